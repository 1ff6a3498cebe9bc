using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

// Trigger volumes that take what touches them out of play: effects from the pool library where things meet,
// and everything involved goes back to its pool.

/// <summary>A projectile that bursts on any contact.</summary>
public class DestroyBulletByContact : Behaviour
{
    public SceneObject? explosion;

    protected override void OnTriggerEnter(Collider other)
    {
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(SceneObject);
    }
}
