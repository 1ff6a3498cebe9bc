using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>Sits behind the player drone like <see cref="cameraFollow"/> but leaves its rotation alone.</summary>
public class cameraFollow2 : Behaviour
{
    public Transform? ourDrone;
    internal Vector3 velocyCameraFollow;
    public Vector3 behindPosition = new(0f, 2f, -4f);
    public float angle;

    protected override void OnPhysicsTick()
    {
        if (ourDrone == null) return;
        Transform.Position = FollowRig.Chase(Transform.Position, ourDrone, behindPosition, ref velocyCameraFollow, Time.Delta);
    }
}
