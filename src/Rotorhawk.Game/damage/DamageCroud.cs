using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A crowd member: bullets or any particles bring it down; it bursts once and is gone.</summary>
public class DamageCroud : DamageReceiver
{
    public DamageCroud() : base(50f) { }

    private protected override float ParticleDamage => 100f;
    private protected override bool ParticlesDetonateOnce => true;

    private protected override void Aftermath()
    {
        DamageFx.SimpleEffect(explosion, Transform);
        Destroy(SceneObject);
    }
}
