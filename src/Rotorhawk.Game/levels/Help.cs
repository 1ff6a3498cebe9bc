using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// The help panel listing the keyboard, gamepad and on-screen controls: H (or its button) shows and hides it. In a
/// level it stops game time while it is open, as the pause menu does; Escape closes it before anything else.
/// </summary>
public sealed class Help : Behaviour
{
    public SceneObject? panel;
    public KeyCode key = KeyCode.H;
    /// <summary>The gamepad's Back button.</summary>
    public KeyCode padKey = KeyCode.JoystickButton6;

    public bool Showing => panel != null && !panel.IsDestroyed && panel.ActiveSelf;

    protected override void OnStart() => panel?.SetActive(false);

    protected override void OnTick()
    {
        if ((key != KeyCode.None && Input.GetKeyDown(key)) || (padKey != KeyCode.None && Input.GetKeyDown(padKey))) Toggle();
        // Whatever closed the panel (its button, Escape, the menu behind it), time runs again with it.
        if (!Showing) GamePause.Release(this);
    }

    public void Toggle()
    {
        SceneRef.Need(this, panel, nameof(panel));
        if (Showing) Hide(); else Show();
    }

    public void Show()
    {
        SceneRef.Need(this, panel, nameof(panel)).SetActive(true);
        GamePause.Hold(this);
    }

    public void Hide()
    {
        panel?.SetActive(false);
        GamePause.Release(this);
    }

    protected override void OnDisable() => GamePause.Release(this);
}
