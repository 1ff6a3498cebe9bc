using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A target whose detonation leaves one child behind (a wreck part or a pilot) and smoke.</summary>
public class DamageEnableBullet : DamageReceiver
{
    public SceneObject? smoke;
    public Transform? detachChildObj;

    public DamageEnableBullet() : base(100f) { }

    // Every bullet below 0 sets it off again until the destruction at the end of the frame takes it.
    private protected override bool BulletsDetonateOnce => false;

    private protected override void Aftermath()
    {
        DamageFx.SimpleEffect(explosion, Transform);
        DamageFx.Detach(this, detachChildObj, nameof(detachChildObj));
        DamageFx.Switch(smoke, true);
        Destroy(SceneObject);
    }
}
