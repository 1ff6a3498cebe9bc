using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Rotorhawk.EndToEnd;

/// <summary>A window test that drives the real keyboard and mouse with xdotool; skipped without it.</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public DrivenWindowFactAttribute()
    {
        if (!Display.Ensure(out var why)) Skip = why;
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "xdotool is not installed (test.sh installs it)";
    }
}

/// <summary>
/// Play in the window with real input is recorded, then replayed headless and watched in the window: all three
/// end in the same dump. The replay key saves a replay of the last minutes to the data folder.
/// </summary>
public class ReplayEndToEndTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes"))) return d.FullName;
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }

    private static Process Start(string work, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot(), UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rotorhawk.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        // A sound device that really plays (the null device), so the window logs nothing a headless run would not.
        var alsa = Path.Combine(work, "alsa.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        psi.Environment["ALSA_CONFIG_PATH"] = "/usr/share/alsa/alsa.conf:" + alsa;
        return Process.Start(psi)!;
    }

    private static (int code, string err) Finish(Process p)
    {
        var se = p.StandardError.ReadToEndAsync();
        var so = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
        return (p.ExitCode, se.Result + so.Result);
    }

    private static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
    }

    /// <summary>A dump without the lines a window host writes about its own devices.</summary>
    private static string Comparable(string dumpPath)
    {
        var dump = JsonNode.Parse(File.ReadAllText(dumpPath))!.AsObject();
        var log = dump["log"]!.AsArray();
        for (int i = log.Count - 1; i >= 0; i--)
            if (log[i]!["text"]!.GetValue<string>() == "no audio device: the game plays silently") log.RemoveAt(i);
        return dump.ToJsonString();
    }

    [DrivenWindowFact]
    public void Window_play_is_recorded_and_replays_to_the_same_dump_headless_and_in_the_window()
    {
        var work = Path.Combine(Path.GetTempPath(), "rotorhawk-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        string rec = Path.Combine(work, "rec.json"), played = Path.Combine(work, "played.json");

        var game = Start(work, "--record", rec, "--dump", played, "--prefs", Path.Combine(work, "prefs.json"), "--window", "1280x720");
        Xdo("search", "--sync", "--name", "^Rotorhawk$");
        Thread.Sleep(1500);
        // Play, at the centre 96 pixels above the middle; then fly forward and up, turn, fire, look around.
        Xdo("mousemove", "640", "264");
        Thread.Sleep(300);
        Xdo("mousedown", "1");
        Thread.Sleep(150);
        Xdo("mouseup", "1");
        Thread.Sleep(2000);
        Xdo("keydown", "w", "keydown", "i");
        Thread.Sleep(900);
        Xdo("keyup", "i", "keydown", "space", "mousemove", "700", "420");
        Thread.Sleep(600);
        Xdo("keyup", "space", "keyup", "w", "keydown", "j");
        Thread.Sleep(400);
        Xdo("keyup", "j", "keydown", "F8");
        Thread.Sleep(150);
        Xdo("keyup", "F8");
        Thread.Sleep(500);
        Assert.Equal(0, kill(game.Id, 15));   // asked to stop, the window closes as with its close button
        var (code, err) = Finish(game);
        Assert.True(code == 0, err);
        Assert.Contains("Replay of the last 3 minutes saved to", err);

        var recording = File.ReadAllText(rec);
        Assert.Contains("\"key\":\"W\",\"down\":true", recording);
        Assert.Contains("\"mouse\":0,\"down\":true", recording);
        var expected = Comparable(played);
        Assert.Contains("\"scene\":\"Level_1\"", expected);

        string headless = Path.Combine(work, "headless.json"), watched = Path.Combine(work, "watched.json");
        (code, err) = Finish(Start(work, "--headless", "--input", rec, "--dump", headless));
        Assert.True(code == 0, err);
        Assert.Equal(expected, Comparable(headless));
        (code, err) = Finish(Start(work, "--input", rec, "--dump", watched, "--screenshot", Path.Combine(work, "watched.png")));
        Assert.True(code == 0, err);
        Assert.Equal(expected, Comparable(watched));

        // F8 kept a replay of the play so far, marked to be watched from its last minutes.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(work, "data", "rotorhawk", "replays"), "replay-*.json"));
        var header = JsonNode.Parse(File.ReadAllText(saved))!["replay"]!;
        Assert.Equal(0, header["watchFrom"]!.GetValue<int>());   // less than three minutes played
        Assert.InRange(header["frames"]!.GetValue<int>(), 1, JsonNode.Parse(recording)!["replay"]!["frames"]!.GetValue<int>() - 1);
    }
}
