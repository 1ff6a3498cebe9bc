using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A target that stays as a smoking wreck: it explodes once, leaves a score template and swaps its smoke.</summary>
public class DamageEnable2 : DamageReceiver
{
    public SceneObject? smoke;
    public SceneObject? smoke2;
    public SceneObject? score;

    public DamageEnable2() : base(50f) { }

    private protected override void Aftermath()
    {
        DamageFx.PoolEffect(explosion, Transform);
        if (score != null) Clone(score, Transform.Position, Transform.Rotation);
        DamageFx.Switch(smoke, false);
        DamageFx.Switch(smoke2, true);
    }
}
