using Rotorhawk.Engine;

/// <summary>A target whose detonation leaves one child behind (a wreck part or a pilot) and smoke.</summary>
public class DamageEnableBullet : Behaviour
{
    public float health = 100f;
    public SceneObject? explosion;
    public SceneObject? smoke;
    public Transform? detachChildObj;

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f) Detonate();
    }

    private void Detonate()
    {
        DamageFx.SimpleEffect(explosion, Transform);
        DamageFx.Detach(this, detachChildObj, nameof(detachChildObj));
        DamageFx.Switch(smoke, true);
        Destroy(SceneObject);
    }
}
