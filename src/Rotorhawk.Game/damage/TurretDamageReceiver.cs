using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// Lets bullets hurt a modular turret, as <see cref="TDamageReceiver"/> does for vehicles: takes the "Damage"
/// message on the turret's collider and passes it on to its health's "ApplyDamage", which otherwise only the
/// turret's own side sends. The health is the scene-set one, or the nearest at or above, found at the start event.
/// </summary>
public class TurretDamageReceiver : Behaviour
{
    public TurretHealth? turretHealth;

    protected override void OnStart() => turretHealth ??= GetComponentInParent<TurretHealth>();

    public void Damage(float damage)
    {
        var health = SceneRef.Need(this, turretHealth, nameof(turretHealth));
        if (!health.isDestroyed) health.ApplyDamage(damage);
    }
}
