using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

/// <summary>An endless stream of pooled hazards along a line: hazardCount per pass, spawnWait apart, with no pause between passes.</summary>
public class spawn_obj : Behaviour
{
    public SceneObject?[] hazards = Array.Empty<SceneObject?>();
    public Vector3 spawnValues;
    [SceneRange(0, 10000, Why = "every one is an object in the scene")]
    public int hazardCount;
    [SceneRange(0, 3600)]
    public float spawnWait;
    public float startWait;
    public float waveWait;

    protected override void OnStart() => StartRoutine(SpawnWaves());

    private IEnumerator SpawnWaves()
    {
        // With no hazards per pass the endless loop would never wait, and the game would hang in it.
        if (hazardCount < 1 || hazards.Length == 0)
        {
            Log.Error($"{SceneObject.Path}: spawn_obj needs hazards and a hazardCount of at least 1; it spawns nothing");
            yield break;
        }
        yield return Wait.Seconds(startWait);
        while (true)
        {
            for (int i = 0; i < hazardCount; i++)
            {
                var hazard = SceneRef.Need(this, hazards[Random.Range(0, hazards.Length)], nameof(hazards));
                var at = new Vector3(Random.Range(-spawnValues.X, spawnValues.X), spawnValues.Y, spawnValues.Z);
                ObjectPoolManager.Instance.Acquire(hazard.Name, at, Quaternion.Identity);
                yield return Wait.Seconds(spawnWait);
            }
        }
    }
}
