using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// An on-screen button held while a contact (mouse or touch) is on it. It holds a facade key and, when
/// named, a virtual button of the engine's input (the fire button holds "Fire1").
/// </summary>
public class TouchButton : Behaviour
{
    public KeyCode key = KeyCode.None;
    public string virtualButton = "";
    public Color pressedColor = new(1f, 1f, 1f, 0.9f);

    internal bool Held;
    internal bool HeldBefore;
    private RectTransform? _rect;
    private Image? _image;
    private Color _normalColor;

    protected override void OnEnable()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect == null) Log.Error($"TouchButton on '{SceneObject.Path}' has no RectTransform: it cannot be touched");
        _image = GetComponent<Image>();
        if (_image != null) _normalColor = _image.Color;
        TouchControls.For(World).Add(this);
    }

    protected override void OnDisable()
    {
        TouchControls.For(World).Remove(this);
        SetHeld(false);
        HeldBefore = false;
    }

    internal void Sense(IReadOnlyList<Vector2> contacts)
    {
        if (_rect == null) return;
        var area = _rect.ScreenRect;
        bool on = false;
        for (int i = 0; i < contacts.Count && !on; i++) on = area.Contains(contacts[i]);
        SetHeld(on);
    }

    internal void EndFrame() => HeldBefore = Held;

    private void SetHeld(bool on)
    {
        if (on == Held) return;
        Held = on;
        if (virtualButton.Length > 0) Input.SetButton(virtualButton, on);
        if (_image != null) _image.Color = on ? pressedColor : _normalColor;
    }
}
