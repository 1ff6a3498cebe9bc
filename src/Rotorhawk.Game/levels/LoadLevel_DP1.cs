using Rotorhawk.Engine;

namespace Rotorhawk.Game.Levels;

/// <summary>Launchers of the campaign's levels (the "campaign" row of content/levels.json), each behind its loading scene.</summary>
public sealed class LoadLevel_DP1 : Behaviour
{
    public const string Row = "campaign";

    public void Loadlevel_1() => Launch(1);
    public void Loadlevel_2() => Launch(2);
    public void Loadlevel_3() => Launch(3);
    public void Loadlevel_4() => Launch(4);

    private void Launch(int number)
    {
        if (LevelTable.Level(World, Row, number) is { } level) LoadingScreen.Instance.LoadScene(level.Scene, true, level.Loading);
    }
}
