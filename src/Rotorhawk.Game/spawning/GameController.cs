using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

/// <summary>
/// The hazard controller: wave after wave it takes hazards from the pool at random points along a line, and it
/// holds the score and game-over flag that the contact destroyers update. Its object carries the tag
/// "GameController", by which they find it.
/// </summary>
public class GameController : Behaviour
{
    public SceneObject[] hazards = Array.Empty<SceneObject>();
    /// <summary>x: half-width of the spawn line; y, z: height and depth of every spawn point.</summary>
    public Vector3 spawnValues;
    [SceneRange(0, 10000, Why = "every one is an object in the scene")]
    public int hazardCount;
    [SceneRange(0, 3600)]
    public float spawnWait;
    public float startWait;
    public float waveWait;

    private bool gameOver;
    private bool restart;
    private int score;

    internal bool IsGameOver => gameOver;
    internal bool Restart => restart;
    internal int Score => score;

    protected override void OnStart()
    {
        gameOver = false;
        restart = false;
        score = 0;
        if (hazardCount > 0 && (hazards == null || hazards.Length == 0))
            Log.Error($"{SceneObject.Path}: no hazards set; its waves stay empty.");
        // The waves' body is made with the controller, so a section switched on in play starts it without making
        // one; a start run again while the first waves still go gets a body of its own.
        if (_waves.Routine is { IsDone: false }) _waves = new Waves(this);
        _waves.Routine = StartRoutine(_waves.Begin());
    }

    private Waves _waves;

    public GameController() => _waves = new Waves(this);

    public void GameOver() => gameOver = true;

    public void AddScore(int newScoreValue) => score += newScoreValue;

    /// <summary>Nothing shows the score yet; kept for the callers that ask for a refresh.</summary>
    public void UpdateScore() { }

    /// <summary>
    /// After the start wait, wave after wave: hazardCount hazards with spawnWait after each, then waveWait, and
    /// after a wave with the game over it ends.
    /// </summary>
    private sealed class Waves : IRoutineBody
    {
        public Routine? Record { get; set; } = Routine.Ready();

        private readonly GameController _owner;
        private bool _begun, _betweenWaves;
        private int _spawned;
        private object? _current;
        public Routine? Routine;

        public Waves(GameController owner) => _owner = owner;

        public Waves Begin()
        {
            _begun = _betweenWaves = false;
            _spawned = 0;
            return this;
        }

        public bool MoveNext()
        {
            var o = _owner;
            if (!_begun)
            {
                _begun = true;
                _current = Wait.Seconds(o.startWait);
                return true;
            }
            if (_betweenWaves)
            {
                // Game over only takes effect between waves.
                if (o.gameOver)
                {
                    o.restart = true;
                    return false;
                }
                _betweenWaves = false;
                _spawned = 0;
            }
            if (_spawned < o.hazardCount)
            {
                _spawned++;
                if (o.hazards is { Length: > 0 })
                {
                    var random = o.Random;
                    var hazard = o.hazards[random.Range(0, o.hazards.Length)];
                    var position = new Vector3(random.Range(-o.spawnValues.X, o.spawnValues.X), o.spawnValues.Y, o.spawnValues.Z);
                    ObjectPoolManager.Instance.Acquire(hazard.Name, position, Quaternion.Identity);
                }
                _current = Wait.Seconds(o.spawnWait);
                return true;
            }
            _betweenWaves = true;
            _current = Wait.Seconds(o.waveWait);
            return true;
        }

        public object? Current => _current;

        public void Reset() => throw new NotSupportedException();
    }
}
