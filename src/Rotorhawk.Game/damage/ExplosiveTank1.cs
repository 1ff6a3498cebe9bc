/*
 * On detonation, switches its smoke on and clones the score at the vehicle's position before
 * destroying it.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

public class ExplosiveTank1 : ExplosiveTankBase
{
    public SceneObject? smoke;
    public SceneObject? score;

    protected override void Aftermath()
    {
        DamageFx.Switch(smoke, true);
        CloneScore(score);
        Destroy(SceneObject);
    }
}
