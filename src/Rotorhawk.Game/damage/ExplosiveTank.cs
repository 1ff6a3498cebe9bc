/*
 * Removes the vehicle outright once TDamage takes its health below 0.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

public class ExplosiveTank : ExplosiveTankBase
{
    protected override void Aftermath() => Destroy(SceneObject);
}
