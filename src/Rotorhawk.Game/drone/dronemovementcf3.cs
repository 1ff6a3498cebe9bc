using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

/// <summary>
/// The level-flying model: like cf2 but the drone never pitches or rolls, its forward push is tuned per
/// scene and its motor sound is wired in the scene.
/// </summary>
public class dronemovementcf3 : Behaviour
{
    internal RigidBody? ourDrone;
    public float upForce;
    public float movementForwardSpeed = 400f;
    // Kept from the family's layout although this model never tilts.
    internal float tiltVelocityForward;
    internal float wantedYRotation;
    public float currentYRotation;
    internal float rotateAmountByKeys = 2.5f;
    internal float rotationYVelocity;
    internal Vector3 velocityToSmoothDampToZero;
    internal float sideMovementAmount = 300f;
    internal float tiltAmountVelocy;
    public AudioSource? droneSound;

    protected override void OnCreate() => ourDrone = GetComponent<RigidBody>();

    // The sound is a scene reference, so it can only be checked once the scene has set it.
    protected override void OnStart() => DroneParts.Report(this, ourDrone, droneSound, "its droneSound set in the scene");

    protected override void OnPhysicsTick()
    {
        if (ourDrone == null) return;
        MovementUpDown();
        MovementForwaed();
        Rotation();
        ClampingSpeedValues();
        Swerve();
        DroneSound();
        ourDrone.AddRelativeForce(new Vector3(0f, upForce, 0f));
        ourDrone.Rotation = Rotations.Euler(0f, currentYRotation, 0f);
    }

    public void MovementUpDown()
    {
        var v = ourDrone!.Velocity;
        var before = v;
        upForce = DroneFlight.Lift(upForce, DroneFlight.Vertical, DroneFlight.Horizontal, DroneFlight.Climb, DroneFlight.Descend,
            DroneFlight.TurnLeft, DroneFlight.TurnRight, 98.1f, 150f, ref v, Time.Delta);
        if (v != before) ourDrone.Velocity = v;
    }

    public void MovementForwaed()
    {
        float v = DroneFlight.Vertical;
        if (v != 0f) ourDrone!.AddRelativeForce(new Vector3(0f, 0f, v * movementForwardSpeed));
    }

    public void Rotation()
    {
        if (DroneFlight.TurnLeft) wantedYRotation -= rotateAmountByKeys;
        if (DroneFlight.TurnRight) wantedYRotation += rotateAmountByKeys;
        currentYRotation = Mathx.SmoothDamp(currentYRotation, wantedYRotation, ref rotationYVelocity, 0.25f, Time.Delta);
    }

    public void ClampingSpeedValues() => DroneFlight.CoastOrClamp(ourDrone!, ref velocityToSmoothDampToZero, Time.Delta);

    public void Swerve()
    {
        float h = DroneFlight.Horizontal;
        if (DroneFlight.Active(h)) ourDrone!.AddRelativeForce(new Vector3(h * sideMovementAmount, 0f, 0f));
    }

    public void DroneSound()
    {
        if (droneSound != null) droneSound.Pitch = DroneFlight.MotorPitch(ourDrone!.Velocity);
    }
}
