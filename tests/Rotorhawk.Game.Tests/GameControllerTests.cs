/*
 * Checks the wave schedule, game-over handling and score of GameController by stepping a seeded
 * Runtime in quarter-second frames. World builds the pool, the hazard template and the controller,
 * and the tests then count hazards and read Restart at chosen frames. The controller starts in the
 * first frame, at 0.25 s, so the expected times are offset by that much.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Tests;

public class GameControllerTests
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so summed frame times land exactly on
    /// the waits and the tests can name the very frame of a change.
    /// </summary>
    private const float Dt = 0.25f;

    public GameControllerTests() => Log.Clear();

    private static (Runtime rt, GameController gc) World(int hazardCount, float startWait, float spawnWait, float waveWait)
    {
        var rt = new Runtime(21);
        var rock = new SceneObject("Rock") { Tag = "hazard" };
        var pool = rt.CreateObject("pool").AddComponent<ObjectPoolManager>();
        pool.PoolLibrary!.Nodes.Add(new Cobalt.PoolLibraryNode(20, "Rock", rock));
        var host = rt.CreateObject("GameController");
        host.Tag = "GameController";
        var gc = host.AddComponent<GameController>();
        gc.hazards = new[] { rock };
        // X is a half-width, giving positions from -6 to 6, while Y and Z are used as they stand.
        gc.spawnValues = new Vector3(6, 0, 30);
        gc.hazardCount = hazardCount;
        gc.startWait = startWait;
        gc.spawnWait = spawnWait;
        gc.waveWait = waveWait;
        return (rt, gc);
    }

    [Fact]
    public void WithNoHazardsTheWavesAreOnlyTheirWaitAndScoreAddsUp()
    {
        var (rt, gc) = World(hazardCount: 0, startWait: 0.5f, spawnWait: 5f, waveWait: 1f);
        // Started at 0.25 s: empty waves end at 1.75, 2.75, 3.75 s ...
        rt.Run(8, Dt);
        // Called at 2.0 s, in the middle of a wave wait. Restart must stay false at 2.5 s and turn
        // true at 2.75 s, when that wait ends. The spawn wait of 5 s plays no part without
        // hazards.
        gc.GameOver();
        gc.AddScore(5);
        gc.AddScore(7);
        gc.UpdateScore();
        Assert.Equal(12, gc.Score);
        rt.Run(2, Dt);
        Assert.False(gc.Restart);
        rt.Frame(Dt);
        Assert.True(gc.Restart);
        Assert.Empty(rt.FindAllWithTag("hazard"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void GameOverMidWaveLetsTheWaveAndItsWaitFinishThenStops()
    {
        var (rt, gc) = World(hazardCount: 3, startWait: 0.5f, spawnWait: 1f, waveWait: 2f);
        // Hazards at 0.75, 1.75 and 2.75 s; the wave's wait ends at 5.75 s.
        rt.Run(8, Dt);
        Assert.Equal(2, rt.FindAllWithTag("hazard").Count);
        gc.GameOver();
        Assert.True(gc.IsGameOver);
        rt.Run(3, Dt);
        var rocks = rt.FindAllWithTag("hazard").ToArray();
        Assert.Equal(3, rocks.Length);
        foreach (var r in rocks)
        {
            var p = r.Transform.Position;
            Assert.InRange(p.X, -6f, 6f);
            Assert.Equal((0f, 30f), (p.Y, p.Z));
            Assert.Equal(Quaternion.Identity, r.Transform.Rotation);
        }
        // Eleven frames reach 5.5 s and the next one 5.75 s. That end includes a spawn wait after
        // the last hazard too: 2.75 + 1 + 2. The 40 frames that follow, 10 s, must add no hazard.
        rt.Run(11, Dt);
        Assert.False(gc.Restart);
        rt.Frame(Dt);
        Assert.True(gc.Restart);
        rt.Run(40, Dt);
        Assert.Equal(3, rt.FindAllWithTag("hazard").Count);
    }

    [Fact]
    public void StartClearsAnEarlierGameOverAndScore()
    {
        var (rt, gc) = World(hazardCount: 1, startWait: 0f, spawnWait: 0.25f, waveWait: 0.25f);
        // Set before the first frame, so the controller's start runs afterwards and has to wipe
        // both values.
        gc.GameOver();
        gc.AddScore(3);
        rt.Frame(Dt);
        Assert.False(gc.IsGameOver);
        Assert.Equal(0, gc.Score);
    }
}
