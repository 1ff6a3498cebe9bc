using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A pooled target that only particles wear down (flames, sprays); bullets' damage messages pass it by.</summary>
public class DamageEnablefrompoolParticle : DamageReceiver
{
    public SceneObject? smoke;

    public DamageEnablefrompoolParticle() : base(100f) { }

    private protected override float? HealthEachLife => 100f;
    private protected override bool TakesBullets => false;
    private protected override float ParticleDamage => 10f;

    private protected override void BeginLife() => DamageFx.Switch(smoke, false);

    private protected override void AfterHit() { if (health < 45f) DamageFx.Switch(smoke, true); }

    private protected override void Aftermath()
    {
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(SceneObject);
    }
}
