using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Flight;

/// <summary>Aims its object by the phone's turning (the gyroscope's unbiased rate), each physics step.</summary>
public class Gyr_E4 : Behaviour
{
    public float gSpeed = 120f;

    protected override void OnEnable() => Input.GyroEnabled = true;

    protected override void OnPhysicsTick() => GyroTurn.Steps(Transform, gSpeed, Input.GyroRotationRateUnbiased, Time.Delta);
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
