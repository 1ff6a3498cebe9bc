using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>Gone, leaving a smoke column from the simple pool where it stood.</summary>
public class ExplosiveTank5 : ExplosiveTankBase
{
    public SceneObject? smokeOtherPool;

    protected override void Aftermath()
    {
        DamageFx.SimpleEffect(smokeOtherPool, Transform);
        Destroy(SceneObject);
    }
}
