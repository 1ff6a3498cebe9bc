/*
 * Runs the built game executable as a child process through Exe.Run and judges it from outside: by
 * exit code, by standard error, and by the JSON file that --dump writes. The tests fall into runs
 * that must succeed with 0 and faulty arguments, scenes or templates that must end with 2 and a
 * message saying what is wrong. xUnit builds a new instance per test, so the constructor and
 * Dispose give every test a fresh temp directory of its own. That directory is also the child's
 * working directory and holds its data folder, which keeps runs away from the user's own
 * preferences and log.
 */
using System.Text.Json;

namespace Rotorhawk.Tests;

/// <summary>The executable end to end: arguments, exit codes, the sample scene, validate.</summary>
public class RunnerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-run-" + Guid.NewGuid().ToString("N"));

    public RunnerTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// Deletes the whole tree. An IOException, such as from a file still held open, is swallowed so
    /// that cleanup cannot turn a passing test into a failing one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Returns the full path, so the result can be handed to the child as an argument or ignored
    /// when the file is found by name.
    /// </summary>
    private string Write(string name, string text)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    [Fact]
    public void The_sample_scene_runs_headless_with_a_timeline_and_dumps_its_state()
    {
        // The press comes at frame 30 of 60, which leaves half the run for its effect to reach the
        // dump.
        var tl = Write("tl.json", """{ "events": [ { "frame": 30, "call": { "target": "Canvas/HideButton", "method": "onClick" } } ] }""");
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{ "levelReached": 3 }""");
        var dump = Path.Combine(_dir, "dump.json");
        var (code, _, err) = Exe.Run(_dir, "--headless", "--scene", "Sample", "--frames", "60", "--seed", "7",
            "--input", tl, "--prefs", Path.Combine(_dir, "prefs.json"), "--dump", dump);
        // Passing the child's standard error as the message makes a failure show why the game
        // stopped, which a bare comparison of codes would hide.
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal(60, root.GetProperty("frame").GetInt32());
        // 60 frames at 1/60 s each make 1.0 s; rounding to 4 decimals absorbs the error of adding
        // up frame times.
        Assert.Equal(1.0, root.GetProperty("time").GetDouble(), 4);
        Assert.Equal("Sample", root.GetProperty("scene").GetString());
        var drone = root.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "PlayerDrone");
        Assert.False(drone.GetProperty("active").GetBoolean());
        Assert.Equal("Player", drone.GetProperty("tag").GetString());
        Assert.Equal("drone_sound", drone.GetProperty("children")[0].GetProperty("name").GetString());
        // The 3 can only come from the prefs.json written above, so this shows that --prefs was
        // read.
        Assert.Equal(3, root.GetProperty("prefs").GetProperty("levelReached").GetInt32());
        // Exe.Run points XDG_DATA_HOME at the data folder under _dir, hence this log path.
        Assert.True(File.Exists(Path.Combine(_dir, "data", "rotorhawk", "rotorhawk.log")));
    }

    [Fact]
    public void Stats_add_the_runs_measurements_to_the_dump_and_name_the_frames_that_load_a_scene()
    {
        // Level_1's autopilot clears the level and presses Continue: the loading screen's frames are named, not counted.
        var dump = Path.Combine(_dir, "stats.json");
        // No prefs.json is written here, so the run must also cope with a preferences path that
        // has no file yet.
        var (code, _, err) = Exe.Run(_dir, "--headless", "--scene", "Level_1", "--autopilot", "--seconds", "22",
            "--prefs", Path.Combine(_dir, "prefs.json"), "--dump", dump, "--stats");
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var stats = doc.RootElement.GetProperty("stats");
        Assert.Equal(doc.RootElement.GetProperty("frame").GetInt32(), stats.GetProperty("frames").GetInt32());
        Assert.Equal(22.0, stats.GetProperty("gameSeconds").GetDouble(), 1);
        Assert.True(stats.GetProperty("wallSeconds").GetDouble() > 0);
        Assert.True(stats.GetProperty("allocatedBytes").GetInt64() >= 0);
        Assert.NotEmpty(stats.GetProperty("loadFrames").EnumerateArray());
        // Three counts, matching the .NET collector's generations 0, 1 and 2.
        Assert.Equal(3, stats.GetProperty("gcCollections").GetArrayLength());
        var ms = stats.GetProperty("frameMs");
        Assert.True(ms.GetProperty("p50").GetDouble() <= ms.GetProperty("p99").GetDouble() && ms.GetProperty("p99").GetDouble() <= ms.GetProperty("max").GetDouble());
        // Solver time is a part of physics time, so it may not exceed it; above zero shows that it
        // was measured at all.
        double physics = stats.GetProperty("physicsSeconds").GetDouble(), solver = stats.GetProperty("solverSeconds").GetDouble();
        Assert.True(solver > 0 && solver <= physics, $"solver {solver} s, physics {physics} s");
        Assert.False(stats.TryGetProperty("fps", out _), "a headless run has no frame rate to show");
    }

    /// <summary>
    /// Each row holds the arguments and a piece of the message expected on standard error. The
    /// relative file missing.json is looked up from the child's working directory, which is empty
    /// in this test.
    /// </summary>
    public static TheoryData<string[], string> BadRuns => new()
    {
        { new[] { "--headless", "--frames", "ten" }, "--frames takes a whole number" },
        { new[] { "--headless", "--bogus" }, "unknown argument '--bogus'" },
        { new[] { "--headless", "--frames", "1", "--seconds", "1" }, "not both" },
        { new[] { "--headless", "--scene", "../../etc/passwd-x" }, "no such scene file" },
        { new[] { "--headless", "--scene", "Level;rm -rf" }, "is not a scene name" },
        { new[] { "--headless", "--scene", "NoSuchScene", "--frames", "1" }, "no such scene file" },
        { new[] { "--headless", "--input", "missing.json" }, "no file 'missing.json'" },
        { new[] { "--window", "big" }, "--window takes WIDTHxHEIGHT" },
    };

    [Theory, MemberData(nameof(BadRuns))]
    public void Bad_arguments_exit_with_2_and_say_why(string[] args, string words)
    {
        var (code, _, err) = Exe.Run(_dir, args);
        Assert.Equal(2, code);
        Assert.Contains(words, err);
    }

    [Fact]
    public void A_scene_that_does_not_load_exits_with_2_naming_file_object_and_key()
    {
        // The key is misspelt on purpose, and the scene is given as a full path instead of a name.
        var bad = Write("Broken.json", """{ "objects": [ { "name": "Gun", "components": [ { "type": "Light", "intensty": 2 } ] } ] }""");
        var (code, _, err) = Exe.Run(_dir, "--headless", "--scene", bad, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("Broken.json: object 'Gun': key 'intensty': Light has no scene-set field 'intensty'", err);
    }

    [Fact]
    public void Validate_checks_scenes_and_templates_and_fails_on_any_bad_file()
    {
        // Layer masks may name layers from content/layers.json.
        var goodScene = Write("Good.json", """{ "include": ["bits.json"], "objects": [ { "name": "A", "components": [ { "type": "Light", "intensity": 1 }, { "type": "ParticleSystem", "collisionMask": ["Enemy", "Ground"] } ] } ] }""");
        // Good.json includes this file by bare name, so it must lie beside the scene. It is
        // checked twice: through the include and as an argument of its own.
        Write("bits.json", """{ "templates": [ { "name": "Bit", "components": [ { "type": "SphereCollider", "radius": 1 } ] } ] }""");
        var goodTemplates = Path.Combine(_dir, "bits.json");
        // With no name to report, the faulty template is identified by its index, '#0'.
        var badTemplates = Write("badbits.json", """{ "templates": [ { "components": [] } ] }""");
        var (ok, okOut, _) = Exe.Run(_dir, "validate", goodScene, goodTemplates);
        Assert.Equal(0, ok);
        Assert.Contains("ok", okOut);
        // The good scene comes first, so exit code 2 shows that one bad file fails the whole call.
        var (code, _, err) = Exe.Run(_dir, "validate", goodScene, badTemplates);
        Assert.Equal(2, code);
        Assert.Contains("badbits.json: object '#0': key 'name': a template needs a name", err);
    }
}
