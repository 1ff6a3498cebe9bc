using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// Health of a tactical-AI unit. Takes the game's "Damage" message and the AI side's "ApplyDamage" alike; a unit
/// taken from a pool again comes back whole.
/// </summary>
public class TacticalAiHealth : Behaviour
{
    public float maxHealth = 100f;
    public float health = 100f;
    /// <summary>Cloned where the unit falls (a body, a burst); none shows nothing.</summary>
    public SceneObject? deathEffect;
    /// <summary>Give the unit back to the pool library instead of destroying it.</summary>
    public bool releaseToPool;
    /// <summary>Calls authored in scene data, run once when the unit falls.</summary>
    public EventList onDeath = new();
    [NotSceneField] public bool dead;

    protected override void OnEnable()
    {
        health = maxHealth;
        dead = false;
    }

    public void Damage(float damage) => ApplyDamage(damage);

    public void ApplyDamage(float damage)
    {
        if (dead) return;
        health -= damage;
        if (health <= 0f) Die();
    }

    private void Die()
    {
        dead = true;
        if (deathEffect != null) Clone(deathEffect, Transform.Position, Transform.Rotation);
        onDeath.Invoke();
        if (releaseToPool) ObjectPoolManager.Instance.Release(SceneObject);
        else Destroy(SceneObject);
    }
}
