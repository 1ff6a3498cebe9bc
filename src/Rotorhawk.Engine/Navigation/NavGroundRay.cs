using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Rotorhawk.Engine.Physics;

/// <summary>The navigation bake's ray: it looks through colliders the bake does not count, as a plain ray cannot.</summary>
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? _acceptingPre;
    private Func<Collider, bool>? _accept;

    /// <summary>Ray cast (solid colliders only) that passes through every collider <paramref name="accept"/> turns down.</summary>
    internal bool RaycastAccepting(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Func<Collider, bool> accept, out RaycastHit hit)
        => Cast(origin, direction, maxDistance, layerMask, hitTriggers: false, accept, out hit);

    private bool AcceptingPre(IDynamicTreeProxy proxy)
        => RayPre(proxy) && proxy is RigidBodyShape s && _shapeOwner.TryGetValue(s.ShapeId, out var c) && _accept!(c);
}
