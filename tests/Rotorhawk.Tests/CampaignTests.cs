/*
 * Runs the game as a separate process through Exe.Run and judges it only by its exit code and the
 * JSON it leaves behind. Each test passes its own dump and prefs paths under a temporary folder,
 * checks the exit code, then parses the dump and looks up scene objects by path or log lines by
 * text. With --dump-every the dump's root is an array of snapshots in time order; without it the
 * root is a single snapshot object, so the tests read the two shapes differently.
 */
using System.Text.Json;

namespace Rotorhawk.Tests;

/// <summary>The campaign through the real executable: the autopilot clears Level_1 headless and moves on.</summary>
public class CampaignTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fresh GUID gives every test
    /// its own folder and no prefs carry over from another test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-campaign-" + Guid.NewGuid().ToString("N"));

    public CampaignTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// Runs after each test. An IOException, such as one from a file still in use, is swallowed so
    /// that cleanup does not fail a test; other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Yields each object before its descendants, depth first. Every object must have a "children"
    /// array, even an empty one, because GetProperty throws when the name is missing.
    /// </summary>
    private static IEnumerable<JsonElement> Walk(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            yield return o;
            foreach (var c in Walk(o.GetProperty("children"))) yield return c;
        }
    }

    /// <summary>
    /// Single makes the lookup an assertion too: it throws when no object has the path and also
    /// when two share it.
    /// </summary>
    private static JsonElement ByPath(JsonElement snapshot, string path)
        => Walk(snapshot.GetProperty("objects")).Single(o => o.GetProperty("path").GetString() == path);

    [Fact]
    public void The_autopilot_clears_Level_1_within_three_minutes_and_continues_to_the_loading_screen_of_Level_2()
    {
        var dump = Path.Combine(_dir, "dump.json");
        var prefs = Path.Combine(_dir, "prefs.json");
        var (code, _, err) = Exe.Run(_dir, "--headless", "--scene", "Level_1", "--autopilot", "--seconds", "180",
            "--seed", "1", "--dump", dump, "--dump-every", "30", "--prefs", prefs);
        Assert.True(code == 0, err);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var snaps = doc.RootElement.EnumerateArray().ToList();
        // Keeps only the Level_1 snapshots, so level[0] is the first picture of the level and
        // level[^1] the last one before the campaign moved on.
        var level = snaps.Where(s => s.GetProperty("scene").GetString() == "Level_1").ToList();
        Assert.NotEmpty(level);
        Assert.Equal("Target : 0 / 4", ByPath(level[0], "CampaignHud/TargetText").GetProperty("components").GetProperty("Text").GetProperty("text").GetString());

        // The last picture of the level: every tank down, the counter full and the completion panel up.
        var done = level[^1];
        Assert.Equal("Target : 4 / 4", ByPath(done, "CampaignHud/TargetText").GetProperty("components").GetProperty("Text").GetProperty("text").GetString());
        var panel = ByPath(done, "Panels/CompletePanel");
        Assert.True(panel.GetProperty("activeInHierarchy").GetBoolean());
        // Being active says nothing about opacity, so the alpha is checked as well; anything above
        // one half counts as shown.
        Assert.True(panel.GetProperty("components").GetProperty("CanvasGroup").GetProperty("alpha").GetDouble() > 0.5);
        for (int i = 1; i <= 4; i++)
            Assert.True(ByPath(done, $"Targets/Tank{i}").GetProperty("components").GetProperty("ExplosiveTank2").GetProperty("exploded").GetBoolean());
        Assert.True(done.GetProperty("time").GetDouble() < 180);
        Assert.DoesNotContain(done.GetProperty("log").EnumerateArray(), l => l.GetProperty("level").GetString() == "error");

        // The autopilot pressed Continue: progress stored, the next level came through its loading screen, whose
        // Continue the autopilot pressed too.
        var after = snaps.SkipWhile(s => s.GetProperty("scene").GetString() == "Level_1").Select(s => s.GetProperty("scene").GetString()).ToList();
        // The first snapshot after Level_1 must already be the loading screen, so the dump
        // interval has to be short enough to catch Load2.
        Assert.Equal("Load2", after[0]);
        Assert.Contains("Level_2", after);
        Assert.True(snaps[^1].GetProperty("prefs").GetProperty("levelReached").GetInt32() >= 2);
        // The snapshot shows the progress the running game held; the prefs file shows that it also
        // reached the disk.
        using var stored = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.True(stored.RootElement.GetProperty("levelReached").GetInt32() >= 2);
    }

    [Fact]
    public async Task From_the_main_menu_the_autopilot_plays_through_the_Outpost_on_seeds_1_to_5()
    {
        // Each seed is a process of its own, run side by side: menu, Level_1, its loading screen, Level_2 and on.
        var runs = Enumerable.Range(1, 5).Select(seed => Task.Run(() =>
        {
            // The five processes run at the same time, so each needs its own folder to keep dumps
            // and prefs apart.
            var dir = Path.Combine(_dir, "seed" + seed);
            Directory.CreateDirectory(dir);
            var dump = Path.Combine(dir, "dump.json");
            var (code, _, err) = Exe.Run(dir, "--headless", "--autopilot", "--seconds", "80", "--seed", seed.ToString(),
                "--dump", dump, "--prefs", Path.Combine(dir, "prefs.json"));
            return (seed, code, err, text: File.ReadAllText(dump));
        })).ToArray();
        // WhenAll returns the results in seed order once every process has ended, so no run is
        // still writing when an assertion fails and the folder is deleted.
        foreach (var (seed, code, err, text) in await Task.WhenAll(runs))
        {
            Assert.True(code == 0, err);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            Assert.True(root.GetProperty("prefs").GetProperty("levelReached").GetInt32() >= 3, $"seed {seed}: Level_2 was not won");
            var log = root.GetProperty("log").EnumerateArray().Select(l => (time: l.GetProperty("time").GetDouble(),
                level: l.GetProperty("level").GetString(), text: l.GetProperty("text").GetString()!)).ToList();
            Assert.DoesNotContain(log, l => l.level == "error");
            // Time of the scene's first load; First throws if the log has no such line, so a scene
            // that never loaded fails the test.
            double Loaded(string scene) => log.First(l => l.text == $"scene '{scene}' loaded").time;
            Assert.True(Loaded("Level_1") < Loaded("Load2") && Loaded("Load2") < Loaded("Level_2"), $"seed {seed}: the levels came out of order");
            // The Outpost falls well inside the two to five minutes a player needs, without a retry.
            var won = log.First(l => l.time > Loaded("Level_2") && l.text == "autopilot: pressing Continue").time;
            // The search for the Continue press starts after Level_2 loaded, which leaves out the
            // presses for Level_1 and Load2. With a load at 40 and a press at 70, the level took
            // 30 seconds.
            Assert.True(won - Loaded("Level_2") < 120, $"seed {seed}: Level_2 took {won - Loaded("Level_2"):0} s");
            Assert.DoesNotContain(log, l => l.text.StartsWith("autopilot: pressing Retry"));
        }
    }

    [Fact]
    public void Without_the_autopilot_the_drone_hovers_and_nothing_is_shot()
    {
        var dump = Path.Combine(_dir, "dump.json");
        var (code, _, err) = Exe.Run(_dir, "--headless", "--scene", "Level_1", "--seconds", "10", "--dump", dump,
            "--prefs", Path.Combine(_dir, "prefs.json"));
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal("Level_1", root.GetProperty("scene").GetString());
        Assert.Equal("Target : 0 / 4", ByPath(root, "CampaignHud/TargetText").GetProperty("components").GetProperty("Text").GetProperty("text").GetString());
        var drone = ByPath(root, "PlayerDrone");
        // The Autopilot component must be present but disabled; a missing component would throw
        // here.
        Assert.False(drone.GetProperty("components").GetProperty("Autopilot").GetProperty("enabled").GetBoolean());
        // Index 1 of the position is the height, and both bounds are inclusive.
        Assert.InRange(drone.GetProperty("position")[1].GetDouble(), 1.0, 4.0);
        Assert.False(ByPath(root, "Panels/CompletePanel").GetProperty("active").GetBoolean());
    }
}
