using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Spawning;

/// <summary>Moves an object to a marker when a control or an event list calls Telep.</summary>
public class teleportRandom : Behaviour
{
    public SceneObject? target;
    public SceneObject? teleportPos;

    public void Telep()
        => SceneRef.Need(this, target, nameof(target)).Transform.Position = SceneRef.Need(this, teleportPos, nameof(teleportPos)).Transform.Position;
}
