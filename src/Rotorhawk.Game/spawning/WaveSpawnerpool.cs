using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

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
