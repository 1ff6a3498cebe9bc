using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// Escape stops game time and shows the pause panel (resume, restart, settings, controls, main menu); Escape again
/// or Resume goes on. A panel opened over it (help, settings) takes Escape first. Time is given back before any
/// scene change, so the next scene never starts frozen.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public SceneObject? panel;
    /// <summary>Objects hidden while paused, so a click on the panel flies nothing.</summary>
    public SceneObject[] hideWhilePaused = Array.Empty<SceneObject>();
    /// <summary>The settings panel the pause panel's Settings button opens.</summary>
    public SceneObject? settingsPanel;
    public string menuSceneName = "MainMenu";
    /// <summary>The loading scene a restart goes behind (one that shows an advert, say); empty restarts at once.</summary>
    public string retryScene = "";
    public KeyCode key = KeyCode.Escape;
    /// <summary>The gamepad's Start button.</summary>
    public KeyCode padKey = KeyCode.JoystickButton7;

    private bool _paused;

    public bool Paused => _paused;

    protected override void OnStart()
    {
        panel?.SetActive(false);
        settingsPanel?.SetActive(false);
    }

    protected override void OnTick()
    {
        if (MenuPanels.CancelTaken) return;
        if (Input.GetKeyDown(key) || Input.GetKeyDown(padKey))
        {
            // The pause key over another panel (help) closes nothing here: Escape already did, or it pauses under it.
            if (_paused && settingsPanel != null && settingsPanel.ActiveSelf) CloseSettings();
            else Toggle();
        }
    }

    public void Toggle()
    {
        if (_paused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        GamePause.Hold(this);
        panel?.SetActive(true);
        Show(false);
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        settingsPanel?.SetActive(false);
        panel?.SetActive(false);
        GamePause.Release(this);
        Show(true);
    }

    /// <summary>The pause panel's Settings: the settings panel in its place until it is closed.</summary>
    public void OpenSettings()
    {
        if (settingsPanel == null) return;
        panel?.SetActive(false);
        settingsPanel.SetActive(true);
    }

    public void CloseSettings()
    {
        settingsPanel?.SetActive(false);
        if (_paused) panel?.SetActive(true);
    }

    private void Show(bool visible)
    {
        foreach (var o in hideWhilePaused)
            if (o != null && !o.IsDestroyed) o.SetActive(visible);
    }

    /// <summary>Starts the running level again from the beginning.</summary>
    public void Restart()
    {
        Resume();
        if (retryScene.Length > 0) LoadingScreen.Instance.LoadScene(World.SceneName, true, retryScene);
        else SceneManager.Current.LoadScene(World.SceneName);
    }

    public void MainMenu()
    {
        Resume();
        SceneManager.Current.LoadScene(menuSceneName);
    }

    protected override void OnDestroyed()
    {
        if (_paused) GamePause.Release(this);
    }
}
