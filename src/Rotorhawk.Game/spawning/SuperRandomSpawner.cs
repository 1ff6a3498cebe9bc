/*
 * Draws a template and a marker independently on the start event, then clones the template with
 * the marker's rotation at a randomly offset position.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Spawning;

/// <summary>Clones one random template near one random spawn point, at the start.</summary>
public class SuperRandomSpawner : Behaviour
{
    public SceneObject?[] spawnees = Array.Empty<SceneObject?>();
    public SceneObject?[] spawnPoints = Array.Empty<SceneObject?>();
    public float radius = 2f;
    private int randomInt;
    private int randomIntTwo;
    private Vector3 randomVec;

    protected override void OnStart() => SpawnRandom();

    private void SpawnRandom()
    {
        randomInt = Random.Range(0, spawnees.Length);
        randomIntTwo = Random.Range(0, spawnPoints.Length);
        var point = SceneRef.Need(this, spawnPoints.ElementAtOrDefault(randomIntTwo), nameof(spawnPoints)).Transform;
        // The offset has all three axes: with radius 2 the clone lands within 2 units of the
        // marker, possibly above or below it, and no ground search follows.
        randomVec = point.Position + Random.InsideUnitSphere() * radius;
        Clone(SceneRef.Need(this, spawnees.ElementAtOrDefault(randomInt), nameof(spawnees)), randomVec, point.Rotation);
    }
}
