using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rotorhawk.Engine.Physics;

/// <summary>The navigation bake's ray: it looks through colliders the bake does not count, as a plain ray cannot.</summary>
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? _acceptingPre;
    private Func<Collider, bool>? _accept;

    /// <summary>Ray cast (solid colliders only) that passes through every collider <paramref name="accept"/> turns down.</summary>
    internal bool RaycastAccepting(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Func<Collider, bool> accept, out RaycastHit hit)
    {
        hit = default;
        if (layerMask == 0 || !(maxDistance > 0f) || !Finite(origin) || !Finite(direction)) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        var dir = direction / len;
        Flush();
        if (_sim == null) return false;
        _rayMask = layerMask;
        _rayHitTriggers = false;
        _accept = accept;
        _acceptingPre ??= AcceptingPre;
        bool found = Sim.DynamicTree.RayCast(Jx.V(origin), Jx.V(dir), maxDistance, _acceptingPre, null, out var proxy, out JVector normal, out float lambda);
        _accept = null;
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwner.TryGetValue(shape.ShapeId, out var c) || lambda > maxDistance) return false;
        var body = c._link?.Owner;
        hit.Point = origin + dir * lambda;
        var n = Jx.V(normal);
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
        hit.Distance = lambda;
        hit.Collider = c;
        hit.RigidBody = body;
        hit.Transform = body != null ? body.Transform : c.Transform;
        return true;
    }

    private bool AcceptingPre(IDynamicTreeProxy proxy)
        => RayPre(proxy) && proxy is RigidBodyShape s && _shapeOwner.TryGetValue(s.ShapeId, out var c) && _accept!(c);
}
