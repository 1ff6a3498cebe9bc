/*
 * Gives WaveSpawnerBase its tag, its typed state and its way of placing an enemy, which asks the
 * shared pool manager for one by the template's name.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

/// <summary>Wave spawner taking its enemies from the pool library; waits on "Enemy".</summary>
public class WaveSpawnerpool_Enemy : WaveSpawnerBase<WaveSpawnerpool_Enemy.Wave>
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    [Serializable]
    public sealed record class Wave : WaveDefinition;

    /// <summary>
    /// A bare cast, so the enum's numbers must match the base's StateValue.
    /// </summary>
    public SpawnState State => (SpawnState)StateValue;
    protected override string AliveTag => "Enemy";
    protected override void Place(Transform enemy, Vector3 position, Quaternion rotation)
        => ObjectPoolManager.Instance.Acquire(enemy.Name, position, rotation);
}
