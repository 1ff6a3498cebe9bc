using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>The play-area volume: whatever leaves it goes back to its pool.</summary>
public class DestroyByBoundary : Behaviour
{
    protected override void OnTriggerExit(Collider other) => DamageFx.Release(other.SceneObject);
}
