using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Tests;

/// <summary>
/// Five minutes of autopilot play from each campaign level, measured by the run itself as `--stats` does: after the
/// first frame, leaving out the frames that load a scene (and each scene's first), nothing is allocated on the game
/// thread, through every fight, spawn, explosion, panel and loading screen the autopilot reaches.
/// </summary>
[Collection(Measured.Alone)]
public class PlayGarbageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-garbage-" + Guid.NewGuid().ToString("N"));

    public PlayGarbageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Autopilot.Requested = false;
        AllocationSites.Stop();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private RunStats Play(string scene, bool sites)
    {
        GameSetup.Register();
        Autopilot.Requested = true;
        var session = new Session(new SessionOptions
        {
            Scene = scene, Headless = true, Autopilot = true, Seed = 1, Seconds = 300, Stats = true, AllocationSites = sites,
            PrefsPath = Path.Combine(_dir, scene + "-prefs.json"), ContentRoot = ContentFolder.Find(),
        });
        session.Start();
        while (session.Step()) { }
        return session.Stats!;
    }

    [Theory]
    [InlineData("Level_1")]
    [InlineData("Level_2")]
    [InlineData("Level_3")]
    [InlineData("Level_4")]
    public void Five_minutes_of_autopilot_play_make_no_garbage(string scene)
    {
        var stats = Play(scene, sites: false);
        Assert.True(stats.Frames > 2000, $"only {stats.Frames} frames were played");
        if (stats.AllocatedBytes == 0) return;
        // Played again, naming the handlers that allocated, so the failure says where to look.
        Play(scene, sites: true);
        var where = string.Join("; ", AllocationSites.Report().Take(12).Select(s => $"{s.Owner}.{s.Event} {s.Bytes} B in {s.Calls} calls from frame {s.FirstFrame} [{s.Example}]"));
        Assert.Fail($"{stats.AllocatedBytes} bytes allocated in play from {scene}: {where}");
    }
}
