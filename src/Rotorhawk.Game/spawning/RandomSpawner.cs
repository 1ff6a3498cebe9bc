/*
 * Does all its work in the start event: draws an index, passes the marker and then the template
 * through SceneRef.Need, and clones at the marker's pose.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Spawning;

/// <summary>Clones one random template at its spawn position, at the start.</summary>
public class RandomSpawner : Behaviour
{
    public SceneObject?[] spawnees = Array.Empty<SceneObject?>();
    public Transform? spawnPos;
    private int randomInt;

    protected override void OnStart() => SpawnRandom();

    private void SpawnRandom()
    {
        randomInt = Random.Range(0, spawnees.Length);
        var at = SceneRef.Need(this, spawnPos, nameof(spawnPos));
        // With an empty array, 0 < 0 fails, so null goes to SceneRef.Need rather than the indexer
        // throwing.
        var spawnee = randomInt < spawnees.Length ? spawnees[randomInt] : null;
        Clone(SceneRef.Need(this, spawnee, nameof(spawnees)), at.Position, at.Rotation);
    }
}
