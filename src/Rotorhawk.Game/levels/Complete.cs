using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Game.Levels;

/// <summary>A level-completion panel whose buttons store the next level and go back to the menu directly.</summary>
public sealed class Complete : Behaviour
{
    public string menuSceneName = "MainMenu";
    public string nextLevel = "Level02";
    public int levelToUnlock = 2;

    /// <summary>The panel opens when the level is won: the unlock it announces is stored then, whichever button follows.</summary>
    protected override void OnEnable()
    {
        LevelProgress.Reach(levelToUnlock);
        MenuPanels.For(World).Open(SceneObject, null);
    }

    protected override void OnDisable() => MenuPanels.For(World).Close(SceneObject);

    /// <summary>Stores this panel's level unless a later one was already reached.</summary>
    public void UnlockNextLevel() => LevelProgress.Reach(levelToUnlock);

    public void Menu() => SceneManager.Current.LoadScene(menuSceneName);
}
