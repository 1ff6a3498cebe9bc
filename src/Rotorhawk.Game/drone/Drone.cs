using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>
/// The quad-rotor model: four rotor thrusts at the corners of a square hold the commanded attitude
/// (a proportional-derivative hold) and a couple about the vertical axis turns it.
/// </summary>
public class Drone : Behaviour
{
    public const float MAX_FORCE = 50f;
    public const float MAX_TILT = 60f;
    public const float STEER_FORCE = 0.05f;
    public const float MAX_SPIN = 0.5f;

    internal Vector3 frontLeft, frontRight, rearLeft, rearRight;
    internal RigidBody? body;
    internal Transform? mTransform;

    protected override void OnCreate()
    {
        body = GetComponent<RigidBody>();
        mTransform = Transform;
        // The x scale sets the arm length on both axes.
        float s = mTransform.LocalScale.X;
        frontLeft = new Vector3(-s, 0f, s);
        frontRight = new Vector3(s, 0f, s);
        rearLeft = new Vector3(-s, 0f, -s);
        rearRight = new Vector3(s, 0f, -s);
        if (body == null) Log.Error($"Drone on '{SceneObject.Path}' has no rigid body: it will not fly");
    }

    protected override void OnPhysicsTick()
    {
        if (body == null) return;
        float v = InputFacade.GetAxis("Vertical");
        float h = InputFacade.GetAxis("Horizontal");
        float t = InputFacade.GetAxis("Trigger");
        float h2 = InputFacade.GetAxis("Horizontal2");

        var euler = mTransform!.LocalEulerAngles;
        FixRanges(ref euler);
        float pitch = euler.X, roll = euler.Z;

        var w = mTransform.InverseTransformDirection(body.AngularVelocity);
        var vel = body.Velocity;

        float forward = (v * MAX_TILT - (pitch + 15f * w.X)) / MAX_TILT;
        float right = (-h * MAX_TILT - (roll + 15f * w.Z)) / MAX_TILT;
        float up = 20f * t - vel.Y;
        float spin = 3.5f * h2 - w.Y;
        ApplyForces(forward, right, up, spin);
    }

    /// <summary>Wraps each angle into [-180, 180].</summary>
    public static void FixRanges(ref Vector3 euler)
    {
        euler.X = Wrap(euler.X);
        euler.Y = Wrap(euler.Y);
        euler.Z = Wrap(euler.Z);
    }

    private static float Wrap(float a) => a < -180f ? a + 360f : a > 180f ? a - 360f : a;

    public void ApplyForces(float forward, float right, float up, float spin)
    {
        float q = RotorShare(up);
        float f = forward * STEER_FORCE;
        float r = right * STEER_FORCE;

        var tr = mTransform!;
        var rot = tr.Rotation;
        var u = tr.Up;
        var p = tr.Position;
        body!.AddForceAtPosition((q - f - r) * u, p + Vector3.Transform(frontLeft, rot));
        body.AddForceAtPosition((q - f + r) * u, p + Vector3.Transform(frontRight, rot));
        body.AddForceAtPosition((q + f - r) * u, p + Vector3.Transform(rearLeft, rot));
        body.AddForceAtPosition((q + f + r) * u, p + Vector3.Transform(rearRight, rot));

        float s = SpinCouple(spin);
        var rt = tr.Right;
        var fw = tr.Forward;
        body.AddForceAtPosition(s * rt, p + fw);
        body.AddForceAtPosition(-s * rt, p - fw);
    }

    /// <summary>Each rotor's share of the lift: the total is capped at 50 and never pulls down.</summary>
    internal static float RotorShare(float up) => MathF.Max(MathF.Min(100f * up + 9.81f, MAX_FORCE), 0f) * 0.25f;

    /// <summary>The yaw couple is capped from above only; a negative spin passes as it is.</summary>
    internal static float SpinCouple(float spin) => MathF.Min(MAX_SPIN, spin);
}
