using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>A hazard that bullets shoot down; it takes whatever touches it along.</summary>
public class DestroyByBullet : Behaviour
{
    public SceneObject? playerExplosion;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Bullet")) DamageFx.PoolEffect(playerExplosion, other.Transform);
        DamageFx.Release(other.SceneObject);
        DamageFx.Release(SceneObject);
    }
}
