using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Scenes;

/// <summary>
/// Escape stops game time and shows the pause panel (resume, restart, main menu); Escape again or Resume goes on.
/// Time is given back before any scene change, so the next scene never starts frozen.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public SceneObject? panel;
    /// <summary>Objects hidden while paused (the on-screen controls), so a click on the panel flies nothing.</summary>
    public SceneObject[] hideWhilePaused = Array.Empty<SceneObject>();
    public string menuSceneName = "MainMenu";
    public KeyCode key = KeyCode.Escape;
    /// <summary>The gamepad's Start button.</summary>
    public KeyCode padKey = KeyCode.JoystickButton7;

    private bool _paused;
    private float _scaleBefore = 1f;

    public bool Paused => _paused;

    protected override void OnStart() => panel?.SetActive(false);

    protected override void OnTick()
    {
        if (Input.GetKeyDown(key) || Input.GetKeyDown(padKey)) Toggle();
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
        _scaleBefore = Time.Scale > 0f ? Time.Scale : 1f;
        Time.Scale = 0f;
        panel?.SetActive(true);
        Show(false);
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Time.Scale = _scaleBefore;
        panel?.SetActive(false);
        Show(true);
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
        SceneManager.Current.LoadScene(World.SceneName);
    }

    public void MainMenu()
    {
        Resume();
        SceneManager.Current.LoadScene(menuSceneName);
    }

    protected override void OnDestroyed()
    {
        if (_paused) Time.Scale = _scaleBefore;
    }
}
