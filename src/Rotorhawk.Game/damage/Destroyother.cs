using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>Bursts on contact and leaves the other object in play.</summary>
public class Destroyother : Behaviour
{
    public SceneObject? explosion;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Boundary")) return;
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(SceneObject);
    }
}
