using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

// Parts of a larger structure. Each keeps its own health; when it falls it smokes, shows its effect, switches
// itself off and costs its parent 10, whatever health it had.

public class DanageChild : DanageChildBase
{
    protected override void OnParticleCollision(SceneObject other) => ParticleHit(other);
}
