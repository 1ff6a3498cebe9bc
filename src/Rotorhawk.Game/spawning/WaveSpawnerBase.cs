using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

/// <summary>
/// The wave machine shared by the wave spawners: count down, spawn the wave one enemy after another at random
/// spawn points, wait until nothing with the spawner's tag is left, count down to the next wave, and after the
/// last wave start again with the first.
/// </summary>
public abstract class WaveSpawnerBase<TWave> : Behaviour, IWaveSpawner where TWave : WaveDefinition
{
    // Same numbering as every spawner's own SpawnState.
    protected const int Spawning = 0, Waiting = 1, Counting = 2;

    public TWave[] waves = Array.Empty<TWave>();
    private int nextWave;
    public Transform[] spawnPoints = Array.Empty<Transform>();
    [SceneRange(0, 3600)]
    public float timeBetweenWaves = 5f;
    private float waveCountdown;
    private float searchCountdown = 1f;
    private int state = Counting;

    // The enemy name changes rarely; keep its log line instead of building it per spawn.
    private string? _loggedEnemyName;
    private string _enemyLine = "";

    public int NextWave => nextWave + 1;
    public float WaveCountdown => waveCountdown;
    public bool IsCounting => state == Counting;
    protected int StateValue => state;

    /// <summary>Tag of the objects whose presence keeps a wave running.</summary>
    protected abstract string AliveTag { get; }

    /// <summary>Brings one enemy into the level at the given pose.</summary>
    protected abstract void Place(Transform enemy, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation);

    protected override void OnStart()
    {
        if (spawnPoints == null || spawnPoints.Length == 0) Log.Error("No spawn points referenced.");
        if (waves == null || waves.Length == 0) Log.Error($"{SceneObject.Path}: no waves set; nothing will spawn.");
        else
            for (int i = 0; i < waves.Length; i++)
                if (waves[i] == null || !(waves[i].rate > 0f))
                    Log.Error($"{SceneObject.Path}: wave {i + 1} needs a rate above 0; its enemies come one per frame.");
        waveCountdown = timeBetweenWaves;
    }

    protected override void OnTick()
    {
        if (state == Waiting)
        {
            if (EnemyIsAlive()) return;
            WaveCompleted();
        }

        if (waveCountdown > 0f)
        {
            waveCountdown -= Time.Delta;
            return;
        }

        if (state != Spawning && waves is { Length: > 0 })
            StartRoutine(SpawnWave(waves[nextWave]));
    }

    private void WaveCompleted()
    {
        Log.Info("Wave Completed!");
        state = Counting;
        waveCountdown = timeBetweenWaves;
        if (nextWave + 1 > waves.Length - 1)
        {
            nextWave = 0;
            Log.Info("ALL WAVES COMPLETE! Looping...");
        }
        else nextWave++;
    }

    private bool EnemyIsAlive()
    {
        searchCountdown -= Time.Delta;
        if (searchCountdown <= 0f)
        {
            searchCountdown = 1f;
            if (World.FindWithTag(AliveTag) == null) return false;
        }
        return true;
    }

    private IEnumerator SpawnWave(TWave _wave)
    {
        Log.Info("Spawning Wave: " + _wave.name);
        state = Spawning;
        // A rate of 0 or less would stall the wave for ever: such enemies come one per frame instead.
        float gap = _wave.rate > 0f ? 1f / _wave.rate : 0f;
        for (int i = 0; i < _wave.count; i++)
        {
            SpawnEnemy(_wave.enemy!);
            yield return Wait.Seconds(gap);
        }
        state = Waiting;
    }

    private void SpawnEnemy(Transform _enemy)
    {
        string enemyName = _enemy.Name;
        if (!ReferenceEquals(enemyName, _loggedEnemyName))
        {
            _loggedEnemyName = enemyName;
            _enemyLine = "Spawning Enemy: " + enemyName;
        }
        Log.Info(_enemyLine);
        // Without spawn points there is nowhere to put the enemy; the start event said so.
        if (spawnPoints == null || spawnPoints.Length == 0) return;
        var sp = spawnPoints[Random.Range(0, spawnPoints.Length)];
        Place(_enemy, sp.Position, sp.Rotation);
    }
}
