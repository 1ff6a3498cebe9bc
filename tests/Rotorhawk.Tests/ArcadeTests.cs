/*
 * Runs the game's real executable headless in a temporary folder and checks the JSON it dumps:
 * scene objects, texts, preferences and log. A test builds the command line, first writing a
 * timeline file when it needs input, and passes it to Run, which checks the exit code and parses
 * the dump. ByPath and TextOf then look objects up in a snapshot, and NoErrors reads its log. The
 * elements belong to the JsonDocument that Run leaves in the caller's one-slot array, so a test
 * finishes reading before its finally block disposes it.
 */
using System.Text;
using System.Text.Json;

namespace Rotorhawk.Tests;

/// <summary>The arcade run through the real executable: MainLevel and Level02 flown headless.</summary>
public class ArcadeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder,
    /// and the fixed names dump.json and prefs.json in it cannot clash with another case's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-arcade-" + Guid.NewGuid().ToString("N"));

    public ArcadeTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A file still held open when the folder is deleted raises IOException; it is swallowed so
    /// that cleaning up does not fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Yields each object before its descendants, depth first and lazily. GetProperty throws when a
    /// name is missing, so a leaf too must carry a "children" array, even an empty one.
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
    /// Single throws both when no object has the path and when two share it, so an ambiguous path
    /// fails the test instead of picking one.
    /// </summary>
    private static JsonElement ByPath(JsonElement snapshot, string path)
        => Walk(snapshot.GetProperty("objects")).Single(o => o.GetProperty("path").GetString() == path);

    private static string TextOf(JsonElement snapshot, string path)
        => ByPath(snapshot, path).GetProperty("components").GetProperty("Text").GetProperty("text").GetString()!;

    /// <summary>
    /// The label is cut off with its leading space, so " SCORE : 42" gives 42; if the label's
    /// wording changes, int.Parse throws.
    /// </summary>
    private static int ScoreOf(JsonElement snapshot) => int.Parse(TextOf(snapshot, "ArcadeHud/ScoreText").Replace(" SCORE : ", ""));

    private static void NoErrors(JsonElement snapshot)
    {
        var errors = snapshot.GetProperty("log").EnumerateArray().Where(l => l.GetProperty("level").GetString() == "error")
            .Select(l => l.GetProperty("text").GetString()).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// Hands the parsed document back through keep[0], because the returned elements read from it
    /// and die with it; the caller disposes it. A dump with a single snapshot is an object rather
    /// than an array and is wrapped in a list, so callers can use snaps[0] and snaps[^1] either
    /// way.
    /// </summary>
    private List<JsonElement> Run(JsonDocument[] keep, params string[] args)
    {
        var dump = Path.Combine(_dir, "dump.json");
        var (code, _, err) = Exe.Run(_dir, args.Concat(new[] { "--dump", dump, "--prefs", Path.Combine(_dir, "prefs.json") }).ToArray());
        Assert.True(code == 0, err);
        keep[0] = JsonDocument.Parse(File.ReadAllText(dump));
        return keep[0].RootElement.ValueKind == JsonValueKind.Array ? keep[0].RootElement.EnumerateArray().ToList() : new() { keep[0].RootElement };
    }

    [Theory]
    [InlineData("MainLevel", "Level02")]
    [InlineData("Level02", "MainMenu")]
    public void The_autopilot_flies_the_stage_to_its_last_checkpoint_scores_and_goes_on(string stage, string next)
    {
        var doc = new JsonDocument[1];
        var snaps = Run(doc, "--headless", "--scene", stage, "--autopilot", "--seconds", "210", "--seed", "3", "--dump-every", "150");
        try
        {
            var level = snaps.Where(s => s.GetProperty("scene").GetString() == stage).ToList();
            Assert.Equal("Target : 0 / 4", TextOf(level[0], "ArcadeHud/GateText"));
            // The last snapshot of the stage has to fall while the completion panel is up, so the
            // dump interval must stay shorter than the time between the panel opening and the next
            // scene.
            var done = level[^1];
            Assert.Equal("Target : 4 / 4", TextOf(done, "ArcadeHud/GateText"));
            Assert.True(ByPath(done, "Panels/CompletePanel").GetProperty("activeInHierarchy").GetBoolean());
            Assert.False(ByPath(done, "Panels/GameOverPanel").GetProperty("active").GetBoolean());
            // The ship really flew the course inside its boundary, on the plane of the hazards.
            var ship = ByPath(done, "ArcadeShip").GetProperty("position");
            Assert.InRange(ship[2].GetDouble(), 1590, 1620);
            // The extra hundredth allows for rounding when the ship is pressed against the
            // boundary at 10.
            Assert.InRange(ship[0].GetDouble(), -10.01, 10.01);
            Assert.Equal(0, ship[1].GetDouble(), 3);
            // The floor streamed along: eight tiles, the nearest no further behind than the ship's safe zone allows.
            var tiles = ByPath(done, "Floor").GetProperty("children").EnumerateArray().ToList();
            Assert.Equal(8, tiles.Count);
            // With the ship at 1600, for example, the rearmost tile must lie between 1570 and
            // 1600.
            Assert.InRange(tiles.Min(t => t.GetProperty("position")[2].GetDouble()), ship[2].GetDouble() - 30, ship[2].GetDouble());
            int score = ScoreOf(done);
            Assert.True(score > 10, $"score {score}");
            // This case's folder starts without a preferences file, so there is no older record to
            // beat and the stored one must equal the score just made.
            Assert.Equal(score, done.GetProperty("prefs").GetProperty("Record").GetInt32());
            Assert.True(done.GetProperty("time").GetDouble() < 205);
            NoErrors(done);

            // First throws if the run never left the stage, which is why the stage has to end with
            // some of the 210 seconds left.
            var after = snaps.SkipWhile(s => s.GetProperty("scene").GetString() == stage).First();
            var loads = after.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("text").GetString())
                .Where(t => t!.StartsWith("scene '")).ToList();
            // Takes the load that follows the stage's own in the log, not the snapshot's scene, so
            // the check holds even if the run has moved on again before the snapshot was taken.
            Assert.Equal($"scene '{next}' loaded", loads[loads.IndexOf($"scene '{stage}' loaded") + 1]);
            // The arcade keeps its own best score and leaves the campaign's progress alone.
            Assert.False(after.GetProperty("prefs").TryGetProperty("levelReached", out _));
            NoErrors(after);
        }
        finally { doc[0]?.Dispose(); }
    }

    [Fact]
    public void Left_alone_the_ship_is_hit_the_game_over_panel_takes_it_off_and_Restart_starts_the_stage_again()
    {
        var timeline = Path.Combine(_dir, "restart.json");
        // The timeline calls the button's onClick by path, so the restart needs no pointer or
        // focus.
        File.WriteAllText(timeline, """{ "events": [ { "time": 55, "call": { "target": "Panels/GameOverPanel/Restart", "method": "onClick" } } ] }""");
        var doc = new JsonDocument[1];
        var snaps = Run(doc, "--headless", "--scene", "MainLevel", "--seconds", "60", "--seed", "1", "--input", timeline, "--dump-every", "3000");
        try
        {
            // The first snapshot has to come after the ship is lost but before the restart at 55
            // seconds, and the last one after it; keep that order when changing the dump interval
            // or the event time.
            var lost = snaps[0];
            Assert.Equal("MainLevel", lost.GetProperty("scene").GetString());
            Assert.True(ByPath(lost, "Panels/GameOverPanel").GetProperty("activeInHierarchy").GetBoolean());
            Assert.False(ByPath(lost, "ArcadeShip").GetProperty("active").GetBoolean());
            Assert.False(ByPath(lost, "ArcadeHud").GetProperty("components").GetProperty("ArcadePilot").GetProperty("enabled").GetBoolean());
            NoErrors(lost);

            var again = snaps[^1];
            Assert.Equal("MainLevel", again.GetProperty("scene").GetString());
            // The scene is MainLevel before and after the restart, so the name proves nothing; a
            // time beyond 55 shows that this snapshot was taken after the press.
            Assert.True(again.GetProperty("time").GetDouble() > 55);
            Assert.True(ByPath(again, "ArcadeShip").GetProperty("active").GetBoolean());
            Assert.False(ByPath(again, "Panels/GameOverPanel").GetProperty("active").GetBoolean());
            Assert.Equal("Target : 0 / 4", TextOf(again, "ArcadeHud/GateText"));
            NoErrors(again);
        }
        finally { doc[0]?.Dispose(); }
    }

    [Fact]
    public void The_main_menu_Arcade_button_starts_MainLevel()
    {
        var timeline = Path.Combine(_dir, "menu.json");
        File.WriteAllText(timeline, """{ "events": [ { "frame": 10, "call": { "target": "Canvas/MainButtons/Arcade", "method": "onClick" } } ] }""");
        var doc = new JsonDocument[1];
        // Without --scene the run has to open on the menu by itself. The press comes at frame 10,
        // which leaves 50 frames for MainLevel to load.
        var snaps = Run(doc, "--headless", "--frames", "60", "--input", timeline);
        try
        {
            Assert.Equal("MainLevel", snaps[^1].GetProperty("scene").GetString());
            NoErrors(snaps[^1]);
        }
        finally { doc[0]?.Dispose(); }
    }

    /// <summary>
    /// Random keys a player might mash (steering, fire, pause, help, screenshot), and Restart pressed now and then
    /// so a lost run goes on. Space and Enter are left out: they press the focused button of a menu, and a run that
    /// mashes its way to the main menu no longer tests the stage.
    /// </summary>
    internal static string RandomTimeline(int seed, double seconds)
    {
        // The seed fixes the whole timeline, so a failing run can be repeated.
        var rng = new Random(seed);
        string[] keys = { "W", "A", "S", "D", "UpArrow", "DownArrow", "LeftArrow", "RightArrow", "LeftControl", "Escape", "H", "C", "R", "Mouse0" };
        var sb = new StringBuilder("{ \"events\": [\n");
        var held = new bool[keys.Length];
        bool first = true;
        void Add(string e) { sb.Append(first ? "  " : ",\n  ").Append(e); first = false; }
        // Steps lie between 0.05 and 0.65 seconds, 0.35 on average, so 180 seconds hold about 500
        // key draws.
        for (double t = 0.2; t < seconds; t += 0.05 + rng.NextDouble() * 0.6)
        {
            int k = rng.Next(keys.Length);
            // Pause, help and screenshot are taps; the rest are held for a while.
            bool tap = keys[k] is "Escape" or "H" or "C" or "R";
            // A held key changes state each time it is drawn: three draws of W give down, up,
            // down. A tap goes down each time, since its release below resets the flag.
            held[k] = tap || !held[k];
            Add($"{{ \"time\": {t:F3}, \"key\": \"{keys[k]}\", \"down\": {(held[k] ? "true" : "false")} }}");
            if (tap) { Add($"{{ \"time\": {t + 0.05:F3}, \"key\": \"{keys[k]}\", \"down\": false }}"); held[k] = false; }
            // A pause (or the help, which pauses too) is let go half a second later, not by a second key that could
            // land after a restart and pause anew, so the run stays mostly in play.
            if (keys[k] is "Escape" or "H")
            {
                // The call is timed half a second ahead and written before the next draws, which
                // may carry earlier times, so the events are not listed in order of time.
                var (component, method) = keys[k] == "H" ? ("Help", "Hide") : ("PauseMenu", "Resume");
                Add($"{{ \"time\": {t + 0.5:F3}, \"call\": {{ \"target\": \"ArcadeHud\", \"component\": \"{component}\", \"method\": \"{method}\" }} }}");
            }
            // One draw in forty adds a restart, which at 0.35 seconds a draw is about one in 14
            // seconds.
            if (rng.Next(40) == 0)
                Add($"{{ \"time\": {t:F3}, \"call\": {{ \"target\": \"Panels/GameOverPanel/Restart\", \"method\": \"onClick\" }} }}");
        }
        return sb.Append("\n] }\n").ToString();
    }

    /// <summary>
    /// The seed drives both the random keys and the game itself, so each case is one fixed run.
    /// </summary>
    [Theory]
    [InlineData("MainLevel", 11)]
    [InlineData("Level02", 12)]
    public void Three_minutes_of_random_keys_leave_no_error_in_the_log(string stage, int seed)
    {
        var timeline = Path.Combine(_dir, "random.json");
        File.WriteAllText(timeline, RandomTimeline(seed, 180));
        var doc = new JsonDocument[1];
        var snaps = Run(doc, "--headless", "--scene", stage, "--seconds", "180", "--seed", seed.ToString(), "--input", timeline);
        try
        {
            var last = snaps[^1];
            // Guards the test itself: had the keys led out of the stage, a clean log would say
            // little about it.
            Assert.Equal(stage, last.GetProperty("scene").GetString());
            NoErrors(last);
        }
        finally { doc[0]?.Dispose(); }
    }
}
