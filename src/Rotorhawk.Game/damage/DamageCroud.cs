using Rotorhawk.Engine;

/// <summary>A crowd member: bullets or any particles bring it down; it bursts once and is gone.</summary>
public class DamageCroud : Behaviour
{
    public float health = 50f;
    public SceneObject? explosion;
    [NotSceneField] public bool exploded;

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f && !exploded) Detonate();
    }

    protected override void OnParticleCollision(SceneObject other)
    {
        health -= 100f;
        if (health < 0f && !exploded) Detonate();
    }

    private void Detonate()
    {
        exploded = true;
        DamageFx.SimpleEffect(explosion, Transform);
        Destroy(SceneObject);
    }
}
