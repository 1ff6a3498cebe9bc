using Rotorhawk.Engine;

/// <summary>
/// A pooled unit with a grace period: its listed behaviours start half a second after it is taken from the pool;
/// when it falls it leaves smoke from the simple pool and goes back to the pool library.
/// </summary>
public class DamageEnablefrompool1 : Behaviour
{
    public float health = 60f;
    public SceneObject? explosion;
    public SceneObject? smokeOtherPool;
    public List<Behaviour> component = new();
    [NotSceneField] public bool exploded;

    private readonly PooledGrace _grace = new();

    protected override void OnEnable()
    {
        exploded = false;
        health = 60f;
        _grace.Begin(this, component);
    }

    protected override void OnStart() => _grace.Hold(component);

    private void EndGrace() => _grace.End(this, component);

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f && !exploded) Detonate();
    }

    private void Detonate()
    {
        DamageFx.SetEnabled(component, false);
        exploded = true;
        DamageFx.SimpleEffect(explosion, Transform);
        DamageFx.SimpleEffect(smokeOtherPool, Transform);
        DamageFx.Release(SceneObject);
    }
}
