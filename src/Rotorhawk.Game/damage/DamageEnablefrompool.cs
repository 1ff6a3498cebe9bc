using Rotorhawk.Engine;

/// <summary>A pooled target: full health and no smoke each time it is taken out, back to the pool when it falls.</summary>
public class DamageEnablefrompool : Behaviour
{
    public float health = 60f;
    public SceneObject? explosion;
    public SceneObject? smoke;
    [NotSceneField] public bool exploded;

    protected override void OnEnable()
    {
        exploded = false;
        DamageFx.Switch(smoke, false);
        health = 60f;
    }

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f && !exploded) Detonate();
        if (health < 45f) DamageFx.Switch(smoke, true);
    }

    private void Detonate()
    {
        exploded = true;
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(SceneObject);
    }
}
