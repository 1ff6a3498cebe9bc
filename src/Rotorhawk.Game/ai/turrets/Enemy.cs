using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// What the tower turret's beam hurts and slows. Nothing here moves the enemy; <see cref="speed"/> is for
/// whatever does.
/// </summary>
public class Enemy : Behaviour
{
    public float startSpeed = 10f;
    /// <summary>Current speed; set from <see cref="startSpeed"/> at start and lowered by the beam.</summary>
    public float speed;
    public float startHealth = 100f;
    private float health;
    /// <summary>Reward value; nothing reads it yet.</summary>
    public int worth = 50;
    public SceneObject? deathEffect;
    /// <summary>Filled image showing health over full health.</summary>
    public Image? healthBar;
    private bool isDead;

    internal float Health => health;

    protected override void OnStart()
    {
        speed = startSpeed;
        health = startHealth;
    }

    public void TakeDamage(float amount)
    {
        health -= amount;
        // The bar is decoration: an enemy without one still dies.
        if (healthBar != null) healthBar.FillAmount = health / startHealth;
        if (health <= 0f && !isDead) Die();
    }

    /// <summary>Slows to (1 - pct) of the unslowed speed; repeated calls do not compound and nothing restores it.</summary>
    public void Slow(float pct) => speed = startSpeed * (1f - pct);

    private void Die()
    {
        isDead = true;
        if (deathEffect != null)
        {
            var effect = Clone(deathEffect, Transform.Position, System.Numerics.Quaternion.Identity);
            Destroy(effect, 5f);
        }
        Destroy(SceneObject);
    }
}
