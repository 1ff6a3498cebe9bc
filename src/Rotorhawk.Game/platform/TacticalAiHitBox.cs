using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// A hit zone of a tactical-AI unit (head, body, limb) on its own collider: hits there reach the unit's health,
/// scaled by the zone's multiplier.
/// </summary>
public class TacticalAiHitBox : Behaviour
{
    public float damageMultiplier = 1f;
    /// <summary>The unit's health; when unset, the nearest one above the hit box, found at the start event.</summary>
    public TacticalAiHealth? health;

    protected override void OnStart() => health ??= GetComponentInParent<TacticalAiHealth>();

    public void Damage(float damage) => ApplyDamage(damage);

    public void ApplyDamage(float damage)
        => SceneRef.Need(this, health, nameof(health)).ApplyDamage(damage * damageMultiplier);
}
