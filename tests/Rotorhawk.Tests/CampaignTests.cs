using System.Text.Json;

namespace Rotorhawk.Tests;

/// <summary>The campaign through the real executable: the autopilot clears Level_1 headless and moves on.</summary>
public class CampaignTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-campaign-" + Guid.NewGuid().ToString("N"));

    public CampaignTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static IEnumerable<JsonElement> Walk(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            yield return o;
            foreach (var c in Walk(o.GetProperty("children"))) yield return c;
        }
    }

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
        var level = snaps.Where(s => s.GetProperty("scene").GetString() == "Level_1").ToList();
        Assert.NotEmpty(level);
        Assert.Equal("Target : 0 / 4", ByPath(level[0], "CampaignHud/TargetText").GetProperty("components").GetProperty("Text").GetProperty("text").GetString());

        // The last picture of the level: every tank down, the counter full and the completion panel up.
        var done = level[^1];
        Assert.Equal("Target : 4 / 4", ByPath(done, "CampaignHud/TargetText").GetProperty("components").GetProperty("Text").GetProperty("text").GetString());
        var panel = ByPath(done, "Panels/CompletePanel");
        Assert.True(panel.GetProperty("activeInHierarchy").GetBoolean());
        Assert.True(panel.GetProperty("components").GetProperty("CanvasGroup").GetProperty("alpha").GetDouble() > 0.5);
        for (int i = 1; i <= 4; i++)
            Assert.True(ByPath(done, $"Targets/Tank{i}").GetProperty("components").GetProperty("ExplosiveTank2").GetProperty("exploded").GetBoolean());
        Assert.True(done.GetProperty("time").GetDouble() < 180);
        Assert.DoesNotContain(done.GetProperty("log").EnumerateArray(), l => l.GetProperty("level").GetString() == "error");

        // The autopilot pressed Continue: progress stored, the next level came through its loading screen, whose
        // Continue the autopilot pressed too.
        var last = snaps[^1];
        Assert.Contains(snaps, s => s.GetProperty("scene").GetString() == "Load2");
        Assert.Equal("Level_2", last.GetProperty("scene").GetString());
        Assert.Equal(2, last.GetProperty("prefs").GetProperty("levelReached").GetInt32());
        using var stored = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(2, stored.RootElement.GetProperty("levelReached").GetInt32());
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
        Assert.False(drone.GetProperty("components").GetProperty("Autopilot").GetProperty("enabled").GetBoolean());
        Assert.InRange(drone.GetProperty("position")[1].GetDouble(), 1.0, 4.0);
        Assert.False(ByPath(root, "Panels/CompletePanel").GetProperty("active").GetBoolean());
    }
}
