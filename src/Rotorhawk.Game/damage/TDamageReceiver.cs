using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// Lets bullets hurt an exploding vehicle: takes the "Damage" message on the collider's object and passes it on
/// to the vehicle's TDamage. The vehicle is the scene-set one, or the nearest above, found at the start event.
/// </summary>
public class TDamageReceiver : Behaviour
{
    public ExplosiveTankBase? vehicle;

    protected override void OnStart() => vehicle ??= GetComponentInParent<ExplosiveTankBase>();

    public void Damage(float damage) => SceneRef.Need(this, vehicle, nameof(vehicle)).TDamage(damage);
}
