using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// The cockpit glass: enemy particles crack it in two visible steps on the HUD overlay and break it at the sixth
/// hit; bullets wear a separate health.
/// </summary>
public class OnPCol : Behaviour
{
    public int health = 100;
    public float health2 = 100f;
    public CanvasGroup? brokenGlass;
    public SceneObject? explosion;

    protected override void OnParticleCollision(SceneObject other)
    {
        if (!other.CompareTag("ai")) return;
        health -= 20;
        if (health > 85) return;
        SceneRef.Need(this, brokenGlass, nameof(brokenGlass)).Alpha = 0.3f;
        if (health >= 50) return;
        brokenGlass!.Alpha = 0.8f;
        if (health < 0) Detonate();
    }

    public void Damage(float damage)
    {
        health2 -= damage;
        if (health2 < 0f) Detonate();
    }

    public void Detonate()
    {
        SceneRef.Need(this, brokenGlass, nameof(brokenGlass)).Alpha = 1f;
        DamageFx.PoolEffect(explosion, Transform);
        Destroy(SceneObject);
    }
}
