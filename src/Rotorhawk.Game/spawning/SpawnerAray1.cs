using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Spawning;

/// <summary>Acquires a random one of its templates at a random spawn point while fewer than enemyCount objects carry the tag of template number enemyCount.</summary>
public class SpawnerAray1 : Behaviour
{
    public SceneObject?[] Objectman = Array.Empty<SceneObject?>();
    public Transform?[] spawnPoints = Array.Empty<Transform?>();
    public float timeSpawn = 3f;
    [SceneRange(0, 10000, Why = "every one is an object in the scene")]
    public int enemyCount;
    private int rand;
    private float timetemp;

    protected override void OnStart()
    {
        timetemp = Time.Time;
        // The cap doubles as the index of the template whose tag is counted, so it must name one.
        if (enemyCount < 0 || enemyCount >= Objectman.Length || Objectman[enemyCount] == null || spawnPoints.Length == 0)
        {
            Log.Error($"{SceneObject.Path}: SpawnerAray1 needs template number {enemyCount} and spawn points; it spawns nothing");
            Enabled = false;
        }
    }

    protected override void OnTick()
    {
        int count = World.Tags.Count(Objectman[enemyCount]!.Tag);
        rand = Random.Range(0, Objectman.Length);
        if (count >= enemyCount) return;
        if (!(Time.Time > timetemp + timeSpawn)) return;
        timetemp = Time.Time;
        var point = SceneRef.Need(this, spawnPoints[Random.Range(0, spawnPoints.Length)], nameof(spawnPoints));
        var template = SceneRef.Need(this, Objectman[rand], nameof(Objectman));
        ObjectPoolManager.Instance.Acquire(template.Name, point.Position, Quaternion.Identity);
    }
}
