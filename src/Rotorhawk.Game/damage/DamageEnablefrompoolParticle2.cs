using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A target worn down by bullets and particles alike; only the bullet path checks that it has not exploded yet.</summary>
public class DamageEnablefrompoolParticle2 : DamageReceiver
{
    public SceneObject? smoke;
    public Transform? detachChildObj;

    public DamageEnablefrompoolParticle2() : base(50f) { }

    private protected override float ParticleDamage => 10f;

    private protected override void Aftermath()
    {
        DamageFx.SimpleEffect(explosion, Transform);
        DamageFx.Detach(this, detachChildObj, nameof(detachChildObj));
        DamageFx.Switch(smoke, true);
        Destroy(SceneObject);
    }
}
