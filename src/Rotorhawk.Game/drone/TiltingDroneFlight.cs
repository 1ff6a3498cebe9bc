using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>
/// The flight models of the drone in its own frame: lift by cases, forward and side forces in the drone's frame,
/// heading by keys, a speed limit, a cosmetic pitch and roll, and a motor sound that rises with speed.
/// Each model sets its own forward push, lifts, how far it pitches and rolls, where its motor sound comes from
/// and the way it limits speed.
/// </summary>
public abstract class TiltingDroneFlight : Behaviour
{
    internal RigidBody? ourDrone;
    public float upForce;
    // Scene-set for the models that let a scene tune the push and wire the sound (cf3); the others set both themselves.
    [SceneField] internal float movementForwardSpeed;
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
    [SceneField] internal AudioSource? droneSound;

    protected TiltingDroneFlight(float forwardSpeed) => movementForwardSpeed = forwardSpeed;

    /// <summary>Lift while moving with no key held.</summary>
    private protected abstract float MovingLift { get; }
    /// <summary>Lift with only the side axis active.</summary>
    private protected abstract float StrafeLift { get; }
    /// <summary>Pitch in degrees per unit of the forward axis.</summary>
    private protected abstract float PitchPerUnit { get; }
    /// <summary>Roll in degrees per unit of the side axis.</summary>
    private protected virtual float RollPerUnit => -10f;
    /// <summary>True when the motor sound is the child "drone_sound"; false when the scene wires it.</summary>
    private protected virtual bool SoundFromChild => true;

    protected override void OnCreate()
    {
        ourDrone = GetComponent<RigidBody>();
        if (!SoundFromChild) return;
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
            DroneFlight.TurnLeft, DroneFlight.TurnRight, MovingLift, StrafeLift, ref v, Time.Delta);
        if (v != before) ourDrone.Velocity = v;
    }

    public void MovementForwaed()
    {
        float v = DroneFlight.Vertical;
        if (v == 0f) return;
        ourDrone!.AddRelativeForce(new Vector3(0f, 0f, v * movementForwardSpeed));
        tiltAmountForward = Mathx.SmoothDamp(tiltAmountForward, PitchPerUnit * v, ref tiltVelocityForward, 0.1f, Time.Delta);
    }

    public void Rotation()
    {
        if (DroneFlight.TurnLeft) wantedYRotation -= rotateAmountByKeys;
        if (DroneFlight.TurnRight) wantedYRotation += rotateAmountByKeys;
        currentYRotation = Mathx.SmoothDamp(currentYRotation, wantedYRotation, ref rotationYVelocity, 0.25f, Time.Delta);
    }

    public abstract void ClampingSpeedValues();

    public void Swerve()
    {
        float h = DroneFlight.Horizontal;
        if (DroneFlight.Active(h))
        {
            ourDrone!.AddRelativeForce(new Vector3(h * sideMovementAmount, 0f, 0f));
            tiltAmountSideways = Mathx.SmoothDamp(tiltAmountSideways, RollPerUnit * h, ref tiltAmountVelocy, 0.1f, Time.Delta);
        }
        else tiltAmountSideways = Mathx.SmoothDamp(tiltAmountSideways, 0f, ref tiltAmountVelocy, 0.1f, Time.Delta);
    }

    public void DroneSound()
    {
        if (droneSound != null) droneSound.Pitch = DroneFlight.MotorPitch(ourDrone!.Velocity);
    }
}
