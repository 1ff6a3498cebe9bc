using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Spawning;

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
        // Spawning stops at MaxObject, so the list never needs more room than that.
        spawnList.Capacity = Math.Max(spawnList.Capacity, MaxObject);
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
