using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Rotorhawk.EndToEnd;

/// <summary>
/// The menus driven as a player drives them: real X events sent to the game's window while it runs. A click whose
/// press and release reach the window before one frame opens the Levels panel; then the keyboard alone walks the
/// menus: into Settings, a volume changed with the arrows, Escape back, into Levels, a level started, its loading
/// screen continued with Enter.
/// </summary>
public class MenuInputEndToEndTests
{
    private static class XTest
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr d);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr d);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr d, bool discard);
        [DllImport("libX11.so.6")] public static extern ulong XStringToKeysym(string name);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr d, ulong keysym);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool press, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes"))) return d.FullName;
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }

    private static IEnumerable<JsonElement> Walk(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            yield return o;
            foreach (var c in Walk(o.GetProperty("children"))) yield return c;
        }
    }

    private static bool Active(JsonElement snapshot, string path) =>
        Walk(snapshot.GetProperty("objects")).Any(o => o.GetProperty("path").GetString() == path && o.GetProperty("activeInHierarchy").GetBoolean());

    [WindowFact]
    public void A_click_within_one_frame_and_the_keyboard_alone_drive_the_menus_into_a_level()
    {
        var work = Path.Combine(Path.GetTempPath(), "rotorhawk-e2e-menus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var prefs = Path.Combine(work, "prefs.json");
        var dump = Path.Combine(work, "dump.json");
        var log = Path.Combine(work, "data", "rotorhawk", "rotorhawk.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot(), UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Rotorhawk.dll"), "--seconds", "30", "--prefs", prefs, "--dump", dump, "--dump-every", "10", "--window", "1280x720" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        using var game = Process.Start(psi)!;
        var so = game.StandardOutput.ReadToEndAsync();
        var se = game.StandardError.ReadToEndAsync();

        var x = XTest.XOpenDisplay(IntPtr.Zero);
        Assert.True(x != IntPtr.Zero, "no X display for the test's own events");
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("scene 'MainMenu' loaded")) && DateTime.UtcNow < until) Thread.Sleep(100);
            Thread.Sleep(2500);   // the window opens and draws its first frames

            void Key(string name, int pause = 400)
            {
                uint code = XTest.XKeysymToKeycode(x, XTest.XStringToKeysym(name));
                XTest.XTestFakeKeyEvent(x, code, true, 0);
                XTest.XTestFakeKeyEvent(x, code, false, 0);
                XTest.XSync(x, false);
                Thread.Sleep(pause);
            }

            // Levels sits 30 pixels above the middle; press and release go out together, within one frame.
            XTest.XTestFakeMotionEvent(x, 0, 640, 330, 0);
            XTest.XSync(x, false);
            Thread.Sleep(500);
            XTest.XTestFakeButtonEvent(x, 1, true, 0);
            XTest.XTestFakeButtonEvent(x, 1, false, 0);
            XTest.XSync(x, false);
            Thread.Sleep(1200);
            Key("Escape", 800);     // back to the main buttons, the focus on Play
            Key("Down");            // Levels
            Key("Down");            // Settings
            Key("Return", 800);     // the settings panel, the focus on its first tab
            Key("Down");            // the master volume
            Key("Left");
            Key("Left");
            Key("Escape", 800);     // back; the focus on Play again
            Key("Down");
            Key("Return", 800);     // the Levels panel, the focus on the first level
            Key("Return", 1000);    // its loading screen
            for (int i = 0; i < 24; i++) Key("Return", 500);   // Enter goes on once it says "Ready"
        }
        finally { XTest.XCloseDisplay(x); }

        if (!game.WaitForExit(120_000)) { game.Kill(true); throw new TimeoutException("the game did not finish"); }
        Assert.True(game.ExitCode == 0, se.Result + so.Result);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var snaps = doc.RootElement.EnumerateArray().ToList();
        var menu = snaps.Where(s => s.GetProperty("scene").GetString() == "MainMenu").ToList();
        int settingsAt = menu.FindIndex(s => Active(s, "Canvas/SettingsPanel"));   // Down, Down, Enter
        Assert.True(settingsAt > 0, "the keyboard never opened the settings");
        // Only the one-frame click can have opened the Levels panel before the settings were opened.
        Assert.Contains(menu.Take(settingsAt), s => Active(s, "Canvas/LevelsPanel"));
        var scenes = snaps.Select(s => s.GetProperty("scene").GetString()).Distinct().ToList();
        Assert.Equal(new[] { "MainMenu", "Load1", "Level_1" }, scenes);

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(work, "settings.json")));
        Assert.Equal(0.9f, settings.RootElement.GetProperty("settings.masterVolume").GetSingle(), 3);
        Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains("settings."), "settings leaked into the progress file");
    }
}
