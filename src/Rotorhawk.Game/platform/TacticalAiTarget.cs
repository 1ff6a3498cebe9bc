using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// What tactical-AI units aim at and shoot: turrets' ray hits arrive as "ApplyDamage" and go to the health of
/// the unit it marks.
/// </summary>
public class TacticalAiTarget : Behaviour
{
    /// <summary>The point shooters aim at; the target's own transform when unset.</summary>
    public Transform? aimPoint;
    public TacticalAiHealth? health;

    protected override void OnStart() => health ??= GetComponentInParent<TacticalAiHealth>();

    public System.Numerics.Vector3 AimPosition => (aimPoint ?? Transform).Position;

    public void ApplyDamage(float damage) => SceneRef.Need(this, health, nameof(health)).ApplyDamage(damage);
}
