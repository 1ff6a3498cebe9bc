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
        StartRoutine(SpawnWaves());
    }

    public void GameOver() => gameOver = true;

    public void AddScore(int newScoreValue) => score += newScoreValue;

    /// <summary>Nothing shows the score yet; kept for the callers that ask for a refresh.</summary>
    public void UpdateScore() { }

    private IEnumerator SpawnWaves()
    {
        yield return Wait.Seconds(startWait);
        while (true)
        {
            for (int i = 0; i < hazardCount; i++)
            {
                if (hazards is { Length: > 0 })
                {
                    var hazard = hazards[Random.Range(0, hazards.Length)];
                    var position = new Vector3(Random.Range(-spawnValues.X, spawnValues.X), spawnValues.Y, spawnValues.Z);
                    ObjectPoolManager.Instance.Acquire(hazard.Name, position, Quaternion.Identity);
                }
                yield return Wait.Seconds(spawnWait);
            }
            yield return Wait.Seconds(waveWait);
            // Game over only takes effect between waves.
            if (gameOver)
            {
                restart = true;
                yield break;
            }
        }
    }
}
