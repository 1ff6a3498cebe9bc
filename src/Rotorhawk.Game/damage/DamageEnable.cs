using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A standing target: smokes once worn below 80, explodes from the pool library and is destroyed.</summary>
public class DamageEnable : DamageReceiver
{
    public SceneObject? smoke;

    public DamageEnable() : base(100f) { }

    private protected override void AfterHit() { if (health < 80f) DamageFx.Switch(smoke, true); }

    private protected override void Aftermath()
    {
        DamageFx.PoolEffect(explosion, Transform);
        Destroy(SceneObject);
    }
}
