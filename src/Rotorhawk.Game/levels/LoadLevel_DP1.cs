using Rotorhawk.Engine;

/// <summary>Launchers of the first campaign's levels, each behind its loading scene.</summary>
public sealed class LoadLevel_DP1 : Behaviour
{
    public void Loadlevel_1() => LoadingScreen.Instance.LoadScene("Level_1", true, "Load1");
    public void Loadlevel_2() => LoadingScreen.Instance.LoadScene("Level_2", true, "Load2");
    public void Loadlevel_3() => LoadingScreen.Instance.LoadScene("Level_3", true, "LOAD_SCREEN");
    public void Loadlevel_4() => LoadingScreen.Instance.LoadScene("Level_4", true, "LOAD_SCREEN");
}
