using System.Numerics;
using Rotorhawk.Engine;

/// <summary>Aims its object by the phone's turning (the gyroscope's unbiased rate), each physics step.</summary>
public class Gyr_E4 : Behaviour
{
    public float gSpeed = 120f;

    protected override void OnEnable() => Input.GyroEnabled = true;

    protected override void OnPhysicsTick() => GyroTurn.Steps(Transform, gSpeed, Input.GyroRotationRateUnbiased, Time.Delta);
}

/// <summary>The gyroscope aim with its gain fixed at 80.</summary>
public class Gyr_E3 : Behaviour
{
    protected override void OnEnable() => Input.GyroEnabled = true;

    protected override void OnPhysicsTick() => GyroTurn.Steps(Transform, 80f, Input.GyroRotationRateUnbiased, Time.Delta);
}

internal static class GyroTurn
{
    /// <summary>Two turns in the own frame: the strong gain goes to pitch on the first and to yaw on the second.</summary>
    public static void Steps(Transform t, float gain, Vector3 rate, float dt)
    {
        t.Rotate(new Vector3(-gain * rate.X * dt, -rate.Y * dt, 0f));
        t.Rotate(new Vector3(-rate.X * dt, -gain * rate.Y * dt, 0f));
    }
}

/// <summary>Turns its view by the gyroscope rate, gently while pointer button 1 is held, and never keeps roll.</summary>
public class Accelerometer2 : Behaviour
{
    public float gSpeed = 1400f;

    protected override void OnStart() => Input.GyroEnabled = true;

    protected override void OnTick()
    {
        var r = Input.GyroRotationRate;
        float dt = Time.Delta;
        float gain = InputFacade.GetMouseButton(1) ? 400f : gSpeed;
        RotateView(-gain * r.X * dt, -gain * r.Y * dt, 0f);
    }

    private void RotateView(float x, float y, float z)
    {
        float dt = Time.Delta;
        Transform.Rotate(new Vector3(x * dt, y * dt, z * dt));
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, 0f);
    }
}

/// <summary>Pitches its object by the phone's sideways tilt read from the accelerometer.</summary>
public class Accelerometer_R : Behaviour
{
    protected override void OnPhysicsTick()
    {
        // A reading a little past 1 g (a shake) would give no angle at all; it counts as fully tilted.
        float ax = Math.Clamp(Input.Acceleration.X, -1f, 1f);
        Transform.EulerAngles = new Vector3(MathF.Asin(ax) * 57.29578f, 0f, 0f);
    }
}
