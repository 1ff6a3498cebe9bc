using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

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
