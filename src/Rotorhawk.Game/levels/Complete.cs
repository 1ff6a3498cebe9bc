using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;

/// <summary>A level-completion panel whose buttons store the next level and go back to the menu directly.</summary>
public sealed class Complete : Behaviour
{
    public string menuSceneName = "MainMenu";
    public string nextLevel = "Level02";
    public int levelToUnlock = 2;

    /// <summary>Stores this panel's level even when a later one had been reached.</summary>
    public void UnlockNextLevel() => Prefs.SetInt("levelReached", levelToUnlock);

    public void Menu() => SceneManager.Current.LoadScene(menuSceneName);
}
