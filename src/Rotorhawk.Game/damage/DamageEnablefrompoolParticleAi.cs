using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// A fragile pooled unit: 10 health from the pool whatever the scene says, a grace period for its listed
/// behaviours, and any particle hit that takes it to 0 ends it.
/// </summary>
public class DamageEnablefrompoolParticleAi : DamageReceiver
{
    public List<Behaviour> component = new();

    private readonly PooledGrace _grace = new();

    public DamageEnablefrompoolParticleAi() : base(60f) { }

    private protected override float? HealthEachLife => 10f;
    private protected override bool BulletsDetonateOnce => false;
    private protected override float ParticleDamage => 10f;
    // The one death test at 0 or below: a particle that takes it exactly to 0 is enough.
    private protected override bool ParticlesEndAtZero => true;
    // It never marks itself exploded: every fall below 0 goes through its aftermath.
    private protected override bool MarksExploded => false;

    private protected override void BeginLife() => _grace.Begin(this, component);

    protected override void OnStart() => _grace.Hold(component);

    private void EndGrace() => _grace.End(this, component);

    private protected override void Aftermath()
    {
        DamageFx.SimpleEffect(explosion, Transform);
        DamageFx.SetEnabled(component, false);
        DamageFx.Release(SceneObject);
    }
}
