using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

/// <summary>The help panel listing the keyboard, gamepad and on-screen controls: H (or its button) shows and hides it.</summary>
public sealed class Help : Behaviour
{
    public SceneObject? panel;
    public KeyCode key = KeyCode.H;

    protected override void OnStart() => panel?.SetActive(false);

    protected override void OnTick()
    {
        if (key != KeyCode.None && Input.GetKeyDown(key)) Toggle();
    }

    public void Toggle() => SceneRef.Need(this, panel, nameof(panel)).SetActive(!panel!.ActiveSelf);

    public void Hide() => panel?.SetActive(false);
}
