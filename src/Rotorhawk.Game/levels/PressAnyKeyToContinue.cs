using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// On a loading scene: shows the continue control once the level is ready, and the title then says so; the
/// control, Enter, Space, a click anywhere or the gamepad's A activates it.
/// </summary>
public sealed class PressAnyKeyToContinue : Behaviour
{
    public SceneObject? start;
    /// <summary>The loading screen's title: it reads <see cref="readyText"/> once the level is ready.</summary>
    public Text? title;
    public string readyText = "Ready";
    private bool sceneIsReady;

    protected override void OnStart()
    {
        SceneRef.Need(this, start, nameof(start)).SetActive(false);
        LoadingScreen.Instance.AddReadyListener(this, OnReady);
    }

    private void OnReady()
    {
        SceneRef.Need(this, start, nameof(start)).SetActive(true);
        if (title != null) title.Value = readyText;
        sceneIsReady = true;
    }

    protected override void OnTick()
    {
        if (!sceneIsReady) return;
        var input = Input;
        if (input.GetKeyDownRaw(KeyCode.Return) || input.GetKeyDownRaw(KeyCode.KeypadEnter) || input.GetKeyDownRaw(KeyCode.Space)
            || input.GetKeyDownRaw(KeyCode.JoystickButton0) || input.GetPointerButtonDown(0))
            StartG();
    }

    /// <summary>Bound to the continue control; does nothing until the level is ready.</summary>
    public void StartG()
    {
        if (sceneIsReady) LoadingScreen.Instance.Activate();
    }
}
