using System.Numerics;
using Rotorhawk.Engine;

// The wave spawners differ only in the tag they wait on and in where their enemies come from.

/// <summary>Wave spawner taking its enemies from the pool library; waits on "h".</summary>
public class WaveSpawnerpool : WaveSpawnerBase<WaveSpawnerpool.Wave>
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    [Serializable]
    public sealed record class Wave : WaveDefinition;

    public SpawnState State => (SpawnState)StateValue;
    protected override string AliveTag => "h";
    protected override void Place(Transform enemy, Vector3 position, Quaternion rotation)
        => ObjectPoolManager.Instance.Acquire(enemy.Name, position, rotation);
}

/// <summary>Wave spawner taking its enemies from the pool library; waits on "Enemy".</summary>
public class WaveSpawnerpool_Enemy : WaveSpawnerBase<WaveSpawnerpool_Enemy.Wave>
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    [Serializable]
    public sealed record class Wave : WaveDefinition;

    public SpawnState State => (SpawnState)StateValue;
    protected override string AliveTag => "Enemy";
    protected override void Place(Transform enemy, Vector3 position, Quaternion rotation)
        => ObjectPoolManager.Instance.Acquire(enemy.Name, position, rotation);
}

/// <summary>Wave spawner taking its enemies from the pool library; waits on "j".</summary>
public class WaveSpawnerpool_j : WaveSpawnerBase<WaveSpawnerpool_j.Wave>
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    [Serializable]
    public sealed record class Wave : WaveDefinition;

    public SpawnState State => (SpawnState)StateValue;
    protected override string AliveTag => "j";
    protected override void Place(Transform enemy, Vector3 position, Quaternion rotation)
        => ObjectPoolManager.Instance.Acquire(enemy.Name, position, rotation);
}

/// <summary>Wave spawner that clones its enemies, outside any pool; waits on "Enemy".</summary>
public class WaveSpawner : WaveSpawnerBase<WaveSpawner.Wave>
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    [Serializable]
    public sealed record class Wave : WaveDefinition;

    public SpawnState State => (SpawnState)StateValue;
    protected override string AliveTag => "Enemy";
    protected override void Place(Transform enemy, Vector3 position, Quaternion rotation)
        => Clone(enemy.SceneObject, position, rotation);
}
