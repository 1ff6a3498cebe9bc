using Rotorhawk.Engine;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// Launchers and retries of the missions (the "missions" row of content/levels.json), each behind its loading
/// scene; a retry shows the level's retry loading scene.
/// </summary>
public sealed class LoadLevel_DP2 : Behaviour
{
    public const string Row = "missions";

    public void Loadlevel_1() => Launch(1, retry: false);
    public void Loadlevel_2() => Launch(2, retry: false);
    public void Loadlevel_3() => Launch(3, retry: false);
    public void Loadlevel_4() => Launch(4, retry: false);
    public void retry1() => Launch(1, retry: true);
    public void retry2() => Launch(2, retry: true);
    public void retry3() => Launch(3, retry: true);

    private void Launch(int number, bool retry)
    {
        if (LevelTable.Level(World, Row, number) is not { } level) return;
        LoadingScreen.Instance.LoadScene(level.Scene, true, retry ? level.RetryLoading ?? level.Loading : level.Loading);
    }
}
