using Rotorhawk.Engine;

/// <summary>A standing target: smokes once worn below 80, explodes from the pool library and is destroyed.</summary>
public class DamageEnable : Behaviour
{
    public float health = 100f;
    public SceneObject? explosion;
    public SceneObject? smoke;
    [NotSceneField] public bool exploded;

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f && !exploded) Detonate();
        if (health < 80f) DamageFx.Switch(smoke, true);
    }

    public void Detonate()
    {
        exploded = true;
        DamageFx.PoolEffect(explosion, Transform);
        Destroy(SceneObject);
    }
}
