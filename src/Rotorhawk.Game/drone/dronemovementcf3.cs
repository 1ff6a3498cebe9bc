using Rotorhawk.Engine;

namespace Rotorhawk.Game.Flight;

/// <summary>
/// The level-flying model: like cf2 but the drone never pitches or rolls, its forward push is tuned per
/// scene and its motor sound is wired in the scene.
/// </summary>
public class dronemovementcf3 : TiltingDroneFlight
{
    public dronemovementcf3() : base(400f) { }

    private protected override float MovingLift => 98.1f;
    private protected override float StrafeLift => 150f;
    private protected override float PitchPerUnit => 0f;
    private protected override float RollPerUnit => 0f;
    private protected override bool SoundFromChild => false;

    // The sound is a scene reference, so it can only be checked once the scene has set it.
    protected override void OnStart() => DroneParts.Report(this, ourDrone, droneSound, "its droneSound set in the scene");

    public override void ClampingSpeedValues() => DroneFlight.CoastOrClamp(ourDrone!, ref velocityToSmoothDampToZero, Time.Delta);
}
