/*
 * Detonation leaves a score clone and trades one smoke object for another.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>Stays as a smoking wreck.</summary>
public class ExplosiveTank2 : ExplosiveTankBase
{
    public SceneObject? smoke;
    public SceneObject? smoke2;
    public SceneObject? score;

    /// <summary>
    /// The object stays, so later hits still lower health; only the base's exploded flag stops a
    /// second run.
    /// </summary>
    protected override void Aftermath()
    {
        CloneScore(score);
        DamageFx.Switch(smoke, false);
        DamageFx.Switch(smoke2, true);
    }
}
