using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// A pooled unit with a grace period: its listed behaviours start half a second after it is taken from the pool;
/// when it falls it leaves smoke from the simple pool and goes back to the pool library.
/// </summary>
public class DamageEnablefrompool1 : DamageReceiver
{
    public SceneObject? smokeOtherPool;
    public List<Behaviour> component = new();

    private readonly PooledGrace _grace = new();

    public DamageEnablefrompool1() : base(60f) { }

    private protected override float? HealthEachLife => 60f;

    private protected override void BeginLife() => _grace.Begin(this, component);

    protected override void OnStart() => _grace.Hold(component);

    private void EndGrace() => _grace.End(this, component);

    private protected override void Aftermath()
    {
        DamageFx.SetEnabled(component, false);
        DamageFx.SimpleEffect(explosion, Transform);
        DamageFx.SimpleEffect(smokeOtherPool, Transform);
        DamageFx.Release(SceneObject);
    }
}
