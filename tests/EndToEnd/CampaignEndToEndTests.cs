using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace Rotorhawk.EndToEnd;

/// <summary>
/// The campaign in the real window: the game executable starts at the main menu, a pointer press on Play starts
/// Level_1, the autopilot clears it, the completion panel's Continue leads through the loading screen to Level_2,
/// where it fights with the crosshair, markers and hull bar up, and the progress is in the preference file.
/// Screenshots of the menu, the level in play, the completion panel and the Outpost's fight are kept under
/// artifacts/campaign/.
/// </summary>
public class CampaignEndToEndTests
{
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes"))) return d.FullName;
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }

    private static readonly string Artifacts = Path.Combine(RepoRoot(), "artifacts", "campaign");

    /// <summary>Runs the game in a window (the test's display) from a scratch folder; its exit code and error output.</summary>
    private static (int code, string err) Game(string work, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot(), UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rotorhawk.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000)) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
        return (p.ExitCode, se.Result + so.Result);
    }

    private static string Scratch()
    {
        var d = Path.Combine(Path.GetTempPath(), "rotorhawk-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    private static IEnumerable<JsonElement> Walk(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            yield return o;
            foreach (var c in Walk(o.GetProperty("children"))) yield return c;
        }
    }

    private static JsonElement? Find(JsonElement snapshot, string path)
    {
        foreach (var o in Walk(snapshot.GetProperty("objects")))
            if (o.GetProperty("path").GetString() == path) return o;
        return null;
    }

    /// <summary>Pixels of a screenshot inside a box that pass a colour test.</summary>
    private static int Count(string png, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            Assert.True(img.Width == 1280 && img.Height == 720, $"{png} is {img.Width}x{img.Height}");
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (test(Raylib.GetImageColor(img, x, y))) n++;
            return n;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static bool Yellowish(Color c) => c.R > 200 && c.G > 180 && c.B < 140;

    [WindowFact]
    public void Play_from_the_menu_lets_the_autopilot_clear_Level_1_and_fight_on_in_the_Outpost()
    {
        var work = Scratch();
        Directory.CreateDirectory(Artifacts);
        var prefs = Path.Combine(work, "prefs.json");
        var dump = Path.Combine(work, "dump.json");
        var timeline = Path.Combine(work, "play.json");
        // Play sits at the centre of the screen, 96 pixels above the middle.
        File.WriteAllText(timeline, """
            { "events": [
              { "frame": 20, "pointer": [640, 264] },
              { "frame": 30, "mouse": 0, "down": true },
              { "frame": 33, "mouse": 0, "down": false }
            ] }
            """);
        var shot = Path.Combine(Artifacts, "outpost-arrival.png");
        var (code, err) = Game(work, "--autopilot", "--seconds", "34", "--input", timeline, "--prefs", prefs,
            "--dump", dump, "--dump-every", "30", "--screenshot", shot, "--window", "1280x720");
        Assert.True(code == 0, err);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var snaps = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal("MainMenu", snaps[0].GetProperty("scene").GetString());
        var level = snaps.Where(s => s.GetProperty("scene").GetString() == "Level_1").ToList();
        Assert.True(level.Count > 10, "Level_1 was never played: the press on Play did not start it");
        var last = level[^1];
        Assert.Equal("Target : 4 / 4", Find(last, "CampaignHud/TargetText")!.Value.GetProperty("components").GetProperty("Text").GetProperty("text").GetString());
        Assert.True(Find(last, "Panels/CompletePanel")!.Value.GetProperty("activeInHierarchy").GetBoolean());

        var end = snaps[^1];
        Assert.Contains(snaps, s => s.GetProperty("scene").GetString() == "Load2");
        Assert.Equal("Level_2", end.GetProperty("scene").GetString());
        Assert.Contains(end.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString() == "autopilot: pressing Continue in Load2");
        using var stored = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(2, stored.RootElement.GetProperty("levelReached").GetInt32());
        // The Outpost's fight is on screen: the hull bar's green fill at the bottom and the markers' red rings.
        Assert.True(Count(shot, 550, 670, 720, 700, c => c.G > 180 && c.R < 140 && c.B < 140) > 1000, $"no hull bar in {shot}");
        Assert.True(Count(shot, 0, 100, 1280, 660, c => c.R > 200 && c.G < 120 && c.B < 110) > 40, $"no target markers in {shot}");
    }

    [WindowFact]
    public void The_menu_the_level_in_play_the_completion_panel_and_a_fight_are_drawn()
    {
        var work = Scratch();
        Directory.CreateDirectory(Artifacts);
        string menu = Path.Combine(Artifacts, "menu.png"), play = Path.Combine(Artifacts, "level1-play.png"),
            done = Path.Combine(Artifacts, "level1-complete.png"), fight = Path.Combine(Artifacts, "outpost-fight.png");
        var prefs = Path.Combine(work, "prefs.json");

        var r = Game(work, "--frames", "40", "--prefs", prefs, "--screenshot", menu);
        Assert.True(r.code == 0, r.err);
        r = Game(work, "--scene", "Level_1", "--autopilot", "--seconds", "3.2", "--prefs", prefs, "--screenshot", play);
        Assert.True(r.code == 0, r.err);
        r = Game(work, "--scene", "Level_1", "--autopilot", "--seconds", "10.5", "--prefs", prefs, "--screenshot", done);
        Assert.True(r.code == 0, r.err);
        r = Game(work, "--scene", "Level_2", "--autopilot", "--seconds", "22", "--seed", "1", "--prefs", prefs, "--screenshot", fight);
        Assert.True(r.code == 0, r.err);

        // The menu: the green Play button under the title, the white title above it.
        Assert.True(Count(menu, 500, 244, 780, 284, c => c.G > 120 && c.G > c.R + 40 && c.G > c.B + 20) > 3000, $"no Play button in {menu}");
        // Quit ends above the footer line, and the footer above the test banner at the bottom centre.
        Assert.True(Count(menu, 500, 626, 780, 664, c => c.B > c.G + 20 && c.B > 70 && c.R < 60) < 200, $"a button reaches the footer in {menu}");
        Assert.True(Count(menu, 490, 676, 790, 716, c => c.B > c.G + 15 && c.B > 60 && c.R < 60) > 5000, $"no test banner at the bottom centre of {menu}");
        Assert.True(Count(menu, 400, 50, 880, 150, c => c.R > 230 && c.G > 230 && c.B > 230) > 1500, $"no title in {menu}");
        // In play: the yellow counter at the top left, sky above the hills, grass below.
        Assert.True(Count(play, 20, 20, 320, 60, Yellowish) > 300, $"no target counter in {play}");
        Assert.True(Count(play, 0, 0, 1280, 120, c => c.B > 180 && c.B > c.R + 30) > 20000, $"no sky in {play}");
        Assert.True(Count(play, 300, 500, 900, 720, c => c.G > c.R && c.G > c.B) > 50000, $"no ground in {play}");
        // Complete: the panel's green heading at the centre.
        Assert.True(Count(done, 340, 230, 940, 330, c => c.G > 180 && c.R < 180 && c.B < 180) > 800, $"no completion panel in {done}");
        // A fight in the Outpost: the hull bar's green fill, the targets' red markers, the white crosshair.
        Assert.True(Count(fight, 550, 670, 720, 700, c => c.G > 180 && c.R < 140 && c.B < 140) > 1000, $"no hull bar in {fight}");
        Assert.True(Count(fight, 0, 100, 1280, 660, c => c.R > 200 && c.G < 120 && c.B < 110) > 40, $"no target markers in {fight}");
        // The crosshair is white at 85 % over the world, so its pixels come out a little under full white.
        Assert.True(Count(fight, 0, 100, 1280, 660, c => c.R > 220 && c.G > 220 && c.B > 220) > 100, $"no crosshair in {fight}");
    }
}
