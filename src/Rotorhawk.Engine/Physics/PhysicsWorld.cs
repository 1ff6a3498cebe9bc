using System.Numerics;

namespace Rotorhawk.Engine.Physics;

/// <summary>The physics of one world: rigid bodies, colliders, queries and contact events.</summary>
public sealed class PhysicsWorld : IWorldSystem
{
    private readonly Runtime _rt;

    internal PhysicsWorld(Runtime rt) { _rt = rt; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    void IWorldSystem.PhysicsStep(float dt) { }

    /// <summary>Ray cast against colliders on the layers of <paramref name="layerMask"/>; an empty mask hits nothing.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
        => throw new NotImplementedException();

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Colliders overlapping a sphere, added to <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers)
        => throw new NotImplementedException();

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastLayers)
        => throw new NotImplementedException();
}
