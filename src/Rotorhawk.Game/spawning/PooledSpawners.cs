using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

/// <summary>
/// Keeps up to MaxObject pooled enemies going inside its own footprint (its x and z scale, in whole metres),
/// one every TimeSpawn seconds, while a player is within its x scale of it.
/// </summary>
public class EnemySpawner_pool : Behaviour
{
    public SceneObject?[] Objectman = Array.Empty<SceneObject?>();
    public float TimeSpawn = 3f;
    [SceneRange(0, 10000, Why = "every one is an object in the scene")]
    public int MaxObject = 10;
    public string PlayerTag = "Player";
    public bool PlayerEnter = true;
    public bool OnActive;
    private float timetemp;
    private int indexSpawn;
    private List<SceneObject> spawnList = new();
    private int ObjectsNumber;

    internal int Spawned => ObjectsNumber;

    protected override void OnStart()
    {
        indexSpawn = Random.Range(0, Objectman.Length);
        timetemp = Time.Time;
    }

    protected override void OnTick()
    {
        OnActive = false;
        if (PlayerEnter)
        {
            var players = World.FindAllWithTag(PlayerTag);
            var here = Transform.Position;
            float reach = Transform.LocalScale.X;
            for (int i = 0; i < players.Count; i++)
                if (Vector3.Distance(players[i].Transform.Position, here) < reach) OnActive = true;
            if (!OnActive) return;
        }
        else OnActive = true;

        ObjectExistCheck();
        // A missing template stops the spawner for good: the next one is drawn only after a spawn.
        if (indexSpawn >= Objectman.Length || Objectman[indexSpawn] == null || ObjectsNumber >= MaxObject) return;
        if (!(Time.Time > timetemp + TimeSpawn)) return;
        timetemp = Time.Time;

        var scale = Transform.LocalScale;
        int dx = Random.Range((int)(-scale.X / 2f), (int)(scale.X / 2f));
        int dz = Random.Range((int)(-scale.Z / 2f), (int)(scale.Z / 2f));
        var point = DetectGround(Transform.Position + new Vector3(dx, 0f, dz));
        var obj = ObjectPoolManager.Instance.Acquire(Objectman[indexSpawn]!.Name, point, Transform.Rotation);
        if (obj != null) spawnList.Add(obj);
        indexSpawn = Random.Range(0, Objectman.Length);
    }

    /// <summary>The first surface straight below the point within 1000 metres, or the point itself.</summary>
    private Vector3 DetectGround(Vector3 point)
        => Physics.Raycast(point, -Vector3.UnitY, out var hit, 1000f) ? hit.Point : point;

    /// <summary>Counts what this spawner brought that still exists; released pool objects still count.</summary>
    private void ObjectExistCheck()
    {
        // Destroyed entries never count again, so they are dropped rather than kept forever.
        spawnList.RemoveAll(static o => o.IsDestroyed);
        ObjectsNumber = spawnList.Count;
    }
}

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
            Enabled = false;
        }
    }

    protected override void OnTick()
    {
        if (World.Tags.Count(Objectman!.Tag) >= enemyCount) return;
        if (!(Time.Time > timetemp + timeSpawn)) return;
        timetemp = Time.Time;
        var point = SceneRef.Need(this, spawnPoints[Random.Range(0, spawnPoints.Length)], nameof(spawnPoints));
        ObjectPoolManager.Instance.Acquire(Objectman.Name, point.Position, point.Rotation);
    }

    public Rotorhawk.Engine.Physics.RaycastHit PositionOnTerrain(Vector3 position) => TerrainPlacement.PositionOnTerrain(position);

    public Vector3 TerrainFloor(Vector3 position) => TerrainPlacement.TerrainFloor(position);
}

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
