using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// Hub of the modular turret: ties its aiming, laser sight, gun, health and sounds together and switches its
/// loose pieces between held (kinematic, colliders off) and falling.
/// </summary>
public class TurretController : Behaviour
{
    public TurretRotation? _Rotation;
    public RaycastHandler? _Raycast;
    public ShootingSystem? _Shooting;
    public TurretHealth? _Health;
    public AudioHandler? _Audio;
    public RigidBody[] _Rigidbodies = Array.Empty<RigidBody>();
    public Collider[] _MeshColliders = Array.Empty<Collider>();

    public void isKinematicRigidbodies(bool val)
    {
        foreach (var body in _Rigidbodies) body.IsKinematic = val;
    }

    public void MeshCollider_Status(bool val)
    {
        foreach (var collider in _MeshColliders) collider.Enabled = val;
    }
}
