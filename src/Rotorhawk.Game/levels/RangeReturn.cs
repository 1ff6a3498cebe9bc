using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// The way out of a demo of the Range: its key (Escape, or another where the demo's own rules already use
/// Escape) or its button goes back to the scene it names, and the demo's line of keys is shown at start.
/// </summary>
public sealed class RangeReturn : Behaviour
{
    public string scene = "Range";
    public KeyCode key = KeyCode.Escape;
    /// <summary>The gamepad's B button.</summary>
    public KeyCode padKey = KeyCode.JoystickButton1;
    public string keys = "";
    public Text? keyLine;

    protected override void OnStart()
    {
        if (keyLine != null && keys.Length > 0) keyLine.Value = keys;
    }

    protected override void OnTick()
    {
        if ((key != KeyCode.None && Input.GetKeyDown(key)) || (padKey != KeyCode.None && Input.GetKeyDown(padKey))) Back();
    }

    public void Back() => SceneManager.Current.LoadScene(scene);
}
