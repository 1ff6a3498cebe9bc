using System.Numerics;

namespace Rotorhawk.Engine.Input;

/// <summary>
/// The engine's input: keys by code, pointer and mouse buttons, touches, sensors, a gamepad, and named axes and
/// virtual buttons from the input settings. Hosts (the window, the headless timeline) write the raw state;
/// behaviours read it. Pressed and released are true in the frame of the change only.
/// </summary>
public sealed partial class InputState : IWorldSystem
{
    internal const int KeySlots = 512;
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _prev = new bool[KeySlots];
    private readonly bool[] _mouse = new bool[5];
    private readonly bool[] _mousePrev = new bool[5];
    // Slots that changed since the frame began: a second change of one waits for the next frame, so a press and a
    // release that fall between two frames still read as one frame held, then released.
    private readonly bool[] _changed = new bool[KeySlots + 5];
    private readonly Queue<(int slot, bool down)> _pending = new(16);
    private bool _inFrame;
    private readonly int[] _remap = new int[KeySlots];
    // Mouse buttons pressed over the UI: they belong to it until released and reach no game reader.
    private readonly bool[] _claimed = new bool[5];
    private readonly Dictionary<string, float> _axisOverride = new();
    private Vector2 _pointer, _pointerPrev;
    private bool _pointerSeen;

    public InputState()
    {
        ClearKeyRemap();
        Configure(InputSettings.Default());
    }

    /// <summary>Pointer position in pixels from the top left of the screen.</summary>
    public Vector2 PointerPosition => _pointer;
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Wheel movement of this frame, in notches (positive away from the player).</summary>
    public float ScrollDelta { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public List<Vector2> Touches { get; } = new(10);
    public int TouchCount => Touches.Count;
    public GamepadState Gamepad { get; } = new();

    // ---------------------------------------------------------------- written by hosts

    /// <summary>A key goes down or up. Edges are queued: a key pressed and let go before a frame ran is held for that frame.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if (i is > 0 and < KeySlots) Edge(i, down);
    }

    public void SetMouseButton(int button, bool down) { if (button is >= 0 and < 5) Edge(KeySlots + button, down); }

    private void Edge(int slot, bool down)
    {
        // Inside a frame (a behaviour holding or letting go a key for the player) the last word counts at once: only
        // what devices write between frames is queued.
        if (_inFrame) { if (Current(slot) != down) Apply(slot, down); return; }
        if (_pending.Count > 0 && Queued(slot)) { _pending.Enqueue((slot, down)); return; }
        if (Current(slot) == down) return;
        if (_changed[slot]) { _pending.Enqueue((slot, down)); return; }
        Apply(slot, down);
    }

    private bool Current(int slot) => slot < KeySlots ? _held[slot] : _mouse[slot - KeySlots];

    private void Apply(int slot, bool down)
    {
        if (slot < KeySlots) _held[slot] = down; else _mouse[slot - KeySlots] = down;
        _changed[slot] = true;
    }

    private bool Queued(int slot)
    {
        foreach (var (s, _) in _pending) if (s == slot) return true;
        return false;
    }

    /// <summary>Edges still waiting for a later frame (a press and release within one frame leaves the release here).</summary>
    public int PendingEdges => _pending.Count;

    public void SetPointer(Vector2 pixels)
    {
        // A position that is not a finite number would turn every later pointer delta into NaN.
        if (!float.IsFinite(pixels.X) || !float.IsFinite(pixels.Y)) return;
        _pointer = pixels;
        // The first position a host reports is where the pointer is, not a jump from the corner.
        if (!_pointerSeen) { _pointerPrev = pixels; _pointerSeen = true; }
    }

    /// <summary>Holds a named axis at a value until cleared with null; it wins over every device.</summary>
    public void SetAxis(string name, float? value)
    {
        if (value.HasValue && !float.IsNaN(value.Value)) _axisOverride[name] = Math.Clamp(value.Value, -1f, 1f);
        else _axisOverride.Remove(name);
    }

    /// <summary>Holds a virtual button down (or lets it go) on top of its keys.</summary>
    public void SetButton(string name, bool down) => AxisFor(name).Override = down;

    // ---------------------------------------------------------------- frame edges

    void IWorldSystem.BeginFrame() => BeginFrame(Runtime.CurrentOrNull?.Clock.UnscaledDelta ?? 0f);

    /// <summary>Called once a frame after the host wrote this frame's raw state: deltas, smoothed axes, sensors.</summary>
    internal void BeginFrame(float dt)
    {
        _inFrame = true;
        PointerDelta = _pointer - _pointerPrev;
        _pointerPrev = _pointer;
        UpdateAxes(dt);
        UpdateSensors(dt);
    }

    /// <summary>Called at the end of a frame so the next frame's edges compare against this one.</summary>
    void IWorldSystem.EndFrame()
    {
        _inFrame = false;
        Array.Copy(_held, _prev, KeySlots);
        Array.Copy(_mouse, _mousePrev, 5);
        for (int i = 0; i < _axisList.Count; i++) _axisList[i].ButtonPrev = ButtonHeld(_axisList[i]);
        for (int b = 0; b < 5; b++) if (!_mouse[b]) _claimed[b] = false;
        ScrollDelta = 0f;
        Array.Clear(_changed);
        // One waiting edge per slot becomes the next frame's change; the rest wait on.
        for (int n = _pending.Count; n > 0; n--)
        {
            var (slot, down) = _pending.Dequeue();
            if (_changed[slot]) { _pending.Enqueue((slot, down)); continue; }
            if (Current(slot) != down) Apply(slot, down);
        }
    }

    // ---------------------------------------------------------------- bindings and the UI's claim

    /// <summary>Readers of <paramref name="action"/> see <paramref name="bound"/> instead (the player's key bindings).</summary>
    public void RemapKey(KeyCode action, KeyCode bound)
    {
        int i = (int)action, j = (int)bound;
        if (i is > 0 and < KeySlots && j is > 0 and < KeySlots) _remap[i] = j;
    }

    public void ClearKeyRemap()
    {
        for (int i = 0; i < KeySlots; i++) _remap[i] = i;
    }

    /// <summary>The UI took this press: until the button is let go, game readers see it up.</summary>
    public void ClaimMouseButton(int button)
    {
        if (button is >= 0 and < 5 && _mouse[button]) _claimed[button] = true;
    }

    public bool IsMouseButtonClaimed(int button) => button is >= 0 and < 5 && _claimed[button];

    /// <summary>The key as the keyboard holds it, without the player's bindings (menus and the binding screen read this).</summary>
    public bool GetKeyRaw(KeyCode key) { int i = (int)key; return i is > 0 and < KeySlots && _held[i]; }
    public bool GetKeyDownRaw(KeyCode key) { int i = (int)key; return i is > 0 and < KeySlots && _held[i] && !_prev[i]; }

    /// <summary>Mouse buttons as the device holds them, the UI's claims ignored (the UI and the on-screen controls read these).</summary>
    public bool GetPointerButton(int b) => b is >= 0 and < 5 && _mouse[b];
    public bool GetPointerButtonDown(int b) => b is >= 0 and < 5 && _mouse[b] && !_mousePrev[b];
    public bool GetPointerButtonUp(int b) => b is >= 0 and < 5 && !_mouse[b] && _mousePrev[b];

    /// <summary>The first key that went down this frame (for the binding screen), or None.</summary>
    public KeyCode FirstKeyDownRaw()
    {
        for (int i = 1; i < KeySlots; i++) if (_held[i] && !_prev[i]) return (KeyCode)i;
        return KeyCode.None;
    }

    // ---------------------------------------------------------------- keys and mouse

    public bool GetKey(KeyCode key) => Held(Remapped(key), _held, _mouse);
    public bool GetKeyDown(KeyCode key) { var k = Remapped(key); return Held(k, _held, _mouse) && !Held(k, _prev, _mousePrev); }
    public bool GetKeyUp(KeyCode key) { var k = Remapped(key); return !Held(k, _held, _mouse) && Held(k, _prev, _mousePrev); }

    private KeyCode Remapped(KeyCode key) { int i = (int)key; return i is > 0 and < KeySlots ? (KeyCode)_remap[i] : key; }

    private bool Held(KeyCode key, bool[] keys, bool[] mouse)
    {
        int i = (int)key;
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse4)
        {
            int b = key - KeyCode.Mouse0;
            return keys[i] || (mouse[b] && !_claimed[b]);
        }
        return i is > 0 and < KeySlots && keys[i];
    }

    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < KeySlots; i++) if (_held[i]) return true;
            for (int i = 0; i < 5; i++) if (_mouse[i]) return true;
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeySlots; i++) if (_held[i] && !_prev[i]) return true;
            for (int i = 0; i < 5; i++) if (_mouse[i] && !_mousePrev[i]) return true;
            return false;
        }
    }

    /// <summary>Mouse buttons for the game: a press the UI took reads up until it is let go.</summary>
    public bool GetMouseButton(int b) => b is >= 0 and < 5 && _mouse[b] && !_claimed[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 5 && _mouse[b] && !_mousePrev[b] && !_claimed[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 5 && !_mouse[b] && _mousePrev[b] && !_claimed[b];
}
