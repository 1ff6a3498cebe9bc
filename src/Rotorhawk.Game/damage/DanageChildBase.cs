using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>What the three kinds of part share; the kinds differ in the particles they accept and what else they switch.</summary>
public abstract class DanageChildBase : Behaviour
{
    public DanageParent? helth;
    public float thisHealth = 30f;
    public SceneObject? explosion;
    public SceneObject? smoke;
    public Transform? detachChildObj;

    public void Damage(float damage)
    {
        thisHealth -= damage;
        if (thisHealth < 0f) Detonate();
    }

    /// <summary>Particles from the enemy side ("ai"), for the kinds that take them.</summary>
    protected void ParticleHit(SceneObject other)
    {
        if (!other.CompareTag("ai")) return;
        thisHealth -= 10f;
        if (thisHealth < 0f) Detonate();
    }

    private void Detonate()
    {
        DamageFx.Detach(this, detachChildObj, nameof(detachChildObj));
        DamageFx.Switch(smoke, true);
        SceneRef.Need(this, helth, nameof(helth)).takeHelth();
        DamageFx.Switch(smoke, true);
        OnPartDown();
        DamageFx.SimpleEffect(explosion, Transform);
        SceneObject.SetActive(false);
    }

    /// <summary>What a kind switches besides the smoke, right after wearing the parent down.</summary>
    protected virtual void OnPartDown() { }
}
