using Rotorhawk.Engine;

namespace Rotorhawk.Game.Flight;

/// <summary>
/// The main flight model: strong forward push, a pitch that follows the stick, and a speed clamp towards
/// 10 m/s in every case.
/// </summary>
public class dronemovement : TiltingDroneFlight
{
    public dronemovement() : base(500f) { }

    private protected override float MovingLift => 281f;
    private protected override float StrafeLift => 135f;
    private protected override float PitchPerUnit => 10f;

    public override void ClampingSpeedValues()
    {
        if (DroneFlight.Decided(DroneFlight.Vertical) && DroneFlight.Decided(DroneFlight.Horizontal))
            ourDrone!.Velocity = DroneFlight.ClampSpeed(ourDrone.Velocity, Time.Delta);
    }
}
