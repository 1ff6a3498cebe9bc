using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Flight;

/// <summary>The gyroscope aim with its gain fixed at 80.</summary>
public class Gyr_E3 : Behaviour
{
    protected override void OnEnable() => Input.GyroEnabled = true;

    protected override void OnPhysicsTick() => GyroTurn.Steps(Transform, 80f, Input.GyroRotationRateUnbiased, Time.Delta);
}
