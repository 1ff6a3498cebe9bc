using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// The on-screen controls of one world. At the start of each frame, after the host wrote the pointer and
/// touches and the UI laid itself out, every stick and button reads the contacts against its rect on screen,
/// so the ticks of that frame see settled values.
/// </summary>
public sealed class TouchControls : IWorldSystem
{
    private readonly List<TouchStick> _sticks = new();
    private readonly List<TouchButton> _buttons = new();
    private readonly List<Vector2> _contacts = new();
    private readonly InputState _input;

    private TouchControls(InputState input) { _input = input; }

    /// <summary>The controls of the running world, or null while no scene has placed any.</summary>
    public static TouchControls? Current
    {
        get => Runtime.CurrentOrNull?.Service<TouchControls>();
    }

    internal static TouchControls For(Runtime rt)
    {
        var c = rt.Service<TouchControls>();
        if (c == null)
        {
            c = new TouchControls(rt.Input);
            rt.SetService(c);
        }
        return c;
    }

    internal void Add(TouchStick s) { if (!_sticks.Contains(s)) _sticks.Add(s); }
    internal void Remove(TouchStick s) => _sticks.Remove(s);
    internal void Add(TouchButton b) { if (!_buttons.Contains(b)) _buttons.Add(b); }
    internal void Remove(TouchButton b) => _buttons.Remove(b);

    /// <summary>Pointer positions in contact this frame: the mouse while button 0 is held, and every touch.</summary>
    public IReadOnlyList<Vector2> Contacts => _contacts;

    void IWorldSystem.BeginFrame()
    {
        _contacts.Clear();
        if (_input.GetPointerButton(0)) _contacts.Add(_input.PointerPosition);
        var touches = _input.Touches;
        for (int i = 0; i < touches.Count; i++) _contacts.Add(touches[i]);
        for (int i = 0; i < _sticks.Count; i++) _sticks[i].Sense(_contacts);
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].Sense(_contacts);
    }

    void IWorldSystem.EndFrame()
    {
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].EndFrame();
    }

    void IWorldSystem.SceneUnloaded()
    {
        _sticks.Clear();
        _buttons.Clear();
    }

    /// <summary>The value of the first stick that drives this axis and is off centre, else 0.</summary>
    public float Axis(string name)
    {
        for (int i = 0; i < _sticks.Count; i++)
        {
            float v = _sticks[i].AxisValue(name);
            if (v != 0f) return v;
        }
        return 0f;
    }

    public bool Held(KeyCode key)
    {
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].key == key && _buttons[i].Held) return true;
        return false;
    }

    public bool HeldBefore(KeyCode key)
    {
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].key == key && _buttons[i].HeldBefore) return true;
        return false;
    }
}
