using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A pooled target: full health and no smoke each time it is taken out, back to the pool when it falls.</summary>
public class DamageEnablefrompool : DamageReceiver
{
    public SceneObject? smoke;

    public DamageEnablefrompool() : base(60f) { }

    private protected override float? HealthEachLife => 60f;

    private protected override void BeginLife() => DamageFx.Switch(smoke, false);

    private protected override void AfterHit() { if (health < 45f) DamageFx.Switch(smoke, true); }

    private protected override void Aftermath()
    {
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(SceneObject);
    }
}
