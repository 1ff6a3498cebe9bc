using System.Diagnostics;
using System.Runtime.InteropServices;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Tests;

/// <summary>Timelines, output paths and calls that cannot be made: each a clear error before the run, or a logged line in it.</summary>
public class RunFaultTests : IDisposable
{
    private readonly TempContent _c = new();
    public void Dispose() => _c.Dispose();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    public static TheoryData<string, string> BadTimelines => new()
    {
        { "folder", "it is a folder" },
        { "pipe", "named pipe" },
        { "/dev/zero", "character device" },
        { "huge", "more than the 64 MB" },
        { """{ "events": [ { "frame": 1, "key": "I", "arg": "\ud800" } ] }""", "half of a UTF-16 pair" },
        { """{ "events": [ { "frame": "one", "key": "I" } ] }""", "event 0: \"frame\" is a whole number" },
        { """{ "events": [ { "time": 1e999, "key": "I" } ] }""", "\"time\" is a number of seconds" },
        { """{ "events": [ { "frame": 1, "pointer": ["a", 1] } ] }""", "event 0" },
        { """{ "events": [ { "frame": 1, "axis": "Vertical", "value": 1e999 } ] }""", "an axis \"value\" is a number" },
        { """{ "events": { } }""", "expected { \"events\"" },
        { "\u00C3(", "not UTF-8 text" },
    };

    [Theory, MemberData(nameof(BadTimelines))]
    public void A_timeline_that_cannot_be_read_is_refused_at_once_naming_the_file(string content, string words)
    {
        var path = Path.Combine(_c.Root, "timeline.json");
        switch (content)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            case "/dev/zero": path = "/dev/zero"; break;
            case "huge": using (var fs = File.Create(path)) fs.SetLength(SafeFile.TimelineLimit + 1); break;
            case "\u00C3(": File.WriteAllBytes(path, new byte[] { 0xC3, (byte)'(' }); break;
            default: File.WriteAllText(path, content); break;
        }
        var sw = Stopwatch.StartNew();
        var e = Assert.Throws<FormatException>(() => InputTimeline.Load(path));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), $"took {sw.Elapsed}");
        Assert.Contains(path, e.Message);
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void A_timeline_applies_only_due_events_in_file_order_across_frames_and_times()
    {
        _c.Scene("T", """{ "objects": [ { "name": "Rec", "components": [ { "type": "InputRecorder" } ] } ] }""");
        var tl = _c.Write("tl.json", """
        { "events": [
          { "frame": 5, "call": { "target": "Rec", "method": "Say", "arg": "frame 5" } },
          { "time": 0.05, "call": { "target": "Rec", "method": "Say", "arg": "time 0.05" } },
          { "frame": 3, "call": { "target": "Rec", "method": "Say", "arg": "frame 3" } },
          { "frame": 3, "call": { "target": "Rec", "method": "Say", "arg": "frame 3 again" } }
        ] }
        """);
        var s = new Session(new SessionOptions { Scene = "T", Frames = 10, InputTimeline = tl, ContentRoot = _c.Root, Headless = true, PrefsPath = Path.Combine(_c.Root, "p.json") });
        s.Start();
        var rec = s.Runtime.FindByPath("Rec")!.GetComponent<InputRecorder>()!;
        var seen = new List<string>();
        while (s.Step()) if (seen.Count == 0 || seen[^1] != rec.lastArg) seen.Add(rec.lastArg);
        // Frame 3 (0.05 s) is due for the time event and both frame-3 events: they run in file order.
        Assert.Equal(new[] { "", "frame 3 again", "frame 5" }, seen);
    }

    [Fact]
    public void A_span_getter_in_a_button_s_list_is_refused_by_validate_and_in_a_timeline_is_logged_and_the_run_goes_on()
    {
        var scene = _c.Scene("S", """
        { "objects": [
          { "id": "fx", "name": "Fx", "components": [ { "type": "ParticleSystem" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ { "name": "B", "components": [ { "type": "RectTransform" },
              { "type": "Button", "onClick": [ { "target": { "ref": "fx" }, "component": "ParticleSystem", "method": "get_Particles" } ] } ] } ] }
        ] }
        """);
        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Validate(scene, _c.Root));
        Assert.Contains("ParticleSystem.get_Particles cannot be called from an event list", e.Message);

        _c.Scene("Ok", """{ "objects": [ { "name": "Fx", "components": [ { "type": "ParticleSystem" } ] } ] }""");
        var tl = _c.Write("tl.json", """{ "events": [ { "frame": 2, "call": { "target": "Fx", "component": "ParticleSystem", "method": "get_Particles" } } ] }""");
        Log.Clear();
        var s = new Session(new SessionOptions { Scene = "Ok", Frames = 10, InputTimeline = tl, ContentRoot = _c.Root, Headless = true, PrefsPath = Path.Combine(_c.Root, "p.json") });
        s.RunHeadless();
        Assert.Equal(10, s.FramesRun);
        Assert.Contains(Log.Entries, x => x.Level == LogLevel.Error && x.Text.Contains("get_Particles") && x.Text.Contains("cannot be called"));
    }

    [Fact]
    public void Output_paths_are_checked_before_the_run()
    {
        var dir = Path.GetDirectoryName(_c.Root)!;
        Directory.CreateDirectory(Path.Combine(dir, "out"));
        foreach (var (args, words) in new[]
                 {
                     (new[] { "--dump", Path.Combine(dir, "out") }, "is a folder"),
                     (new[] { "--dump", "" }, "--dump needs a file path"),
                     (new[] { "--prefs", "" }, "--prefs needs a file path"),
                     (new[] { "--dump", "/dev/null" }, "not a regular file"),
                 })
        {
            var sw = Stopwatch.StartNew();
            var (code, _, err) = Exe.Run(dir, new[] { "--headless", "--scene", "Sample", "--seconds", "600" }.Concat(args).ToArray());
            Assert.True(code == 2, $"{string.Join(' ', args)}: exit {code}: {err}");
            Assert.Contains(words, err);
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), $"{string.Join(' ', args)} ran {sw.Elapsed}");
        }
    }

    [Fact]
    public void A_pile_of_bodies_in_one_spot_slows_the_game_without_filling_its_memory()
    {
        var objects = string.Join(",", Enumerable.Range(0, 1500).Select(i => $$"""{ "name": "B{{i}}", "position": [0, 1, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" } ] }"""));
        _c.Scene("Pile", $$"""{ "objects": [ {{objects}}, { "name": "G", "components": [ { "type": "BoxCollider", "size": [100, 1, 100] } ] } ] }""");
        var s = new Session(new SessionOptions { Scene = "Pile", Frames = 20, ContentRoot = _c.Root, Headless = true, PrefsPath = Path.Combine(_c.Root, "p.json") });
        var sw = Stopwatch.StartNew();
        s.RunHeadless();
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), $"20 frames took {sw.Elapsed}");
        Assert.True(s.Runtime.Physics.PairsRefused > 0);
        Assert.True(GC.GetTotalMemory(false) < 2L << 30);
    }
}
