using Rotorhawk.Engine;

/// <summary>
/// A fragile pooled unit: 10 health from the pool whatever the scene says, a grace period for its listed
/// behaviours, and any particle hit that takes it to 0 ends it.
/// </summary>
public class DamageEnablefrompoolParticleAi : Behaviour
{
    public float health = 60f;
    public SceneObject? explosion;
    public List<Behaviour> component = new();
    [NotSceneField] public bool exploded;

    private readonly PooledGrace _grace = new();

    protected override void OnEnable()
    {
        exploded = false;
        health = 10f;
        _grace.Begin(this, component);
    }

    protected override void OnStart() => _grace.Hold(component);

    private void EndGrace() => _grace.End(this, component);

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f) Detonate();
    }

    // The one death test at 0 or below: a particle that takes it exactly to 0 is enough.
    protected override void OnParticleCollision(SceneObject other)
    {
        health -= 10f;
        if (health <= 0f) Detonate();
    }

    private void Detonate()
    {
        DamageFx.SimpleEffect(explosion, Transform);
        DamageFx.SetEnabled(component, false);
        DamageFx.Release(SceneObject);
    }
}
