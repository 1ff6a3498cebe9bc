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

    // The log lines of each wave, made at start (and again only if a wave's name or enemy changes), and the one
    // routine body every wave runs in turn: a wave makes no string and no enumerator.
    private readonly LogLine _waveLine = new("Spawning Wave: "), _enemyLine = new("Spawning Enemy: ");
    private WaveRun? _run;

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
        _run ??= new WaveRun(this);
        if (waves == null) return;
        _waveLine.Prepare(waves.Length);
        _enemyLine.Prepare(waves.Length);
        for (int i = 0; i < waves.Length; i++)
        {
            if (waves[i] == null) continue;
            _waveLine.For(i, waves[i].name);
            if (waves[i].enemy != null) _enemyLine.For(i, waves[i].enemy!.Name);
        }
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
            StartRoutine((_run ??= new WaveRun(this)).Begin(nextWave));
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

    /// <summary>
    /// One wave: logs it, then spawns its enemies one after another with 1 / rate seconds between them, and after
    /// the wait that follows the last one the spawner waits for the wave to be cleared.
    /// </summary>
    private sealed class WaveRun : IRoutineBody
    {
        public Routine? Record { get; set; } = Routine.Ready();

        private readonly WaveSpawnerBase<TWave> _spawner;
        private TWave _def = null!;
        private int _wave, _spawned;
        private float _gap;
        private bool _begun;
        private object? _current;

        public WaveRun(WaveSpawnerBase<TWave> spawner) => _spawner = spawner;

        public WaveRun Begin(int wave)
        {
            _wave = wave;
            _def = _spawner.waves[wave];
            _spawned = 0;
            _begun = false;
            _current = null;
            return this;
        }

        public bool MoveNext()
        {
            var s = _spawner;
            var wave = _def;
            if (!_begun)
            {
                _begun = true;
                Log.Info(s._waveLine.For(_wave, wave.name));
                s.state = Spawning;
                // A rate of 0 or less would stall the wave for ever: such enemies come one per frame instead.
                _gap = wave.rate > 0f ? 1f / wave.rate : 0f;
            }
            if (_spawned < wave.count)
            {
                _spawned++;
                s.SpawnEnemy(_wave, wave.enemy!);
                _current = Wait.Seconds(_gap);
                return true;
            }
            s.state = Waiting;
            return false;
        }

        public object? Current => _current;

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>A log line per wave: a fixed start and a name, made again only when the name is another string.</summary>
    private sealed class LogLine
    {
        private readonly string _start;
        private string?[] _names = Array.Empty<string?>();
        private string[] _lines = Array.Empty<string>();

        public LogLine(string start) => _start = start;

        public void Prepare(int waves)
        {
            if (_names.Length >= waves) return;
            Array.Resize(ref _names, waves);
            Array.Resize(ref _lines, waves);
        }

        public string For(int wave, string name)
        {
            Prepare(wave + 1);
            if (!ReferenceEquals(_names[wave], name))
            {
                _names[wave] = name;
                _lines[wave] = _start + name;
            }
            return _lines[wave];
        }
    }

    private void SpawnEnemy(int wave, Transform _enemy)
    {
        Log.Info(_enemyLine.For(wave, _enemy.Name));
        // Without spawn points there is nowhere to put the enemy; the start event said so.
        if (spawnPoints == null || spawnPoints.Length == 0) return;
        var sp = spawnPoints[Random.Range(0, spawnPoints.Length)];
        Place(_enemy, sp.Position, sp.Rotation);
    }
}
