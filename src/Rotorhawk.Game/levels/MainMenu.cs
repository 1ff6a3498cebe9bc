using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Game.Levels;

/// <summary>The main menu's buttons: play the first level, quit.</summary>
public sealed class MainMenu : Behaviour
{
    public string levelToLoad = "MainLevel";

    public void Play() => SceneManager.Current.LoadScene(levelToLoad);

    public void Quit()
    {
        Log.Info("Exciting...");
        World.Quit();
    }
}
