/*
 * Tops up a tagged population from the object pool. The start event hides the object's own mesh
 * and checks the settings; each tick then tests the population cap before the timer, and acquires
 * one object at a random marker. The cap goes by tag, so objects from other sources that carry it
 * count too.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Spawning;

/// <summary>Acquires its template at a random spawn point every timeSpawn seconds while fewer than enemyCount objects carry its tag.</summary>
public class Spawner2pool : Behaviour
{
    public SceneObject? Objectman;
    public Transform?[] spawnPoints = Array.Empty<Transform?>();
    public float timeSpawn = 3f;
    [SceneRange(0, 10000, Why = "every one is an object in the scene")]
    public int enemyCount;
    public int radiun;
    private float timetemp;

    protected override void OnStart()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
        timetemp = Time.Time;
        if (Objectman == null || spawnPoints.Length == 0)
        {
            Log.Error($"{SceneObject.Path}: Spawner2pool needs a template and spawn points; it spawns nothing");
            // OnTick uses the template and the marker array unchecked, so it relies on this
            // switch-off.
            Enabled = false;
        }
    }

    protected override void OnTick()
    {
        if (World.Tags.Count(Objectman!.Tag) >= enemyCount) return;
        // Time spent at the cap counts: with timeSpawn 3 and the last spawn at 10, a place freed
        // at 20 is filled on that tick.
        if (!(Time.Time > timetemp + timeSpawn)) return;
        timetemp = Time.Time;
        var point = SceneRef.Need(this, spawnPoints[Random.Range(0, spawnPoints.Length)], nameof(spawnPoints));
        ObjectPoolManager.Instance.Acquire(Objectman.Name, point.Position, point.Rotation);
    }

    public Rotorhawk.Engine.Physics.RaycastHit PositionOnTerrain(Vector3 position) => TerrainPlacement.PositionOnTerrain(position);

    public Vector3 TerrainFloor(Vector3 position) => TerrainPlacement.TerrainFloor(position);
}
