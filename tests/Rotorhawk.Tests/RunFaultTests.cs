/*
 * Feeds the engine broken input and checks how it fails. Timelines, scenes, includes and output
 * paths must be refused before a run starts, with an error that says what is wrong; a bad call
 * inside a timeline is logged instead and the run goes on. The theories pair each faulty input
 * with words expected in the message. Time and memory limits guard against input that would block
 * or grow without end, and the last test piles up bodies to check the physics pair limit.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Tests;

/// <summary>Timelines, output paths and calls that cannot be made: each a clear error before the run, or a logged line in it.</summary>
[Collection(Measured.Alone)]
public class RunFaultTests : IDisposable
{
    private readonly TempContent _c = new();

    public RunFaultTests() => GameSetup.Register();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// The libc call that makes a named pipe; it returns 0 on success. It exists only on Unix-like
    /// systems, so the pipe row needs one.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    /// <summary>
    /// The first four entries and the last are not written out as text: the test's switch turns
    /// them into a folder, a pipe, a device, an oversized file and raw bytes. The others are the
    /// timeline's content. 1e999 is valid JSON syntax but too large for a double.
    /// </summary>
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
            // 0x1B6 is octal 666, read and write for everyone, before the process's umask is
            // applied.
            case "pipe": Assert.Equal(0, mkfifo(path, 0x1B6)); break;
            case "/dev/zero": path = "/dev/zero"; break;
            // SetLength gives the file its size without writing the content, one byte over the
            // limit, so the test stays quick.
            case "huge": using (var fs = File.Create(path)) fs.SetLength(SafeFile.TimelineLimit + 1); break;
            // 0xC3 opens a two-byte UTF-8 sequence and an opening bracket cannot continue it.
            // Writing the string as text would encode it as valid UTF-8, hence the raw bytes.
            case "\u00C3(": File.WriteAllBytes(path, new byte[] { 0xC3, (byte)'(' }); break;
            default: File.WriteAllText(path, content); break;
        }
        // The time limit matters for the special files: opening a pipe with no writer can block,
        // and /dev/zero never reaches an end.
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
        // lastArg is sampled after each step and kept only when it changes, so several calls in
        // one frame leave just the last one. That is why "time 0.05" and "frame 3" are missing
        // from the expected list; seeing either would mean the events were split over frames or
        // reordered.
        var seen = new List<string>();
        while (s.Step()) if (seen.Count == 0 || seen[^1] != rec.lastArg) seen.Add(rec.lastArg);
        // Frame 3 (0.05 s) is due for the time event and both frame-3 events: they run in file order.
        Assert.Equal(new[] { "", "frame 3 again", "frame 5" }, seen);
    }

    [Fact]
    public void A_span_getter_in_a_button_s_list_is_refused_by_validate_and_in_a_timeline_is_logged_and_the_run_goes_on()
    {
        // A span cannot be boxed into an object, so a getter returning one does not suit a generic
        // event call. In a scene's onClick list this is found by validation, before anything runs.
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
        // The same method called from a timeline is met only at frame 2. The run must still reach
        // all 10 frames, with the failure in the log.
        var tl = _c.Write("tl.json", """{ "events": [ { "frame": 2, "call": { "target": "Fx", "component": "ParticleSystem", "method": "get_Particles" } } ] }""");
        Log.Clear();
        var s = new Session(new SessionOptions { Scene = "Ok", Frames = 10, InputTimeline = tl, ContentRoot = _c.Root, Headless = true, PrefsPath = Path.Combine(_c.Root, "p.json") });
        s.RunHeadless();
        Assert.Equal(10, s.FramesRun);
        Assert.Contains(Log.Entries, x => x.Level == LogLevel.Error && x.Text.Contains("get_Particles") && x.Text.Contains("cannot be called"));
    }

    /// <summary>
    /// Each row pairs a scene with words from its error. A terrain of resolution 2 has 3 by 3
    /// corner points, hence 9 heights. The navigation grid would need 4000 / 0.05 = 80,000 cells a
    /// side, 6.4 billion in all. 1e300 fits a double but not a float.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { """{ "settings": { "fixedStep": 1e-9 }, "objects": [] }""", "key 'settings.fixedStep': 1E-09 is out of range: the physics step takes 0.001 to 0.5 seconds" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "TerrainCollider", "resolution": 100000 } ] } ] }""",
          "object 'T': key 'resolution': 100000 is out of range: TerrainCollider.resolution takes 1 to 1024" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "TerrainCollider", "size": [1e30, 0, 1e30] } ] } ] }""", "key 'size'" },
        { """{ "objects": [ { "name": "T", "components": [ { "type": "TerrainCollider", "resolution": 2, "heights": [1, 2] } ] } ] }""",
          "object 'T': TerrainCollider: 2 heights given; a resolution of 2 takes 9" },
        { """{ "objects": [ { "name": "P", "components": [ { "type": "ParticleSystem", "maxParticles": 1000000000 } ] } ] }""", "ParticleSystem.maxParticles takes 0 to 100000" },
        { """{ "objects": [ { "name": "N", "components": [ { "type": "NavSurface", "size": [4000, 10, 4000], "cellSize": 0.05 } ] } ] }""",
          "more than the 2,097,152 a navigation grid may have" },
        { """{ "objects": [ { "name": "W", "components": [ { "type": "WaveSpawner", "waves": [ { "name": "w", "count": -5 } ] } ] } ] }""",
          "key 'waves[0].count': -5 is out of range" },
        { """{ "objects": [ { "name": "L", "components": [ { "type": "Light", "intensity": 1e300 } ] } ] }""", "out of range for a number field" },
    };

    [Theory, MemberData(nameof(BadValues))]
    public void Values_that_would_stall_or_fault_the_game_are_refused_at_load_with_file_object_field_and_range(string scene, string words)
    {
        var path = _c.Scene("Bad", scene);
        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Validate(path, _c.Root));
        // The message must open with the file's path, in the form the helper below works out.
        Assert.StartsWith(SceneSource_Shown(path), e.Message);
        Assert.Contains(words, e.Message);
    }

    /// <summary>
    /// Gives the path relative to the working directory if the file lies under it, otherwise the
    /// full path. From /work, /work/a/b.json becomes a/b.json, while /tmp/b.json stays as it is.
    /// </summary>
    private static string SceneSource_Shown(string full)
    {
        var rel = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return rel.StartsWith("..", StringComparison.Ordinal) ? full : rel;
    }

    [Fact]
    public void Includes_reach_only_the_content_folder_and_the_including_file_s_folder()
    {
        _c.Write("templates/ok.json", """{ "templates": [ { "name": "Ok" } ] }""");
        // This file really exists, one level above the content folder, so its refusal comes from
        // where it lies and not from its absence.
        var outside = Path.Combine(Path.GetDirectoryName(_c.Root)!, "outside.json");
        File.WriteAllText(outside, """{ "templates": [ { "name": "Out" } ] }""");
        foreach (var (inc, words) in new[]
                 {
                     ("/etc/passwd", "an include is a path relative to this file's folder or the content folder"),
                     ("../../outside.json", "is found neither beside"),
                     ("../../../../../../../../etc/passwd", "is found neither beside"),
                     ("templates", "it is a folder"),
                 })
        {
            var path = _c.Scene("Inc", $$"""{ "include": ["{{inc}}"], "objects": [] }""");
            var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Validate(path, _c.Root));
            Assert.Contains(words, e.Message);
            // A password file has a line starting with "root:", so this catches a message that
            // quotes the content of the file it refused.
            Assert.DoesNotContain("root:", e.Message);
        }
        // The counterpart that must pass: one path is resolved from the content folder, the other
        // from the scene's own folder. Both name the same file, so including it twice must not
        // count as a duplicate template.
        SceneLoader.Validate(_c.Scene("Inc", """{ "include": ["templates/ok.json", "../templates/ok.json"], "objects": [ { "instance": "Ok" } ] }"""), _c.Root);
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
            // The command asks for 600 s of play, so a path checked only when the dump is written
            // would cost the whole run first. Exit code 2 and the time limit together show the
            // early refusal.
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
        // 3000 boxes at one point all overlap, which makes 3000 × 2999 / 2 = 4,498,500 possible
        // pairs, enough to reach the physics limit.
        var objects = string.Join(",", Enumerable.Range(0, 3000).Select(i => $$"""{ "name": "B{{i}}", "position": [0, 1, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" } ] }"""));
        _c.Scene("Pile", $$"""{ "objects": [ {{objects}}, { "name": "G", "components": [ { "type": "BoxCollider", "size": [100, 1, 100] } ] } ] }""");
        var s = new Session(new SessionOptions { Scene = "Pile", Frames = 60, ContentRoot = _c.Root, Headless = true, PrefsPath = Path.Combine(_c.Root, "p.json") });
        var sw = Stopwatch.StartNew();
        s.RunHeadless();
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), $"60 frames took {sw.Elapsed}");
        // Shows that the limit on pairs was really hit; without it the time and memory checks
        // could pass on a scene that never strained the engine.
        Assert.True(s.Runtime.Physics.PairsRefused > 0);
        // Live memory, after a collection: garbage other tests left behind is not the pile's.
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) < 2L << 30);
    }
}
