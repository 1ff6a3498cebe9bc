using System.Numerics;

namespace Rotorhawk.Engine.Input;

/// <summary>
/// The engine's input: keys by code, pointer and mouse buttons, touches, sensors, and named axes and virtual
/// buttons. Hosts (the window, the headless timeline) write the raw state; behaviours read it.
/// Pressed and released are true in the frame of the change only.
/// </summary>
public sealed partial class InputState : IWorldSystem
{
    private const int KeySlots = 512;
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _prev = new bool[KeySlots];
    private readonly bool[] _mouse = new bool[5];
    private readonly bool[] _mousePrev = new bool[5];
    private readonly Dictionary<string, float> _axisOverride = new();
    private readonly Dictionary<string, bool> _buttonOverride = new();
    private readonly Dictionary<string, bool> _buttonPrev = new();
    private Vector2 _pointer, _pointerPrev;

    /// <summary>Pointer position in pixels from the top left of the screen.</summary>
    public Vector2 PointerPosition => _pointer;
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public List<Vector2> Touches { get; } = new();
    public int TouchCount => Touches.Count;

    // Sensors: zero unless a host feeds them.
    public bool GyroEnabled { get; set; }
    public Vector3 GyroRotationRate { get; set; }
    public Vector3 GyroRotationRateUnbiased { get; set; }
    public Vector3 Acceleration { get; set; }

    // --- written by hosts ---
    public void SetKey(KeyCode key, bool down) => _held[(int)key] = down;
    public void SetMouseButton(int button, bool down) { if (button is >= 0 and < 5) _mouse[button] = down; }
    public void SetPointer(Vector2 pixels) => _pointer = pixels;
    /// <summary>Holds a named axis at a value until cleared with null.</summary>
    public void SetAxis(string name, float? value)
    {
        if (value.HasValue) _axisOverride[name] = Math.Clamp(value.Value, -1f, 1f);
        else _axisOverride.Remove(name);
    }
    public void SetButton(string name, bool down) => _buttonOverride[name] = down;

    void IWorldSystem.BeginFrame() => BeginFrame();

    /// <summary>Called once a frame after the host wrote this frame's raw state... the edges compare with the last frame.</summary>
    internal void BeginFrame()
    {
        PointerDelta = _pointer - _pointerPrev;
        _pointerPrev = _pointer;
    }

    /// <summary>Called at the end of a frame so the next frame's edges compare against this one.</summary>
    void IWorldSystem.EndFrame()
    {
        Array.Copy(_held, _prev, KeySlots);
        Array.Copy(_mouse, _mousePrev, 5);
        foreach (var kv in _buttonOverride) _buttonPrev[kv.Key] = ButtonHeldRaw(kv.Key);
        foreach (var name in s_buttonNames) _buttonPrev[name] = ButtonHeldRaw(name);
        ScrollDelta = 0f;
    }

    // --- read by behaviours ---
    public bool GetKey(KeyCode key) => _held[(int)key] || MouseKey(key, _mouse);
    public bool GetKeyDown(KeyCode key) => GetKey(key) && !(_prev[(int)key] || MouseKey(key, _mousePrev));
    public bool GetKeyUp(KeyCode key) => !GetKey(key) && (_prev[(int)key] || MouseKey(key, _mousePrev));

    private static bool MouseKey(KeyCode key, bool[] buttons)
        => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse4 && buttons[key - KeyCode.Mouse0];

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

    private static readonly string[] s_buttonNames = { "Fire1", "Fire2", "Fire3", "Jump", "Submit", "Cancel" };

    private bool ButtonHeldRaw(string name)
    {
        if (_buttonOverride.TryGetValue(name, out bool o) && o) return true;
        return name switch
        {
            "Fire1" => GetKey(KeyCode.LeftControl) || _mouse[0] || GetKey(KeyCode.JoystickButton0),
            "Fire2" => GetKey(KeyCode.LeftAlt) || _mouse[1] || GetKey(KeyCode.JoystickButton1),
            "Fire3" => GetKey(KeyCode.LeftShift) || _mouse[2] || GetKey(KeyCode.JoystickButton2),
            "Jump" => GetKey(KeyCode.Space) || GetKey(KeyCode.JoystickButton3),
            "Submit" => GetKey(KeyCode.Return) || GetKey(KeyCode.JoystickButton0),
            "Cancel" => GetKey(KeyCode.Escape) || GetKey(KeyCode.JoystickButton1),
            _ => false,
        };
    }

    public bool GetButton(string name) => ButtonHeldRaw(name);
    public bool GetButtonDown(string name) => ButtonHeldRaw(name) && !(_buttonPrev.TryGetValue(name, out var p) && p);
    public bool GetButtonUp(string name) => !ButtonHeldRaw(name) && _buttonPrev.TryGetValue(name, out var p) && p;

    /// <summary>A named axis in [-1, 1].</summary>
    public float GetAxis(string name)
    {
        if (_axisOverride.TryGetValue(name, out float v)) return v;
        return GetAxisRaw(name);
    }

    public float GetAxisRaw(string name)
    {
        if (_axisOverride.TryGetValue(name, out float v)) return v;
        return name switch
        {
            "Horizontal" => Keys(KeyCode.D, KeyCode.RightArrow) - Keys(KeyCode.A, KeyCode.LeftArrow),
            "Vertical" => Keys(KeyCode.W, KeyCode.UpArrow) - Keys(KeyCode.S, KeyCode.DownArrow),
            "Mouse X" => PointerDelta.X * 0.1f,
            "Mouse Y" => -PointerDelta.Y * 0.1f,
            "Mouse ScrollWheel" => ScrollDelta * 0.1f,
            _ => 0f,
        };
    }

    private float Keys(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;
}
