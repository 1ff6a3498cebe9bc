namespace Rotorhawk.Game.Flight;

/// <summary>
/// The gentler flight model: lighter forward push, hover lift while moving, no pitch target (the pitch
/// only settles), and with both sticks at rest the whole velocity eases to zero.
/// </summary>
public class dronemovementcf2 : TiltingDroneFlight
{
    public dronemovementcf2() : base(300f) { }

    private protected override float MovingLift => 98.1f;
    private protected override float StrafeLift => 150f;
    private protected override float PitchPerUnit => 0f;

    public override void ClampingSpeedValues() => DroneFlight.CoastOrClamp(ourDrone!, ref velocityToSmoothDampToZero, Time.Delta);
}
