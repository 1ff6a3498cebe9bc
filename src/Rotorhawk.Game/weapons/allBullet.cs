using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Weapons;

// Projectiles that swap themselves for a pooled explosion on their first contact, friend or foe.

/// <summary>Explodes on a solid collision.</summary>
public class allBullet : Behaviour
{
    public SceneObject? explosion;

    protected override void OnCollision(Collision collision) => Detonate(this, explosion);

    internal static void Detonate(Behaviour projectile, SceneObject? explosion)
    {
        var pool = ObjectPoolManager.Instance;
        // The explosion is an optional effect: without one the shot still goes back to its pool.
        if (explosion != null) pool.Acquire(explosion.Name, projectile.Transform.Position, projectile.Transform.Rotation);
        pool.Release(projectile.SceneObject);
    }
}
