using System.Numerics;
using Raylib_cs;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Desktop;

/// <summary>
/// Keyboard, mouse, touch and the first gamepad into the world's input. Only changes are written, so what an
/// input timeline sets stands until the player really presses or moves something.
/// </summary>
public sealed class InputDeviceLayer : IDesktopLayer
{
    private readonly bool[] _keys = new bool[InputKeyMap.Keys.Length];
    private readonly bool[] _mouse = new bool[5];
    private readonly bool[] _pad = new bool[InputKeyMap.PadButtons.Length];
    private Vector2 _mousePos = new(float.NaN);
    private int _touches;
    private bool _padWasConnected;
    private InputState? _claimed;

    public void Init() { }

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
        for (int i = 0; i < keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(keys[i].raylib);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            input.SetKey(keys[i].game, down);
        }

        var pos = Raylib.GetMousePosition();
        if (pos != _mousePos) { _mousePos = pos; input.SetPointer(pos); }
        for (int b = 0; b < 5; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down == _mouse[b]) continue;
            _mouse[b] = down;
            input.SetMouseButton(b, down);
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

    public void Shutdown() { }
}
