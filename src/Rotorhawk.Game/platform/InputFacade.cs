using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// The input facade behind the on-screen controls: axes by name in [-1, 1] and keys by code, from the keyboard,
/// a gamepad and the touch controls placed in the scene.
/// </summary>
/// <remarks>
/// An axis takes the first source that is not at rest: an on-screen stick, then W/A/S/D and the arrows (for
/// "Horizontal" and "Vertical"), then the engine's raw axis of the same name, which carries the gamepad and
/// the values a host or the headless timeline holds. A key is held when the keyboard or an on-screen button
/// holds it.
/// </remarks>
public static class InputFacade
{
    private static InputState Input => Runtime.Current.Input;

    public static float GetAxis(string name)
    {
        var controls = TouchControls.Current;
        if (controls != null)
        {
            float touch = controls.Axis(name);
            if (touch != 0f) return touch;
        }
        var input = Input;
        float keys = name switch
        {
            "Horizontal" => Pair(input, KeyCode.D, KeyCode.RightArrow) - Pair(input, KeyCode.A, KeyCode.LeftArrow),
            "Vertical" => Pair(input, KeyCode.W, KeyCode.UpArrow) - Pair(input, KeyCode.S, KeyCode.DownArrow),
            _ => 0f,
        };
        if (keys != 0f) return keys;
        return Math.Clamp(input.GetAxisRaw(name), -1f, 1f);
    }

    public static bool GetKey(KeyCode key)
    {
        var input = Input;
        if (input.GetKey(key)) return true;
        var pad = PadButton(key);
        return (pad != KeyCode.None && input.GetKey(pad)) || (TouchControls.Current?.Held(key) ?? false);
    }

    /// <summary>
    /// The gamepad button that stands in for a flight key: Y climbs, X descends, the shoulder buttons turn and B
    /// fires the gun (the left stick already moves, A is "Fire1", Start pauses).
    /// </summary>
    public static KeyCode PadButton(KeyCode key) => key switch
    {
        KeyCode.I => KeyCode.JoystickButton3,
        KeyCode.K => KeyCode.JoystickButton2,
        KeyCode.J => KeyCode.JoystickButton4,
        KeyCode.L => KeyCode.JoystickButton5,
        KeyCode.Space => KeyCode.JoystickButton1,
        _ => KeyCode.None,
    };

    public static bool GetKeyDown(KeyCode key) => GetKey(key) && !WasHeld(key);

    public static bool GetKeyUp(KeyCode key) => !GetKey(key) && WasHeld(key);

    public static bool GetMouseButton(int button) => Input.GetMouseButton(button);

    /// <summary>Whether the key was held last frame, by the keyboard, its gamepad button or an on-screen button.</summary>
    private static bool WasHeld(KeyCode key)
    {
        var input = Input;
        var pad = PadButton(key);
        return HeldBefore(input, key) || (pad != KeyCode.None && HeldBefore(input, pad)) || (TouchControls.Current?.HeldBefore(key) ?? false);
    }

    private static bool HeldBefore(InputState input, KeyCode key) => input.GetKey(key) ? !input.GetKeyDown(key) : input.GetKeyUp(key);

    private static float Pair(InputState input, KeyCode a, KeyCode b) => input.GetKey(a) || input.GetKey(b) ? 1f : 0f;
}
