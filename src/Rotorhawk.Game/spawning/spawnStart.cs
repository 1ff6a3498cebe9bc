using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Spawning;

/// <summary>Clones its template where it stands, at the start.</summary>
public class spawnStart : Behaviour
{
    public SceneObject? spawn;

    protected override void OnStart() => Clone(SceneRef.Need(this, spawn, nameof(spawn)), Transform.Position, Transform.Rotation);
}
