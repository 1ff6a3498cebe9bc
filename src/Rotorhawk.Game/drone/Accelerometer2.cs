using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Flight;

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
