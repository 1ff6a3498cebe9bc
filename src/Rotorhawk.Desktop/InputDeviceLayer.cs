using System.Numerics;
using Raylib_cs;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Desktop;

/// <summary>
/// Keyboard, mouse, touch and the first gamepad into the world's input. Only changes are written, so what an
/// input timeline sets stands until the player really presses or moves something. A key or button pressed and
/// let go between two frames is written as both edges (the world holds it for one frame): Raylib's queue of
/// pressed keys shows such keys, the X server's raw button events such clicks.
/// </summary>
public sealed class InputDeviceLayer : IDesktopLayer
{
    private readonly bool[] _keys = new bool[InputKeyMap.Keys.Length];
    private readonly Dictionary<int, int> _keyIndex = new();
    private readonly int[] _presses = new int[InputKeyMap.Keys.Length];
    private readonly bool[] _mouse = new bool[5];
    // A raw press the frame's state has not shown yet, and whether its release came too (a click within a frame).
    private readonly bool[] _rawPress = new bool[5];
    private readonly bool[] _rawTap = new bool[5];
    private readonly X11ButtonEvents _x11 = new();
    private readonly Action<int, bool> _onRawButton;
    private bool _cursorOnWindow;
    private readonly bool[] _pad = new bool[InputKeyMap.PadButtons.Length];
    private Vector2 _mousePos = new(float.NaN);
    private int _touches;
    private bool _padWasConnected;
    private InputState? _claimed;

    public InputDeviceLayer()
    {
        var keys = InputKeyMap.Keys;
        for (int i = 0; i < keys.Length; i++) _keyIndex[(int)keys[i].raylib] = i;
        _onRawButton = OnRawButton;
    }

    public void Init()
    {
        if (!_x11.Open()) Log.Info("no X input events: a click shorter than a frame may be missed");
    }

    private void OnRawButton(int b, bool down)
    {
        if (!_cursorOnWindow) return;
        if (down) { if (!_mouse[b]) _rawPress[b] = true; }
        else if (_rawPress[b]) _rawTap[b] = true;
    }

    public void Poll(Runtime rt)
    {
        var input = rt.Input;
        // Said once per input state, not every frame, so a behaviour that turns the sensors itself (the mission
        // pilot aiming like a turned phone) can take them over.
        if (!ReferenceEquals(input, _claimed))
        {
            input.SensorsFromDevices = true;
            _claimed = input;
        }
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var keys = InputKeyMap.Keys;
        // Presses since the last frame, from Raylib's queue: several taps of one key within a frame all count.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (_keyIndex.TryGetValue(k, out int i)) _presses[i]++;
        for (int i = 0; i < keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(keys[i].raylib);
            int presses = _presses[i];
            if (presses == 0 && down == _keys[i]) continue;
            _presses[i] = 0;
            var key = keys[i].game;
            // Each press that is over already is written as a press and a release (the world holds it one frame);
            // a key that is down now ends on its last press.
            if (_keys[i]) { input.SetKey(key, false); }
            int taps = down ? presses - 1 : presses;
            for (int t = 0; t < taps; t++) { input.SetKey(key, true); input.SetKey(key, false); }
            if (down) input.SetKey(key, true);
            _keys[i] = down;
        }

        var pos = Raylib.GetMousePosition();
        if (pos != _mousePos) { _mousePos = pos; input.SetPointer(pos); }
        _cursorOnWindow = Raylib.IsCursorOnScreen();
        _x11.Drain(_onRawButton);
        for (int b = 0; b < 5; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != _mouse[b])
            {
                _mouse[b] = down;
                if (down) _rawPress[b] = _rawTap[b] = false;
                input.SetMouseButton(b, down);
            }
            else if (_rawTap[b] && !down)
            {
                input.SetMouseButton(b, true);
                input.SetMouseButton(b, false);
            }
            if (_rawTap[b]) _rawPress[b] = _rawTap[b] = false;
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.ScrollDelta += wheel;

        PollTouches(input);
        PollGamepad(input);
    }

    private void PollTouches(InputState input)
    {
        // On desktops Raylib reports the pressed mouse as touch 0: that is the mouse, not a finger.
        int count = _mouse[0] ? 0 : Raylib.GetTouchPointCount();
        if (count == 0 && _touches == 0) return;
        input.Touches.Clear();
        for (int i = 0; i < count; i++) input.Touches.Add(Raylib.GetTouchPosition(i));
        _touches = count;
    }

    private void PollGamepad(InputState input)
    {
        var pad = input.Gamepad;
        bool connected = Raylib.IsGamepadAvailable(0);
        if (!connected)
        {
            if (_padWasConnected)
            {
                for (int i = 0; i < _pad.Length; i++) if (_pad[i]) { _pad[i] = false; input.SetKey(KeyCode.JoystickButton0 + i, false); }
                pad.Clear();
            }
            _padWasConnected = false;
            return;
        }
        _padWasConnected = true;
        pad.Connected = true;
        // Raylib's sticks read down as positive; ours read up as positive. Its triggers rest at -1.
        pad.SetAxis(Engine.Input.GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        pad.SetAxis(Engine.Input.GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        pad.SetAxis(Engine.Input.GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        pad.SetAxis(Engine.Input.GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
        pad.SetAxis(Engine.Input.GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        pad.SetAxis(Engine.Input.GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        var buttons = InputKeyMap.PadButtons;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(0, buttons[i]);
            if (down == _pad[i]) continue;
            _pad[i] = down;
            input.SetKey(KeyCode.JoystickButton0 + i, down);
        }
    }

    public void Draw(Runtime rt) { }

    public void Shutdown() => _x11.Dispose();
}
