/*
 * On detonation, switches its smoke on, if set, and destroys the vehicle without cloning a score.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

public class ExplosiveTanknoScore : ExplosiveTankBase
{
    public SceneObject? smoke;

    protected override void Aftermath()
    {
        DamageFx.Switch(smoke, true);
        Destroy(SceneObject);
    }
}
