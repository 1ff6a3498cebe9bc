using System.Text.Json;

namespace Rotorhawk.Tests;

/// <summary>
/// Five minutes of autopilot play from each campaign level, mission and the menu, and in the Range and demos it
/// leads to, measured by the game itself as a player's machine runs it (`--headless --autopilot --seconds 300
/// --stats`, a process of its own): after the first frame, leaving out the frames that load a scene (and each
/// scene's first), nothing is allocated on the game thread, through every fight, spawn, explosion, advert, panel and
/// loading screen the autopilot reaches on its way to the main menu.
/// </summary>
[Collection(Measured.Alone)]
public class PlayGarbageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-garbage-" + Guid.NewGuid().ToString("N"));

    public PlayGarbageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private JsonElement Play(string scene, string measure)
    {
        string dump = Path.Combine(_dir, scene + measure + ".json");
        var (code, _, stderr) = Exe.Run(_dir, "--headless", "--scene", scene, "--autopilot", "--seconds", "300", "--seed", "1",
            measure, "--dump", dump, "--prefs", Path.Combine(_dir, scene + "-prefs.json"));
        Assert.True(code == 0, $"the run from {scene} failed: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("stats").Clone();
    }

    [Theory]
    [InlineData("Level_1")]
    [InlineData("Level_2")]
    [InlineData("Level_3")]
    [InlineData("Level_4")]
    [InlineData("l1")]
    [InlineData("l2")]
    [InlineData("l3")]
    [InlineData("l4")]
    [InlineData("MainMenu")]
    [InlineData("retry")]
    [InlineData("Range")]
    [InlineData("PoolDemo")]
    [InlineData("GroundUnits")]
    [InlineData("TimingDemo")]
    [InlineData("AdsDemo")]
    [InlineData("TurretRange")]
    [InlineData("SpawnDemo")]
    [InlineData("MainLevel")]
    [InlineData("Level02")]
    [InlineData("waves_demo")]
    [InlineData("Armoury")]
    public void Five_minutes_of_autopilot_play_make_no_garbage(string scene)
    {
        var stats = Play(scene, "--stats");
        Assert.True(stats.GetProperty("frames").GetInt32() > 2000, $"only {stats.GetProperty("frames")} frames were played");
        long bytes = stats.GetProperty("allocatedBytes").GetInt64();
        if (bytes == 0) return;
        // Played again, naming the handlers that allocated, so the failure says where to look.
        var sites = Play(scene, "--alloc-sites").GetProperty("allocationSites").EnumerateArray().Take(12)
            .Select(s => $"{s.GetProperty("owner")}.{s.GetProperty("event")} {s.GetProperty("bytes")} B in {s.GetProperty("calls")} calls from frame {s.GetProperty("firstFrame")} [{s.GetProperty("example")}]");
        Assert.Fail($"{bytes} bytes allocated in play from {scene}: {string.Join("; ", sites)}");
    }
}
