using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>Chases the target's position and turns to its heading in the ground plane.</summary>
public class FollowTargetCamera : Behaviour
{
    public Transform? Target;
    public float PositionFolowForce = 5f;
    public float RotationFolowForce = 5f;

    protected override void OnPhysicsTick()
    {
        var target = Target!;
        float dt = Time.Delta;
        var f = Vector3.Transform(Vector3.UnitZ, target.Rotation);
        f.Y = 0f;
        // A target pointing straight up or down has no heading: face the world forward.
        f = f.Length() > 0f ? Vector3.Normalize(f) : Vector3.UnitZ;
        Transform.Position = Mathx.Lerp(Transform.Position, target.Position, PositionFolowForce * dt);
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(f, Vector3.UnitY), RotationFolowForce * dt);
    }
}
