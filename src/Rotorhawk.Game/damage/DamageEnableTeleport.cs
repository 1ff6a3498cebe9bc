using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// A target whose fall moves the scene on: spawn markers jump to their next spots, a blocking collider comes on,
/// and the player and the jeep are carried to the next stage.
/// </summary>
public class DamageEnableTeleport : DamageReceiver
{
    public SceneObject? smoke;
    public Transform? detachChildObj;
    public SceneObject? playerObj;
    public SceneObject? jeepObj;
    public SceneObject? telePTo;
    public SceneObject? teleJeepSpot;
    public SceneObject? SpObj;
    public SceneObject? SpObj2;
    public SceneObject? Sp;
    public SceneObject? Sp2;
    public Collider? colliderr;

    public DamageEnableTeleport() : base(100f) { }

    private protected override bool BulletsDetonateOnce => false;
    private protected override float ParticleDamage => 5f;
    private protected override bool Hurts(SceneObject emitter) => emitter.CompareTag("ai");

    private protected override void Aftermath()
    {
        DamageFx.SimpleEffect(explosion, Transform);
        DamageFx.Switch(smoke, true);
        MoveTo(SpObj, Sp, nameof(SpObj), nameof(Sp));
        MoveTo(SpObj2, Sp2, nameof(SpObj2), nameof(Sp2));
        SceneRef.Need(this, colliderr, nameof(colliderr)).Enabled = true;
        MoveTo(playerObj, telePTo, nameof(playerObj), nameof(telePTo));
        MoveTo(jeepObj, teleJeepSpot, nameof(jeepObj), nameof(teleJeepSpot));
        DamageFx.Detach(this, detachChildObj, nameof(detachChildObj));
        Destroy(SceneObject);
    }

    private void MoveTo(SceneObject? obj, SceneObject? spot, string objField, string spotField)
        => SceneRef.Need(this, obj, objField).Transform.Position = SceneRef.Need(this, spot, spotField).Transform.Position;
}
