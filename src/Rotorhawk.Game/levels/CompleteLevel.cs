using Rotorhawk.Engine;

namespace Rotorhawk.Game.Levels;

/// <summary>A level-completion panel that stores the next level and moves on through the scene fader.</summary>
public sealed class CompleteLevel : Behaviour
{
    public string menuSceneName = "MainMenu";
    public string nextLevel = "Level02";
    public int levelToUnlock = 2;
    public SceneFader? sceneFader;

    /// <summary>The panel opens when the level is won: the unlock it announces is stored then, whichever button follows.</summary>
    protected override void OnEnable()
    {
        LevelProgress.Reach(levelToUnlock);
        MenuPanels.For(World).Open(SceneObject, null);
    }

    protected override void OnDisable() => MenuPanels.For(World).Close(SceneObject);

    public void Continue()
    {
        LevelProgress.Reach(levelToUnlock);
        SceneRef.Need(this, sceneFader, nameof(sceneFader)).FadeTo(nextLevel);
    }

    /// <summary>Back to the menu; the button itself stores nothing (the panel did when it opened).</summary>
    public void Menu() => SceneRef.Need(this, sceneFader, nameof(sceneFader)).FadeTo(menuSceneName);
}
