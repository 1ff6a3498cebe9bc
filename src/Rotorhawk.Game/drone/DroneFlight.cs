using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>
/// The rules the drone family shares: axis thresholds, the lift cases, vertical damping and the speed clamp.
/// The members pass in the two lifts they tune differently.
/// </summary>
public static class DroneFlight
{
    public const float Threshold = 0.2f;
    public const float VerticalDampRate = 5f;
    public const float CruiseSpeed = 10f;

    /// <summary>Strictly above the threshold; a magnitude of exactly 0.2 is neither active nor idle.</summary>
    public static bool Active(float axis) => MathF.Abs(axis) > Threshold;
    public static bool Idle(float axis) => MathF.Abs(axis) < Threshold;

    /// <summary>True unless an axis sits exactly on the threshold (the four clamp cases cover everything else).</summary>
    public static bool Decided(float axis) => Active(axis) || Idle(axis);

    /// <summary>Eases the vertical velocity towards 0, keeping the horizontal part.</summary>
    public static Vector3 DampVertical(Vector3 v, float dt) => new(v.X, Mathx.Lerp(v.Y, 0f, VerticalDampRate * dt), v.Z);

    /// <summary>Above cruise speed the excess shrinks by 5 dt each tick; at or below it nothing changes.</summary>
    public static Vector3 ClampSpeed(Vector3 v, float dt) => Mathx.ClampMagnitude(v, Mathx.Lerp(v.Length(), CruiseSpeed, VerticalDampRate * dt));

    /// <summary>
    /// Picks the lift from the held keys and the axes, rules A1, A2, A3, B, C in that order, a later rule
    /// overwriting an earlier one. <paramref name="velocity"/> is damped vertically where A1 or A2 say so.
    /// With no rule firing the lift keeps <paramref name="upForce"/>.
    /// </summary>
    public static float Lift(float upForce, float v, float h, bool i, bool k, bool j, bool l,
        float movingLift, float sideLift, ref Vector3 velocity, float dt)
    {
        bool moving = Active(v) || Active(h);
        if (moving)
        {
            if (!i && !k && !j && !l)
            {
                velocity = DampVertical(velocity, dt);
                upForce = movingLift;
            }
            // Turning while moving holds the height too, unless a climb or descent key is held with J.
            if (l || (j && !i && !k)) velocity = DampVertical(velocity, dt);
            if (j || l) upForce = 410f;
        }
        if (Idle(v) && Active(h)) upForce = sideLift;
        if (i)
        {
            upForce = 450f;
            if (Active(h)) upForce = 500f;
        }
        else if (k) upForce = -200f;
        else if (Idle(v) && Idle(h)) upForce = 98.1f;
        return upForce;
    }

    /// <summary>
    /// With both sticks at rest the whole velocity, vertical part included, eases to zero; otherwise the
    /// speed clamp applies as in the main model.
    /// </summary>
    public static void CoastOrClamp(RigidBody body, ref Vector3 coastVelocity, float dt)
    {
        float v = Vertical, h = Horizontal;
        if (Idle(v) && Idle(h))
            body.Velocity = Mathx.SmoothDamp(body.Velocity, Vector3.Zero, ref coastVelocity, 0.95f, dt);
        else if (Decided(v) && Decided(h))
            body.Velocity = ClampSpeed(body.Velocity, dt);
    }

    /// <summary>Motor pitch: 1 at rest, one more for every 100 m/s.</summary>
    public static float MotorPitch(Vector3 velocity) => velocity.Length() / 100f + 1f;

    public static bool Climb => InputFacade.GetKey(KeyCode.I);
    public static bool Descend => InputFacade.GetKey(KeyCode.K);
    public static bool TurnLeft => InputFacade.GetKey(KeyCode.J);
    public static bool TurnRight => InputFacade.GetKey(KeyCode.L);
    public static float Vertical => InputFacade.GetAxis("Vertical");
    public static float Horizontal => InputFacade.GetAxis("Horizontal");
}
