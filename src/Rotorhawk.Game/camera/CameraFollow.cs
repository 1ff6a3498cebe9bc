using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>Closes a fixed fraction of the gap to the target plus a world offset each physics tick, looking at the target.</summary>
public class CameraFollow : Behaviour
{
    public Transform? target;
    public float smoothSpeed = 0.125f;
    public Vector3 offset;

    protected override void OnPhysicsTick()
    {
        var t = target!;
        Transform.Position = Mathx.Lerp(Transform.Position, t.Position + offset, smoothSpeed);
        Transform.LookAt(t.Position, Vector3.UnitY);
    }
}
