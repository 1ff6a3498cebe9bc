using Rotorhawk.Engine;

/// <summary>A level-completion panel that stores the next level and moves on through the scene fader.</summary>
public sealed class CompleteLevel : Behaviour
{
    public string menuSceneName = "MainMenu";
    public string nextLevel = "Level02";
    public int levelToUnlock = 2;
    public SceneFader? sceneFader;

    public void Continue()
    {
        Prefs.SetInt("levelReached", levelToUnlock);
        sceneFader!.FadeTo(nextLevel);
    }

    /// <summary>Back to the menu without storing progress.</summary>
    public void Menu() => sceneFader!.FadeTo(menuSceneName);
}
