using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Tests;

/// <summary>Garbage made by frames of the arcade run in the headless runner, the arcade autopilot flying.</summary>
public class ArcadeFrameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-arcade-frames-" + Guid.NewGuid().ToString("N"));

    public ArcadeFrameTests() => Directory.CreateDirectory(_dir);
    public void Dispose()
    {
        Autopilot.Requested = false;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Flying_the_canyon_makes_garbage_only_when_a_tile_is_streamed_or_the_score_changes()
    {
        SceneLoader.RegisterAssembly(typeof(Autopilot).Assembly);
        Autopilot.Requested = true;
        var session = new Session(new SessionOptions
        {
            Scene = "MainLevel", Headless = true, Autopilot = true, Seed = 1,
            PrefsPath = Path.Combine(_dir, "prefs.json"), ContentRoot = ContentFolder.Find(),
        });
        session.Start();
        // Fifty seconds in: past the first checkpoint, raiders and boulders in play.
        for (int i = 0; i < 3000; i++) session.Step();
        var bytes = new long[1200];
        for (int i = 0; i < bytes.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal("MainLevel", session.Runtime.SceneName);
        // The tile streamer clones a tile (about 13 KB) each 10 m, once a second; a kill rewrites the score line, and
        // a burst drawing its particles for the first time sizes its buffers. Everything else (the waves, the
        // hazards, the autopilot's search) must make none, or nearly every frame would show up here.
        string seen = $"{bytes.Sum()} bytes in {bytes.Count(b => b > 0)} of {bytes.Length} frames: "
            + string.Join(",", bytes.Select((b, i) => (b, i)).Where(x => x.b > 0).Take(40).Select(x => $"{x.i}:{x.b}"));
        Assert.True(bytes.Count(b => b > 0) < bytes.Length / 10, seen);
        Assert.True(bytes.Max() < 64 * 1024, seen);
    }
}
