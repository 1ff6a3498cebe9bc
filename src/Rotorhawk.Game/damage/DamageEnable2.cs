using Rotorhawk.Engine;

/// <summary>A target that stays as a smoking wreck: it explodes once, leaves a score template and swaps its smoke.</summary>
public class DamageEnable2 : Behaviour
{
    public float health = 50f;
    public SceneObject? explosion;
    public SceneObject? smoke;
    public SceneObject? smoke2;
    public SceneObject? score;
    [NotSceneField] public bool exploded;

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f && !exploded) Detonate();
    }

    private void Detonate()
    {
        exploded = true;
        DamageFx.PoolEffect(explosion, Transform);
        if (score != null) Clone(score, Transform.Position, Transform.Rotation);
        DamageFx.Switch(smoke, false);
        DamageFx.Switch(smoke2, true);
    }
}
