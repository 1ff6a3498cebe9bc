using System.Numerics;

namespace Rotorhawk.Engine.Physics;

/// <summary>A collision shape. Without a rigid body above it the collider is static.</summary>
public abstract class Collider : Component
{
    [SceneField] private bool isTrigger;
    [SceneField] private Vector3 center;

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }
    public Vector3 Center { get => center; set => center = value; }
    /// <summary>The rigid body this collider belongs to: on its object or the nearest above.</summary>
    public RigidBody? AttachedRigidBody => SceneObjectOrNull?.GetComponentInParent<RigidBody>();
}

public sealed class BoxCollider : Collider
{
    [SceneField] private Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set => size = value; }
}

public sealed class SphereCollider : Collider
{
    [SceneField] private float radius = 0.5f;
    public float Radius { get => radius; set => radius = value; }
}

public sealed class CapsuleCollider : Collider
{
    [SceneField] private float radius = 0.5f;
    [SceneField] private float height = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    [SceneField] private int direction = 1;
    public float Radius { get => radius; set => radius = value; }
    public float Height { get => height; set => height = value; }
    public int Direction { get => direction; set => direction = value; }
}
