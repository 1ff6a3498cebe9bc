using Rotorhawk.Engine;

/// <summary>Launchers and retries of the second campaign's levels, each behind its loading scene.</summary>
public sealed class LoadLevel_DP2 : Behaviour
{
    public void Loadlevel_1() => LoadingScreen.Instance.LoadScene("l1", true, "load1");
    public void Loadlevel_2() => LoadingScreen.Instance.LoadScene("l2", true, "load1");
    public void Loadlevel_3() => LoadingScreen.Instance.LoadScene("l3", true, "load1");
    public void Loadlevel_4() => LoadingScreen.Instance.LoadScene("l4", true, "load4");
    public void retry1() => LoadingScreen.Instance.LoadScene("l1", true, "retry");
    public void retry2() => LoadingScreen.Instance.LoadScene("l2", true, "retry");
    public void retry3() => LoadingScreen.Instance.LoadScene("l3", true, "retry");
}
