namespace Rotorhawk.Engine.Input;

/// <summary>Sticks and triggers of a gamepad. Sticks read -1 to 1 with right and up positive; triggers 0 to 1.</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>
/// The first gamepad. Its buttons are the keys JoystickButton0 (A, bottom face) to JoystickButton13 (the d-pad is 10 to 13: up, down, left, right) and read
/// through <see cref="InputState.GetKey"/>; this holds its analog axes.
/// </summary>
public sealed class GamepadState
{
    public const int AxisCount = 6;
    private readonly float[] _axes = new float[AxisCount];

    public bool Connected { get; set; }

    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];
    internal float GetAxis(int axis) => axis is >= 0 and < AxisCount ? _axes[axis] : 0f;

    public void SetAxis(GamepadAxis axis, float value)
    {
        int i = (int)axis;
        if (i is < 0 or >= AxisCount || float.IsNaN(value)) return;
        _axes[i] = Math.Clamp(value, axis >= GamepadAxis.LeftTrigger ? 0f : -1f, 1f);
    }

    public void Clear()
    {
        Array.Clear(_axes);
        Connected = false;
    }
}
