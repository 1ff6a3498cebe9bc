using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

/// <summary>Keeps up to enemyCount clones of its template around it, set down one metre above the terrain.</summary>
public class Spawner : Behaviour
{
    public SceneObject? Objectman;
    private float timetemp;
    public float timeSpawn = 3f;
    [SceneRange(0, 10000, Why = "every one is an object in the scene")]
    public int enemyCount;
    public int radiun;

    protected override void OnStart()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
        timetemp = Time.Time;
        if (Objectman == null)
        {
            Log.Error($"{SceneObject.Path}: Spawner has no template; it spawns nothing");
            Enabled = false;
        }
    }

    protected override void OnTick()
    {
        if (World.Tags.Count(Objectman!.Tag) >= enemyCount) return;
        if (!(Time.Time > timetemp + timeSpawn)) return;
        timetemp = Time.Time;
        int dx = Random.Range(-radiun, radiun);
        int dz = Random.Range(-radiun, radiun);
        var own = Transform.Position;
        // The offset carries the spawner's height, so the raw point sits at twice it; the terrain search below sets the height.
        var point = own + new Vector3(dx, own.Y, dz);
        Clone(Objectman, TerrainFloor(point), Quaternion.Identity);
    }

    public Rotorhawk.Engine.Physics.RaycastHit PositionOnTerrain(Vector3 position) => TerrainPlacement.PositionOnTerrain(position);

    public Vector3 TerrainFloor(Vector3 position) => TerrainPlacement.TerrainFloor(position);
}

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
        randomVec = point.Position + Random.InsideUnitSphere() * radius;
        Clone(SceneRef.Need(this, spawnees.ElementAtOrDefault(randomInt), nameof(spawnees)), randomVec, point.Rotation);
    }
}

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
        Clone(SceneRef.Need(this, spawnees.ElementAtOrDefault(randomInt), nameof(spawnees)), at.Position, at.Rotation);
    }
}

/// <summary>Clones its template where it stands, at the start.</summary>
public class spawnStart : Behaviour
{
    public SceneObject? spawn;

    protected override void OnStart() => Clone(SceneRef.Need(this, spawn, nameof(spawn)), Transform.Position, Transform.Rotation);
}
