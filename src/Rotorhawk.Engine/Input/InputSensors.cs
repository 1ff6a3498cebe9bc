using System.Numerics;

namespace Rotorhawk.Engine.Input;

/// <summary>
/// Gyroscope and accelerometer. They read zero unless a scene switches the gyroscope on. Phones feed them from
/// their sensors; on a desktop (<see cref="SensorsFromDevices"/>) the mouse and the right stick stand in for
/// turning the phone, and the acceleration follows the tilt that those turns build up.
/// </summary>
public sealed partial class InputState
{
    /// <summary>Radians per second of rotation for each pixel per frame of mouse movement.</summary>
    public const float MouseGyroGain = 0.004f;
    /// <summary>Radians per second of rotation at full stick.</summary>
    public const float StickGyroRate = 2.5f;
    private const float MaxTilt = 1.2f;

    private Vector3 _gyroRate, _gyroUnbiased, _acceleration;
    private float _tiltPitch, _tiltRoll;

    public bool GyroEnabled { get; set; }
    public Vector3 GyroRotationRate { get => GyroEnabled ? _gyroRate : Vector3.Zero; set => _gyroRate = value; }
    public Vector3 GyroRotationRateUnbiased { get => GyroEnabled ? _gyroUnbiased : Vector3.Zero; set => _gyroUnbiased = value; }
    /// <summary>Gravity as the device feels it, 1 = one g.</summary>
    public Vector3 Acceleration { get => GyroEnabled ? _acceleration : Vector3.Zero; set => _acceleration = value; }

    /// <summary>Set by desktop hosts: the mouse and the right stick drive the sensors while the gyroscope is on.</summary>
    public bool SensorsFromDevices { get; set; }

    private void UpdateSensors(float dt)
    {
        if (!SensorsFromDevices) return;
        if (!GyroEnabled || dt <= 0f)
        {
            _gyroRate = _gyroUnbiased = Vector3.Zero;
            return;
        }
        var d = PointerDelta;
        // Pushing the view right or up is turning the phone that way: the game turns by the negated rate.
        float rx = -d.Y * MouseGyroGain / dt, ry = -d.X * MouseGyroGain / dt;
        if (Gamepad.Connected)
        {
            rx += Gamepad.GetAxis(GamepadAxis.RightY) * StickGyroRate;
            ry -= Gamepad.GetAxis(GamepadAxis.RightX) * StickGyroRate;
        }
        _gyroRate = _gyroUnbiased = new Vector3(rx, ry, 0f);
        _tiltPitch = Math.Clamp(_tiltPitch + rx * dt, -MaxTilt, MaxTilt);
        _tiltRoll = Math.Clamp(_tiltRoll - ry * dt, -MaxTilt, MaxTilt);
        _acceleration = new Vector3(MathF.Sin(_tiltRoll), MathF.Sin(_tiltPitch), -MathF.Cos(_tiltRoll) * MathF.Cos(_tiltPitch));
    }
}
