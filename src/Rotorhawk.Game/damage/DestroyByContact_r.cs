/*
 * On a trigger contact, places its explosion and gives both objects back to the pool library,
 * unless the other is tagged Boundary or Enemy.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>As <see cref="DestroyByContact"/> without score or game over.</summary>
public class DestroyByContact_r : Behaviour
{
    public SceneObject? explosion;

    protected override void OnTriggerEnter(Collider other)
    {
        var hit = other.SceneObject;
        if (hit.CompareTag("Boundary") || hit.CompareTag("Enemy")) return;
        // Placed before the releases, while this object's transform still marks the contact.
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(hit);
        DamageFx.Release(SceneObject);
    }
}
