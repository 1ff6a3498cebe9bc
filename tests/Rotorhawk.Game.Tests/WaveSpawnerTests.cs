/*
 * Steps a WaveSpawner through countdown, spawning, waiting and completion, and checks when these
 * stages begin. MakeSpawner builds it with two spawn points and one wave per tuple; the tests then
 * advance the world and read the spawner's state, the times of log entries or the WaveHud text.
 * With quarter-second frames the 5 s countdown reaches zero after 20 frames and the first enemy
 * comes in the 21st, at 5.25 s; most frame counts start from there. An object tagged "Enemy" holds
 * a wave open, an untagged one doesn't.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Tests;

[Collection(Measured.Alone)]
public class WaveSpawnerTests
{
    // A quarter second is exact in binary, so countdowns and waits land on whole frames.
    private const float Dt = 0.25f;

    public WaveSpawnerTests() => Log.Clear();

    /// <summary>
    /// Waves are named W1, W2 and so on in tuple order, and the log asserts rely on these names.
    /// The waves share one template, so its tag decides for the whole test whether they wait.
    /// </summary>
    private static WaveSpawner MakeSpawner(Runtime rt, SceneObject template, params (int count, float rate)[] waves)
    {
        var points = new[] { rt.CreateObject("sp0").Transform, rt.CreateObject("sp1").Transform };
        points[0].Position = new Vector3(10, 0, 0);
        points[1].Position = new Vector3(-10, 0, 5);
        var sp = rt.CreateObject("waves").AddComponent<WaveSpawner>();
        sp.spawnPoints = points;
        sp.waves = waves.Select((w, i) => new WaveSpawner.Wave { name = "W" + (i + 1), enemy = template.Transform, count = w.count, rate = w.rate }).ToArray();
        return sp;
    }

    /// <summary>
    /// Matches the whole text and keeps log order, so an index into the result is the n-th
    /// occurrence.
    /// </summary>
    private static List<float> TimesOf(string text) => Log.Entries.Where(e => e.Text == text).Select(e => e.Time).ToList();

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.0625f)]
    [InlineData(0.125f)]
    public void FirstEnemyComesInTheFrameTheCountdownHasReachedZero(float dt)
    {
        var rt = new Runtime(1);
        var sp = MakeSpawner(rt, new SceneObject("Grunt"), (2, 1f));
        // The three steps are powers of two and give exactly 20, 80 and 40 frames, so the
        // countdown can be compared with 0 without a tolerance.
        int countdownFrames = (int)(5f / dt);

        rt.Run(countdownFrames, dt);
        Assert.Equal(0f, sp.WaveCountdown);
        Assert.False(Log.Contains("Spawning Enemy: Grunt"));
        Assert.Equal(WaveSpawner.SpawnState.COUNTING, sp.State);
        Assert.Equal(1, sp.NextWave);

        rt.Frame(dt);
        Assert.Equal(1, Log.Count("Spawning Enemy: Grunt"));
        Assert.True(Log.Contains("Spawning Wave: W1"));
        Assert.Equal(WaveSpawner.SpawnState.SPAWNING, sp.State);
        // NextWave counts from 1 and still names the running wave while it spawns.
        Assert.Equal(1, sp.NextWave);
        var clone = rt.Roots.Single(o => o.Name == "Grunt(Clone)");
        Assert.Contains(clone.Transform.Position, new[] { new Vector3(10, 0, 0), new Vector3(-10, 0, 5) });
    }

    [Fact]
    public void EnemiesComeOneGapApartAndTheWaitFollowsTheLastOne()
    {
        const float dt = 1f / 60f;
        var rt = new Runtime(2);
        var sp = MakeSpawner(rt, new SceneObject("Grunt") { Tag = "Enemy" }, (3, 2f));
        // Negative means the waiting state hasn't been seen yet. The loop stops after 8 s, and the
        // range assert below then fails on the leftover -1.
        float waitingFrom = -1f;
        for (int i = 0; i < 60 * 8 && waitingFrom < 0f; i++)
        {
            rt.Frame(dt);
            if (sp.State == WaveSpawner.SpawnState.WAITING) waitingFrom = rt.Clock.Time;
        }

        float start = TimesOf("Spawning Wave: W1").Single();
        var offsets = TimesOf("Spawning Enemy: Grunt").Select(t => t - start).ToArray();
        Assert.Equal(3, offsets.Length);
        float[] expected = { 0f, 0.5f, 1.0f };
        // A rate of 2 means a gap of 0.5 s. Steps of 1/60 s don't hit such times exactly, so an
        // enemy may come up to one frame late but not early.
        for (int i = 0; i < 3; i++) Assert.InRange(offsets[i], expected[i] - 1e-4f, expected[i] + dt + 1e-4f);
        // The last enemy is followed by a full gap too: three enemies at 0.5 s put the wait at 1.5
        // s, not 1.0 s.
        Assert.InRange(waitingFrom - start, 1.5f - 1e-4f, 1.5f + dt + 1e-4f);
        Assert.Equal(3, rt.Roots.Count(o => o.Name == "Grunt(Clone)"));
    }

    [Fact]
    public void SearchRunsOnceASecondAndAKillWaitsForTheNextSearch()
    {
        var rt = new Runtime(3);
        var sp = MakeSpawner(rt, new SceneObject("Grunt") { Tag = "Enemy" }, (1, 4f));
        // 20 frames of countdown, the enemy at 5.25 s, waiting from 5.5 s, first search at 6.5 s.
        rt.Run(22, Dt);
        Assert.Equal(WaveSpawner.SpawnState.WAITING, sp.State);
        rt.Run(4, Dt);
        Assert.Equal(6.5f, rt.Clock.Time);
        rt.Run(1, Dt);
        rt.DestroyNow(rt.Roots.Single(o => o.Name == "Grunt(Clone)"));

        // Killed 0.25 s after a search: the wave ends at the next search, 0.75 s later, not a full second later.
        rt.Run(2, Dt);
        Assert.False(Log.Contains("Wave Completed!"));
        rt.Frame(Dt);
        Assert.Equal(new[] { 7.5f }, TimesOf("Wave Completed!"));
        Assert.Equal(WaveSpawner.SpawnState.COUNTING, sp.State);
        // The countdown already falls in the frame of the completion.
        Assert.Equal(5f - Dt, sp.WaveCountdown);
    }

    [Fact]
    public void WaveWithNothingTaggedLeftCompletesAtTheFirstSearch()
    {
        var rt = new Runtime(4);
        var sp = MakeSpawner(rt, new SceneObject("Crate"), (1, 4f)); // untagged: never keeps the wave alive
        rt.Run(22, Dt);
        Assert.Equal(WaveSpawner.SpawnState.WAITING, sp.State);
        // These three frames end at 6.25 s. Even with nothing to wait for, the wave stays open
        // until the search at 6.5 s.
        rt.Run(3, Dt);
        Assert.False(Log.Contains("Wave Completed!"));
        rt.Frame(Dt);
        Assert.Equal(new[] { 6.5f }, TimesOf("Wave Completed!"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AfterTheLastWaveTheFirstComesAgain(int waveCount)
    {
        var rt = new Runtime(5);
        var sp = MakeSpawner(rt, new SceneObject("Crate"), Enumerable.Repeat((1, 4f), waveCount).ToArray());
        // Each cycle: 5 s countdown + 0.25 s wave + 1 s search = 25 frames after the first one.
        rt.Run(26 + 25 * (2 * waveCount - 1), Dt);

        var completions = TimesOf("Wave Completed!");
        var loops = TimesOf("ALL WAVES COMPLETE! Looping...");
        Assert.Equal(2 * waveCount, completions.Count);
        // The loop message must share its time with the last wave of a round: both completions for
        // one wave, the second and fourth for two.
        Assert.Equal(completions.Where((_, i) => (i + 1) % waveCount == 0), loops);
        Assert.Equal(waveCount == 1 ? new[] { "W1", "W1" } : new[] { "W1", "W2", "W1", "W2" },
            Log.Entries.Where(e => e.Text.StartsWith("Spawning Wave: ")).Select(e => e.Text["Spawning Wave: ".Length..]).ToArray());
        var starts = TimesOf("Spawning Wave: W1");
        Assert.Equal(completions[waveCount - 1] + 5f, starts[1]);
        Assert.Equal(1, sp.NextWave);
    }

    [Fact]
    public void MissingSpawnPointsAreReportedAndTheWaveStillRuns()
    {
        var rt = new Runtime(6);
        var sp = MakeSpawner(rt, new SceneObject("Grunt"), (2, 4f));
        sp.spawnPoints = Array.Empty<Transform>();
        // Ten seconds cover the completion at 6.75 s but end before the next wave would start at
        // 11.75 s, so the spawn count stays at two.
        rt.Run(40, Dt);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text == "No spawn points referenced.");
        Assert.Equal(2, Log.Count("Spawning Enemy: Grunt"));
        Assert.DoesNotContain(rt.Roots, o => o.Name == "Grunt(Clone)");
        Assert.True(Log.Contains("Wave Completed!"));
    }

    [Fact]
    public void HudShowsTheWaveAndWholeSecondsAndRewritesOnlyOnChange()
    {
        var rt = new Runtime(7);
        var sp = MakeSpawner(rt, new SceneObject("Grunt") { Tag = "Enemy" }, (1, 4f));
        var hudObj = rt.CreateObject("hud");
        var text = hudObj.AddComponent<Text>();
        var hud = hudObj.AddComponent<WaveHud>();
        hud.spawner = sp.SceneObject;

        rt.Frame(Dt);
        Assert.Equal("Wave 1   next in 5", text.Value);
        int version = text.Version;
        rt.Frame(Dt); // 4.5 s left still shows 5
        Assert.Equal(version, text.Version);
        rt.Run(2, Dt);
        // Exactly 4.0 s are left after four frames and 4 is shown, while 4.5 showed 5: the seconds
        // are rounded up.
        Assert.Equal("Wave 1   next in 4", text.Value);
        // At 5.75 s the wave is waiting on its enemy, and the text drops the countdown part.
        rt.Run(19, Dt);
        Assert.Equal("Wave 1", text.Value);
    }

    [Fact]
    public void CountingAndWaitingAllocateNothing()
    {
        var rt = new Runtime(8);
        var sp = MakeSpawner(rt, new SceneObject("Grunt") { Tag = "Enemy" }, (1, 4f));
        var hud = rt.CreateObject("hud");
        hud.AddComponent<Text>();
        hud.AddComponent<WaveHud>().spawner = sp.SceneObject;
        // Stops at 4.0 s left. The three measured frames must stay within one displayed number,
        // since a change of text would need a new string.
        rt.Run(4, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(3, Dt); // counting from 4 s down to 3.25 s: the HUD shows 4 throughout
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        rt.Run(18, Dt);
        Assert.Equal(WaveSpawner.SpawnState.WAITING, sp.State);
        // Read again so that allocations of the frames and asserts in between don't count. The
        // next three seconds hold the searches at 6.5, 7.5 and 8.5 s.
        before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(12, Dt); // searches that find the enemy still there
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(WaveSpawner.SpawnState.WAITING, sp.State);
    }
}
