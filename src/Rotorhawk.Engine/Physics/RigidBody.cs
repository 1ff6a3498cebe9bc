using System.Numerics;

namespace Rotorhawk.Engine.Physics;

/// <summary>A simulated body; colliders on its object and on children without a body of their own belong to it.</summary>
public sealed class RigidBody : Component
{
    [SceneField] private float mass = 1f;
    [SceneField] private float drag;
    [SceneField] private float angularDrag = 0.05f;
    [SceneField] private bool useGravity = true;
    [SceneField] private bool isKinematic;
    [SceneField] private Vector3 velocity;
    [SceneField] private Vector3 angularVelocity;
    [SceneField] private RigidbodyConstraints constraints;

    public float Mass { get => mass; set => mass = value; }
    public float Drag { get => drag; set => drag = value; }
    public float AngularDrag { get => angularDrag; set => angularDrag = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public RigidbodyConstraints Constraints { get => constraints; set => constraints = value; }
    /// <summary>World-frame velocity in metres per second.</summary>
    public Vector3 Velocity { get => velocity; set => velocity = value; }
    /// <summary>World-frame angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity { get => angularVelocity; set => angularVelocity = value; }
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);
    /// <summary>Push away from <paramref name="center"/>, falling off with distance; nothing beyond <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
        => throw new NotImplementedException();
    public void MovePosition(Vector3 position) => Position = position;
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;
}
