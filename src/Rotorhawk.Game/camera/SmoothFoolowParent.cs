using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>
/// A child that catches up with the pose its parent gives it in a fixed number of physics ticks (1 / step);
/// any change of the parent's pose restarts the catch-up from the pose last shown. Its local z never changes.
/// </summary>
public class SmoothFoolowParent : Behaviour
{
    public float step = 0.005f;

    internal Vector3 startLocalPos;
    internal Quaternion startLocalRot;
    internal Vector3 lastFramePos;
    internal Quaternion lastFrameRot;
    internal Vector3 lastDesiredPos;
    internal Quaternion lastDesiredRot;
    internal Vector3 fromPos;
    internal Quaternion fromRot;
    internal float percent;
    internal float constZ_Pos;

    protected override void OnStart()
    {
        startLocalPos = Transform.LocalPosition;
        startLocalRot = Transform.LocalRotation;
        lastFramePos = Transform.Position;
        lastFrameRot = Transform.Rotation;
        constZ_Pos = Transform.LocalPosition.Z;
    }

    protected override void OnPhysicsTick()
    {
        var parent = Transform.Parent!;
        var desiredPos = parent.TransformPoint(startLocalPos);
        var desiredRot = parent.Rotation * startLocalRot;

        if (!SamePosition(desiredPos, lastDesiredPos) || !SameRotation(desiredRot, lastDesiredRot))
        {
            percent = 0f;
            lastDesiredPos = desiredPos;
            lastDesiredRot = desiredRot;
            fromPos = lastFramePos;
            fromRot = lastFrameRot;
        }
        else if (percent > 1f) return;

        percent += step;
        lastFramePos = fromPos + (desiredPos - fromPos) * Mathx.Clamp01(percent);
        lastFrameRot = Rotations.Nlerp(fromRot, desiredRot, percent);

        var local = parent.InverseTransformPoint(lastFramePos);
        Transform.LocalPosition = new Vector3(local.X, local.Y, constZ_Pos);
        Transform.Rotation = lastFrameRot;
    }

    // The tolerances of the engine's vector and rotation equality: within 1e-5 m, and a dot product within 1e-6 of 1.
    private static bool SamePosition(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;
    private static bool SameRotation(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > 1f - 1e-6f;
}
