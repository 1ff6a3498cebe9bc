using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Tests;

/// <summary>Garbage made by steady frames of Level_1 in the headless runner, hovering and with the autopilot flying.</summary>
[Collection(Measured.Alone)]
public class CampaignFrameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-frames-" + Guid.NewGuid().ToString("N"));

    public CampaignFrameTests() => Directory.CreateDirectory(_dir);
    public void Dispose()
    {
        Autopilot.Requested = false;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Bytes allocated on the game thread by each of <paramref name="frames"/> frames after <paramref name="warmup"/> frames.</summary>
    private long[] Measure(bool autopilot, int warmup, int frames, string scene = "Level_1", bool untilSceneChanges = false)
    {
        GameSetup.Register();
        Autopilot.Requested = autopilot;
        var session = new Session(new SessionOptions
        {
            Scene = scene, Headless = true, Autopilot = autopilot, Seed = 1,
            PrefsPath = Path.Combine(_dir, "prefs.json"), ContentRoot = ContentFolder.Find(),
            // The world as the game makes it, with the game's own systems in their places.
            SetUpWorld = GameSetup.Install,
        });
        session.Start();
        for (int i = 0; i < warmup; i++) session.Step();
        var bytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame that asks for the next scene is the level's last: it and what follows are loading.
            if (untilSceneChanges && (session.Runtime.SceneName != scene || session.Scenes.PendingScene != null || session.Scenes.IsBuilding)) return bytes[..i];
        }
        Assert.Equal(scene, session.Runtime.SceneName);
        return bytes;
    }

    [Fact]
    public void Hovering_in_Level_1_makes_no_garbage()
    {
        var bytes = Measure(autopilot: false, warmup: 300, frames: 300);
        Assert.True(bytes.Sum() == 0, $"{bytes.Sum()} bytes in {bytes.Count(b => b > 0)} of 300 frames");
    }

    [Fact]
    public void Flying_between_targets_in_Level_1_makes_no_garbage_once_warmed_up()
    {
        // Past the second wreck (the pooled effects have drawn their particles once, the hit sound has played over
        // another sound once): the autopilot climbs, turns, crosses the field to the third tank and fights it with
        // the crosshair, markers and health bar up. Detonations clone a score token and the first explosion's
        // return to the pool grows the pool's lists once, so those frames are left out.
        var bytes = Measure(autopilot: true, warmup: 290, frames: 95);
        Assert.True(bytes.Sum() == 0, $"{bytes.Sum()} bytes in {bytes.Count(b => b > 0)} of 95 frames: " + string.Join(",", bytes.Select((b, i) => (b, i)).Where(x => x.b > 0).Take(20).Select(x => $"{x.i}:{x.b}")));
    }

    [Fact]
    public void Four_and_a_half_minutes_of_Level_2_after_its_first_half_minute_make_no_garbage()
    {
        // Turret shells and their bursts are cloned and destroyed all along (handed back by the engine), waves
        // spawn, the wave text counts down: once every effect has played once, none of it makes garbage, up to the
        // moment the autopilot has cleared the level.
        var bytes = Measure(autopilot: true, warmup: 30 * 60, frames: 270 * 60, scene: "Level_2", untilSceneChanges: true);
        Assert.True(bytes.Length > 5 * 60, $"only {bytes.Length} frames of Level_2 were measured");
        Assert.True(bytes.Sum() == 0, $"{bytes.Sum()} bytes in {bytes.Count(b => b > 0)} frames: " + string.Join(",", bytes.Select((b, i) => (b, i)).Where(x => x.b > 0).Take(20).Select(x => $"{x.i}:{x.b}")));
    }
}
