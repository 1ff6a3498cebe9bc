using Rotorhawk.Engine;

/// <summary>A target worn down by bullets and particles alike; only the bullet path checks that it has not exploded yet.</summary>
public class DamageEnablefrompoolParticle2 : Behaviour
{
    public float health = 50f;
    public SceneObject? explosion;
    public SceneObject? smoke;
    public Transform? detachChildObj;
    [NotSceneField] public bool exploded;

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f && !exploded) Detonate();
    }

    protected override void OnParticleCollision(SceneObject other)
    {
        health -= 10f;
        if (health < 0f) Detonate();
    }

    private void Detonate()
    {
        exploded = true;
        DamageFx.SimpleEffect(explosion, Transform);
        DamageFx.Detach(this, detachChildObj, nameof(detachChildObj));
        DamageFx.Switch(smoke, true);
        Destroy(SceneObject);
    }
}
