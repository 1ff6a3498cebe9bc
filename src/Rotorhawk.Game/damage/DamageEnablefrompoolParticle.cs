using Rotorhawk.Engine;

/// <summary>A pooled target that only particles wear down (flames, sprays); bullets' damage messages pass it by.</summary>
public class DamageEnablefrompoolParticle : Behaviour
{
    public float health = 100f;
    public SceneObject? explosion;
    public SceneObject? smoke;
    [NotSceneField] public bool exploded;

    protected override void OnEnable()
    {
        exploded = false;
        DamageFx.Switch(smoke, false);
        health = 100f;
    }

    protected override void OnParticleCollision(SceneObject other)
    {
        health -= 10f;
        if (health < 0f) Detonate();
        if (health < 45f) DamageFx.Switch(smoke, true);
    }

    private void Detonate()
    {
        exploded = true;
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(SceneObject);
    }
}
