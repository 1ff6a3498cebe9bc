using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// The receivers that keep their own health on a target's collider (docs/damage.md): a bullet's "Damage" message
/// and, for some, the particles of an emitter wear the health down; below 0 the target detonates and leaves play
/// in its own way, the one thing each member really differs in (<see cref="Aftermath"/>). Pooled members get their
/// health back each time they are taken from the pool.
/// </summary>
public abstract class DamageReceiver : Behaviour
{
    public float health;
    public SceneObject? explosion;
    [NotSceneField] public bool exploded;

    protected DamageReceiver(float startHealth) => health = startHealth;

    /// <summary>The health a pooled member starts each life with (on every enable), or null for a target with one life.</summary>
    private protected virtual float? HealthEachLife => null;
    /// <summary>Whether a bullet's damage message counts.</summary>
    private protected virtual bool TakesBullets => true;
    /// <summary>True when a bullet after the detonation must not set it off again.</summary>
    private protected virtual bool BulletsDetonateOnce => true;
    /// <summary>What one particle hit costs; 0 when particles pass it by.</summary>
    private protected virtual float ParticleDamage => 0f;
    /// <summary>True when a particle after the detonation must not set it off again.</summary>
    private protected virtual bool ParticlesDetonateOnce => false;
    /// <summary>True when a particle that takes the health exactly to 0 is enough.</summary>
    private protected virtual bool ParticlesEndAtZero => false;
    /// <summary>Whether the detonation marks the target <see cref="exploded"/>.</summary>
    private protected virtual bool MarksExploded => true;

    /// <summary>Whether a particle of this emitter hurts (some take only the enemy side's, tagged "ai").</summary>
    private protected virtual bool Hurts(SceneObject emitter) => true;
    /// <summary>A new life from the pool: the member's own parts of the reset (smoke off, a grace period).</summary>
    private protected virtual void BeginLife() { }
    /// <summary>After every hit, exploded or not (smoke that comes on below a health).</summary>
    private protected virtual void AfterHit() { }
    /// <summary>How the target leaves play once it detonates.</summary>
    private protected abstract void Aftermath();

    protected override void OnEnable()
    {
        if (HealthEachLife is not float start) return;
        exploded = false;
        health = start;
        BeginLife();
    }

    /// <summary>The bullets' message.</summary>
    public void Damage(float damage)
    {
        if (!TakesBullets) return;
        health -= damage;
        if (health < 0f && !(BulletsDetonateOnce && exploded)) Detonate();
        AfterHit();
    }

    protected override void OnParticleCollision(SceneObject other)
    {
        if (ParticleDamage == 0f || !Hurts(other)) return;
        health -= ParticleDamage;
        bool down = ParticlesEndAtZero ? health <= 0f : health < 0f;
        if (down && !(ParticlesDetonateOnce && exploded)) Detonate();
        AfterHit();
    }

    public void Detonate()
    {
        if (MarksExploded) exploded = true;
        Aftermath();
    }
}
