using System.Text.Json;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Tests;

/// <summary>
/// The missions l1 to l4 through the real executable: the autopilot finishes each of them headless on five seeds
/// without a civilian hit, and random input for two minutes raises no error; the mission row unlocks in turn.
/// </summary>
public class MissionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-missions-" + Guid.NewGuid().ToString("N"));

    public MissionTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private record Run(int Code, string Err, JsonElement Dump);

    /// <summary>The five seeds run side by side: each is a process of its own.</summary>
    private Run[] RunSeeds(string mission, float seconds, Func<int, string[]>? extra = null)
    {
        var runs = Enumerable.Range(1, 5).Select(seed => Task.Run(() =>
        {
            var dir = Path.Combine(_dir, $"{mission}-{seed}");
            Directory.CreateDirectory(dir);
            var dump = Path.Combine(dir, "dump.json");
            var args = new List<string> { "--headless", "--scene", mission, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--seed", seed.ToString(), "--dump", dump, "--prefs", Path.Combine(dir, "prefs.json") };
            if (extra != null) args.AddRange(extra(seed));
            var (code, _, err) = Exe.Run(dir, args.ToArray());
            using var doc = JsonDocument.Parse(File.Exists(dump) ? File.ReadAllText(dump) : "{}");
            return new Run(code, err, doc.RootElement.Clone());
        })).ToArray();
        Task.WaitAll(runs);
        return runs.Select(t => t.Result).ToArray();
    }

    private static List<string> Log(JsonElement dump)
        => dump.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("level").GetString() + " " + l.GetProperty("text").GetString()).ToList();

    [Theory]
    [InlineData("l1", "load1", 2)]
    [InlineData("l2", "load1", 3)]
    [InlineData("l3", "load4", 4)]
    [InlineData("l4", "MainMenu", 0)]
    public void The_autopilot_finishes_the_mission_on_seeds_1_to_5_without_harming_a_civilian(string mission, string next, int unlocked)
    {
        // Long enough for the mission and the 3 s pause before the panel's button; short enough that the menu's own
        // autopilot has not yet left the main menu after the last mission.
        foreach (var run in RunSeeds(mission, 160f, _ => new[] { "--autopilot" }))
        {
            Assert.True(run.Code == 0, run.Err);
            var log = Log(run.Dump);
            Assert.DoesNotContain(log, l => l.StartsWith("error"));
            // A civilian hit or the drone lost would have opened the loss panel, which the pilot answers with Retry.
            Assert.DoesNotContain(log, l => l.Contains("the mission was lost"));
            Assert.Contains(log, l => l.Contains("pressing Next"));
            if (unlocked > 0)
            {
                // The autopilot presses the loading screen's Continue too, so the run may go on past it.
                int pressed = log.FindIndex(l => l.Contains("pressing Next"));
                Assert.Contains(log.Skip(pressed), l => l.Contains($"scene '{next}' loaded"));
                Assert.True(run.Dump.GetProperty("prefs").GetProperty("levelReached").GetInt32() >= unlocked);
            }
            else
            {
                int pressed = log.FindIndex(l => l.Contains("pressing Next"));
                Assert.Contains(log.Skip(pressed), l => l.Contains("scene 'MainMenu' loaded"));
            }
        }
    }

    /// <summary>Keys, sticks, pointer moves and clicks at random, the pause key among them.</summary>
    private static string RandomTimeline(string path, int seed, float seconds)
    {
        var r = new System.Random(seed);
        string[] keys = { "W", "A", "S", "D", "I", "K", "J", "L", "Space", "Z", "X", "Escape", "H", "LeftControl" };
        var events = new List<object>();
        for (double t = 0; t < seconds; t += 0.05 + r.NextDouble() * 0.55)
        {
            double k = r.NextDouble();
            double time = Math.Round(t, 3);
            if (k < 0.6) events.Add(new { time, key = keys[r.Next(keys.Length)], down = r.NextDouble() < 0.6 });
            else if (k < 0.8) events.Add(new { time, pointer = new[] { r.Next(1280), r.Next(720) } });
            else if (k < 0.9)
            {
                // Clicks stay in the upper middle: the world, the HUD, the pause menu's upper buttons.
                events.Add(new { time, pointer = new[] { r.Next(300, 980), r.Next(150, 330) }, mouse = 0, down = true });
                events.Add(new { time = Math.Round(t + 0.05, 3), mouse = 0, down = false });
            }
            else events.Add(new { time, axis = r.Next(2) == 0 ? "Horizontal" : "Vertical", value = Math.Round(r.NextDouble() * 2 - 1, 2) });
        }
        File.WriteAllText(path, JsonSerializer.Serialize(new { events }));
        return path;
    }

    [Theory]
    [InlineData("l1")]
    [InlineData("l2")]
    [InlineData("l3")]
    [InlineData("l4")]
    public void Two_minutes_of_random_input_raise_no_error(string mission)
    {
        foreach (var run in RunSeeds(mission, 120f, seed => new[] { "--input", RandomTimeline(Path.Combine(_dir, $"{mission}-{seed}", "input.json"), seed, 120f) }))
        {
            Assert.True(run.Code == 0, run.Err);
            Assert.DoesNotContain(Log(run.Dump), l => l.StartsWith("error"));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_mission_row_opens_up_to_the_level_reached(int reached)
    {
        Rotorhawk.Engine.Log.Clear();
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt("levelReached", reached);
        Autopilot.Requested = false;
        GameSetup.Register();
        var rt = new Runtime();
        SceneManager.Current.LoadSceneNow("MainMenu");
        rt.Run(3, 1f / 60f);
        for (int m = 1; m <= 4; m++)
        {
            var button = rt.FindByPath($"Canvas/LevelsPanel/Mission{m}")?.GetComponent<Button>()
                ?? throw new Xunit.Sdk.XunitException($"no button for mission {m}");
            Assert.Equal(m <= reached, button.Interactable);
        }
    }
}
