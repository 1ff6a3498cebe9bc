using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Flight;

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
