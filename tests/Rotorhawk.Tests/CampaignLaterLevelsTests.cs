/*
 * Plays Level_3 and Level_4 through the real executable, with the autopilot, with no input or with
 * random keys, and checks the JSON snapshots of each run. Play deletes the stored progress, runs
 * the executable, checks its exit code and returns the snapshots, whose JsonDocument the caller
 * disposes through the one-slot array it passed in. Several tests play the same stretch twice: the
 * first run yields a moment to aim at or the state before an event, and the second stops just
 * after it. That works only while a run with the same arguments and seed repeats itself.
 */
using System.Globalization;
using System.Text.Json;

namespace Rotorhawk.Tests;

/// <summary>
/// The campaign's later levels through the real executable: the autopilot clears each of them on every seed and
/// moves on, each has a way to lose, and a stretch of random input leaves no error in the log.
/// </summary>
public class CampaignLaterLevelsTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own folder, as xUnit makes a new instance for each; the runs within
    /// one case share it and overwrite dump.json.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-later-" + Guid.NewGuid().ToString("N"));

    public CampaignLaterLevelsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Goes depth first, a parent before its children, and needs a "children" array on each object,
    /// empty on a leaf.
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
    /// Fails on a missing path and on a path that two objects share, since Single accepts exactly
    /// one match.
    /// </summary>
    private static JsonElement ByPath(JsonElement snapshot, string path)
        => Walk(snapshot.GetProperty("objects")).Single(o => o.GetProperty("path").GetString() == path);

    private static string TextOf(JsonElement snapshot, string path)
        => ByPath(snapshot, path).GetProperty("components").GetProperty("Text").GetProperty("text").GetString()!;

    /// <summary>
    /// Reads activeInHierarchy, so a panel that is switched on under a hidden parent counts as not
    /// shown.
    /// </summary>
    private static bool Shown(JsonElement snapshot, string path) => ByPath(snapshot, path).GetProperty("activeInHierarchy").GetBoolean();

    private static void NoErrors(JsonElement snapshot)
    {
        var errors = snapshot.GetProperty("log").EnumerateArray().Where(l => l.GetProperty("level").GetString() == "error")
            .Select(l => l.GetProperty("text").GetString()).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// Overwrites keep[0] on each call, so a test that plays twice disposes the first document
    /// before the second call and copies out the values it still needs.
    /// </summary>
    private List<JsonElement> Play(JsonDocument[] keep, params string[] args)
    {
        // Every run starts with no stored progress: "levelReached" never goes down, so one run's would hide the next's.
        var dump = Path.Combine(_dir, "dump.json");
        var prefs = Path.Combine(_dir, "prefs.json");
        // File.Delete does nothing when the file does not exist, so the first run needs no special
        // case.
        File.Delete(prefs);
        var (code, _, err) = Exe.Run(_dir, ["--headless", "--dump", dump, "--prefs", prefs, .. args]);
        Assert.True(code == 0, err);
        keep[0] = JsonDocument.Parse(File.ReadAllText(dump));
        var root = keep[0].RootElement;
        return root.ValueKind == JsonValueKind.Array ? root.EnumerateArray().ToList() : [root];
    }

    /// <summary>
    /// Gives ten cases, two levels by five seeds. The last three values are the counter text at its
    /// goal, the levelReached stored on completion and the scene that follows: Level_3 stores 4 and
    /// goes through LOAD_SCREEN, Level_4 stores 5 and returns to the menu.
    /// </summary>
    public static TheoryData<string, int, string, int, string> Completions()
    {
        var data = new TheoryData<string, int, string, int, string>();
        for (int seed = 1; seed <= 5; seed++)
        {
            data.Add("Level_3", seed, "Target : 6 / 6", 4, "LOAD_SCREEN");
            data.Add("Level_4", seed, "Target : 7 / 7", 5, "MainMenu");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Completions))]
    public void The_autopilot_clears_the_level_well_inside_ten_minutes_and_moves_on(string scene, int seed, string counter, int unlocked, string next)
    {
        var keep = new JsonDocument[1];
        var snaps = Play(keep, "--scene", scene, "--autopilot", "--seconds", "300", "--seed", seed.ToString(), "--dump-every", "600");
        // Declared outside the using block because the second run needs it after the first
        // document is gone.
        double loaded;
        using (keep[0])
        {
            // One snapshot must show the level with its counter short of the goal, which proves
            // that it was really played and not entered already complete.
            Assert.Contains(snaps, s => s.GetProperty("scene").GetString() == scene && TextOf(s, "CampaignHud/TargetText") != counter);
            // The counter at its goal opens the completion panel; only its button stores the level and moves on.
            var log = snaps[^1].GetProperty("log").EnumerateArray().Select(l => (t: l.GetProperty("time").GetDouble(), text: l.GetProperty("text").GetString()!)).ToList();
            // FindIndex gives -1 when no line matches, so the next assertion reports a missing
            // press plainly before the index is used.
            int pressed = log.FindIndex(l => l.text.StartsWith("autopilot: pressing"));
            Assert.True(pressed >= 0, "the autopilot never pressed the completion panel's button");
            Assert.True(log[pressed].t < 300);
            // The search starts at the press, so an earlier load of the same scene cannot be taken
            // for the one that the button caused.
            loaded = log.Skip(pressed).First(l => l.text == $"scene '{next}' loaded").t;
            NoErrors(snaps[^1]);
        }

        // Stopped just after the next scene came up (the autopilot goes on playing from the menu).
        var after = Play(keep, "--scene", scene, "--autopilot", "--seconds", (loaded + 0.5).ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString())[^1];
        // keep[0] now holds the second run's document. If the first run logged the load at 142.3,
        // for example, this one stopped at 142.8.
        using (keep[0])
        {
            Assert.Equal(next, after.GetProperty("scene").GetString());
            Assert.Equal(unlocked, after.GetProperty("prefs").GetProperty("levelReached").GetInt32());
        }
    }

    /// <summary>
    /// The clock shows 8 after 140 seconds, so it runs out near 148; the second run stops at 152, a
    /// few seconds after the convoy has arrived.
    /// </summary>
    [Fact]
    public void Left_alone_in_Level_3_the_convoy_gets_home_when_its_clock_runs_out()
    {
        var keep = new JsonDocument[1];
        var before = Play(keep, "--scene", "Level_3", "--seconds", "140")[^1];
        using (keep[0])
        {
            Assert.False(Shown(before, "Panels/ConvoyArrived"));
            Assert.Equal("8", TextOf(before, "CampaignHud/ConvoyClock"));
            Assert.True(Shown(before, "PlayerDrone"));
        }

        var after = Play(keep, "--scene", "Level_3", "--seconds", "152")[^1];
        using (keep[0])
        {
            Assert.True(Shown(after, "Panels/ConvoyArrived"));
            Assert.False(Shown(after, "PlayerDrone"));
            // Vehicles that got home are not counted as kills: the counter stays at 0 although
            // some have left the road.
            Assert.Equal("Target : 0 / 6", TextOf(after, "CampaignHud/TargetText"));
            // The lead vehicles are already in the hangar: taken off the road by its sensor.
            Assert.True(Walk(after.GetProperty("objects")).Count(o => o.GetProperty("path").GetString()!.StartsWith("Convoy/")
                && o.GetProperty("path").GetString()!.Count(c => c == '/') == 1) < 6);
            NoErrors(after);
        }
    }

    /// <summary>
    /// The clock shows 10 after 230 seconds, so it runs out near 240, and the second run stops at
    /// 242. Both runs use seed 1, so the second passes through the state that the first one
    /// checked.
    /// </summary>
    [Fact]
    public void Left_alone_in_Level_4_the_reinforcements_clock_runs_out_and_the_mission_is_lost()
    {
        var keep = new JsonDocument[1];
        var before = Play(keep, "--scene", "Level_4", "--seconds", "230", "--seed", "1")[^1];
        using (keep[0])
        {
            Assert.False(Shown(before, "LossHud/LostPanel"));
            Assert.Equal("10", TextOf(before, "CampaignHud/Clock/ClockText"));
        }

        var after = Play(keep, "--scene", "Level_4", "--seconds", "242", "--seed", "1")[^1];
        using (keep[0])
        {
            // The loss counter is told by the timer, not by the drone: it is still flying.
            Assert.True(Shown(after, "LossHud/LostPanel"));
            Assert.True(Shown(after, "PlayerDrone"));
            Assert.False(Shown(after, "Panels/Credits"));
            Assert.Equal("Target : 0 / 7", TextOf(after, "CampaignHud/TargetText"));
            NoErrors(after);
        }
    }

    [Fact]
    public void From_the_Outpost_win_panel_the_autopilot_alone_runs_Level_3_and_Level_4_and_returns_to_the_menu()
    {
        // The Outpost's Continue, pressed as its button would: store level 3 and go on behind the loading screen.
        var skip = Path.Combine(_dir, "skip.json");
        // Both calls carry the same time and are listed with the one that stores the progress
        // ahead of the one that loads the level.
        File.WriteAllText(skip, """
            { "events": [
              { "time": 1, "call": { "target": "Panels/CompletePanel", "component": "CompleteLevel", "method": "Continue" } },
              { "time": 1, "call": { "target": "Launchers", "component": "LoadLevel_DP1", "method": "Loadlevel_3" } } ] }
            """);
        var keep = new JsonDocument[1];
        var snaps = Play(keep, "--scene", "Level_2", "--autopilot", "--seconds", "300", "--seed", "1", "--input", skip, "--dump-every", "600");
        double menu;
        using (keep[0])
        {
            var scenes = snaps[^1].GetProperty("log").EnumerateArray()
                .Select(l => (t: l.GetProperty("time").GetDouble(), text: l.GetProperty("text").GetString()!))
                .Where(l => l.text.StartsWith("scene '")).ToList();
            // Only the first six loads are compared, because the autopilot goes on playing from
            // the menu and may add more. The loading screen stands before Level_3 and Level_4 but
            // not before the menu.
            Assert.Equal(["scene 'Level_2' loaded", "scene 'LOAD_SCREEN' loaded", "scene 'Level_3' loaded", "scene 'LOAD_SCREEN' loaded",
                          "scene 'Level_4' loaded", "scene 'MainMenu' loaded"], scenes.Take(6).Select(l => l.text));
            // The comparison above has proved that there are six entries and that the last is the
            // menu.
            menu = scenes[5].t;
            Assert.True(menu < 300);
            // Each level is played with the progress its predecessor stored (and stores its own once its panel opens).
            Assert.All(snaps.Where(s => s.GetProperty("scene").GetString() == "Level_3"), s => Assert.InRange(s.GetProperty("prefs").GetProperty("levelReached").GetInt32(), 3, 4));
            Assert.All(snaps.Where(s => s.GetProperty("scene").GetString() == "Level_4"), s => Assert.InRange(s.GetProperty("prefs").GetProperty("levelReached").GetInt32(), 4, 5));
            // Assert.All passes on an empty list, so these two checks make sure that snapshots of
            // both levels exist. This one also needs a snapshot of Level_3 from before its own
            // completion raised the progress to 4.
            Assert.Contains(snaps, s => s.GetProperty("scene").GetString() == "Level_3" && s.GetProperty("prefs").GetProperty("levelReached").GetInt32() == 3);
            Assert.Contains(snaps, s => s.GetProperty("scene").GetString() == "Level_4");
            NoErrors(snaps[^1]);
        }

        // Repeats the run up to half a second after the menu came up, so the stored 5 is read
        // before the autopilot plays on.
        var atMenu = Play(keep, "--scene", "Level_2", "--autopilot", "--seconds", (menu + 0.5).ToString(CultureInfo.InvariantCulture), "--seed", "1", "--input", skip)[^1];
        using (keep[0])
        {
            Assert.Equal("MainMenu", atMenu.GetProperty("scene").GetString());
            Assert.Equal(5, atMenu.GetProperty("prefs").GetProperty("levelReached").GetInt32());
        }
    }

    /// <summary>Keys held and let go at random, now and then a restart; a seeded stream, so a failure repeats.</summary>
    internal static void WriteRandomTimeline(string path, int seed, double seconds, double restartEvery)
    {
        var r = new Random(seed);
        // Fixes the decimal point whatever the machine's culture, since a decimal comma would
        // break the JSON.
        static string N(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        string[] keys = ["W", "A", "S", "D", "I", "K", "J", "L", "Space", "Z", "LeftControl", "Escape", "H", "X"];
        var events = new List<(double t, string json)>();
        for (double t = 0.5; t < seconds; t += 0.05 + r.NextDouble() * 0.55)
        {
            var key = keys[r.Next(keys.Length)];
            // Keys are held for 0.05 to 2.5 seconds while new ones come at most 0.6 seconds apart,
            // so several are often down together. A key drawn again during its hold is let go by
            // the earlier release.
            double hold = 0.05 + r.NextDouble() * 2.45;
            events.Add((t, $$"""{ "time": {{N(t)}}, "key": "{{key}}", "down": true }"""));
            events.Add((t + hold, $$"""{ "time": {{N(t + hold)}}, "key": "{{key}}", "down": false }"""));
        }
        // With 170 and 240 seconds there is one restart, at 170; a run of 1800 seconds has ten,
        // the last at 1700.
        for (double t = restartEvery; t < seconds; t += restartEvery)
            events.Add((t, $$"""{ "time": {{N(t)}}, "call": { "target": "CampaignHud", "component": "PauseMenu", "method": "Restart" } }"""));
        // A release is added together with its press, ahead of presses that come earlier in time,
        // so the list is sorted before writing. OrderBy is stable, so events with equal times keep
        // the order in which they were added.
        var lines = events.OrderBy(e => e.t).Select(e => e.json);
        File.WriteAllText(path, "{ \"events\": [\n" + string.Join(",\n", lines) + "\n] }\n");
    }

    [Theory]
    [InlineData("Level_3")]
    [InlineData("Level_4")]
    public void Four_minutes_of_random_input_leave_no_error_in_the_log(string scene)
    {
        // ROTORHAWK_SOAK_SECONDS=1800 makes this the half-hour soak.
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("ROTORHAWK_SOAK_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 240;
        var timeline = Path.Combine(_dir, "random.json");
        WriteRandomTimeline(timeline, 7, seconds, 170);
        var keep = new JsonDocument[1];
        var last = Play(keep, "--scene", scene, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--input", timeline)[^1];
        // Disposes the document at the end of the method, after the last read from it.
        using var _ = keep[0];
        Assert.Equal(scene, last.GetProperty("scene").GetString());
        NoErrors(last);
    }
}
