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
    private readonly Dictionary<string, float> _axisOverride = new();
    private Vector2 _pointer, _pointerPrev;
    private bool _pointerSeen;

    public InputState() => Configure(InputSettings.Default());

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

    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if (i is > 0 and < KeySlots) _held[i] = down;
    }

    public void SetMouseButton(int button, bool down) { if (button is >= 0 and < 5) _mouse[button] = down; }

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
        PointerDelta = _pointer - _pointerPrev;
        _pointerPrev = _pointer;
        UpdateAxes(dt);
        UpdateSensors(dt);
    }

    /// <summary>Called at the end of a frame so the next frame's edges compare against this one.</summary>
    void IWorldSystem.EndFrame()
    {
        Array.Copy(_held, _prev, KeySlots);
        Array.Copy(_mouse, _mousePrev, 5);
        for (int i = 0; i < _axisList.Count; i++) _axisList[i].ButtonPrev = ButtonHeld(_axisList[i]);
        ScrollDelta = 0f;
    }

    // ---------------------------------------------------------------- keys and mouse

    public bool GetKey(KeyCode key) => Held(key, _held, _mouse);
    public bool GetKeyDown(KeyCode key) => GetKey(key) && !Held(key, _prev, _mousePrev);
    public bool GetKeyUp(KeyCode key) => !GetKey(key) && Held(key, _prev, _mousePrev);

    private static bool Held(KeyCode key, bool[] keys, bool[] mouse)
    {
        int i = (int)key;
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse4) return keys[i] || mouse[key - KeyCode.Mouse0];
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

    public bool GetMouseButton(int b) => b is >= 0 and < 5 && _mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 5 && _mouse[b] && !_mousePrev[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 5 && !_mouse[b] && _mousePrev[b];
}
