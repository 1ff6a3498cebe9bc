using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

/// <summary>
/// The gentler flight model: lighter forward push, hover lift while moving, no pitch target (the pitch
/// only settles), and with both sticks at rest the whole velocity eases to zero.
/// </summary>
public class dronemovementcf2 : Behaviour
{
    internal RigidBody? ourDrone;
    public float upForce;
    internal float movementForwardSpeed = 300f;
    internal float tiltAmountForward;
    internal float tiltVelocityForward;
    internal float wantedYRotation;
    public float currentYRotation;
    internal float rotateAmountByKeys = 2.5f;
    internal float rotationYVelocity;
    internal Vector3 velocityToSmoothDampToZero;
    internal float sideMovementAmount = 300f;
    internal float tiltAmountSideways;
    internal float tiltAmountVelocy;
    internal AudioSource? droneSound;

    protected override void OnCreate()
    {
        ourDrone = GetComponent<RigidBody>();
        droneSound = Transform.Find("drone_sound")?.SceneObject.GetComponent<AudioSource>();
        DroneParts.Report(this, ourDrone, droneSound, "a child \"drone_sound\" with an audio source");
    }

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
        ourDrone.Rotation = Rotations.Euler(tiltAmountForward, currentYRotation, tiltAmountSideways);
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
        if (v == 0f) return;
        ourDrone!.AddRelativeForce(new Vector3(0f, 0f, v * movementForwardSpeed));
        tiltAmountForward = Mathx.SmoothDamp(tiltAmountForward, 0f, ref tiltVelocityForward, 0.1f, Time.Delta);
    }

    public void Rotation()
    {
        if (DroneFlight.TurnLeft) wantedYRotation -= rotateAmountByKeys;
        if (DroneFlight.TurnRight) wantedYRotation += rotateAmountByKeys;
        currentYRotation = Mathx.SmoothDamp(currentYRotation, wantedYRotation, ref rotationYVelocity, 0.25f, Time.Delta);
    }

    public void ClampingSpeedValues()
    {
        DroneFlight.CoastOrClamp(ourDrone!, ref velocityToSmoothDampToZero, Time.Delta);
    }

    public void Swerve()
    {
        float h = DroneFlight.Horizontal;
        if (DroneFlight.Active(h))
        {
            ourDrone!.AddRelativeForce(new Vector3(h * sideMovementAmount, 0f, 0f));
            tiltAmountSideways = Mathx.SmoothDamp(tiltAmountSideways, -10f * h, ref tiltAmountVelocy, 0.1f, Time.Delta);
        }
        else tiltAmountSideways = Mathx.SmoothDamp(tiltAmountSideways, 0f, ref tiltAmountVelocy, 0.1f, Time.Delta);
    }

    public void DroneSound()
    {
        if (droneSound != null) droneSound.Pitch = DroneFlight.MotorPitch(ourDrone!.Velocity);
    }
}
