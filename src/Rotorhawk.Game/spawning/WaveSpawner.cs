using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

/// <summary>Wave spawner that clones its enemies, outside any pool; waits on "Enemy".</summary>
public class WaveSpawner : WaveSpawnerBase<WaveSpawner.Wave>, IHoldsClones
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    [Serializable]
    public sealed record class Wave : WaveDefinition;

    public SpawnState State => (SpawnState)StateValue;
    protected override string AliveTag => "Enemy";
    protected override void Place(Transform enemy, Vector3 position, Quaternion rotation)
        => Clone(enemy.SceneObject, position, rotation);

    // A wave starts only once nothing of the last is left, so the most clones of a template alive at once are the
    // largest count of a wave that sends it.
    int IHoldsClones.ClonesHeld(SceneObject template)
    {
        int most = 0;
        foreach (var wave in waves)
            if (wave?.enemy != null && ReferenceEquals(wave.enemy.SceneObject, template)) most = Math.Max(most, wave.count);
        return most;
    }
}
