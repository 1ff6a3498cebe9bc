using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

// The exploding vehicles. They share one damage entry, TDamage: below 0 a vehicle detonates once in its life,
// placing its explosion from the pool library, and then each member leaves its own aftermath. Bullets reach
// TDamage through a TDamageReceiver on the vehicle's collider (see docs/damage.md).

/// <summary>The core every exploding vehicle shares: health, the pooled explosion and the once-only flag.</summary>
public abstract class ExplosiveTankBase : Behaviour
{
    public float health = 50f;
    public SceneObject? explosion;
    /// <summary>Never cleared: a wreck detonates once in its life.</summary>
    [NotSceneField] public bool exploded;

    public void TDamage(float damage)
    {
        health -= damage;
        if (health < 0f && !exploded)
        {
            exploded = true;
            DamageFx.PoolEffect(explosion, Transform);
            Aftermath();
        }
    }

    protected abstract void Aftermath();

    protected void CloneScore(SceneObject? score)
    {
        if (score != null) Clone(score, Transform.Position, Transform.Rotation);
    }
}
