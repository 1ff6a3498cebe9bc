/*
 * Runs the real main menu in a headless session over two files in a temp folder, progress in one
 * and settings in the other. It clicks Reset twice, cancelling the first time and confirming the
 * second, with steps between clicks so the panel can react. Afterwards the progress file must be
 * empty while the settings survive both on disk and in memory.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Tests;

/// <summary>"Reset progress" in the real menu, with the player's files on disk.</summary>
public class ResetProgressTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-reset-" + Guid.NewGuid().ToString("N"));

    public ResetProgressTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// PlayerSettings.Store is static, so it gets an empty store before the folder goes; otherwise
    /// later tests would keep using one tied to this test's files.
    /// </summary>
    public void Dispose()
    {
        PlayerSettings.Store = new PreferenceStore();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Mended: the reset asked nothing and, with the settings kept among the progress keys, wiped them too.
    [Fact]
    public void Reset_asks_first_then_clears_progress_and_record_and_keeps_the_settings()
    {
        GameSetup.Register();
        var prefsPath = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefsPath, """{ "levelReached": 3, "Record": 42 }""");
        // The session is given only the preferences path, so the settings are expected to be found
        // in the same folder.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "settings.masterVolume": 0.4, "settings.key.Fire": "F" }""");
        var session = new Session(new SessionOptions { Headless = true, PrefsPath = prefsPath, ContentRoot = ContentFolder.Find() });
        session.Start();
        var rt = session.Runtime;
        for (int i = 0; i < 3; i++) session.Step();
        Button At(string path) => rt.FindByPath(path)!.GetComponent<Button>()!;

        At("Canvas/MainButtons/Reset").Click();
        session.Step();
        Assert.True(rt.FindByPath("Canvas/ConfirmReset")!.ActiveInHierarchy);
        Assert.Equal(3, Prefs.GetInt("levelReached"));          // nothing cleared before the player confirms
        At("Canvas/ConfirmReset/Cancel").Click();
        session.Step();
        // Comparing a tuple checks both effects of Cancel together: the panel is closed and the
        // progress is still there.
        Assert.Equal((false, 3), (rt.FindByPath("Canvas/ConfirmReset")!.ActiveSelf, Prefs.GetInt("levelReached")));

        At("Canvas/MainButtons/Reset").Click();
        session.Step();
        At("Canvas/ConfirmReset/Reset").Click();
        for (int i = 0; i < 3; i++) session.Step();
        // The session is finished before the file is read, so the check sees what is on disk after
        // the run has ended.
        session.Finish();

        Assert.Equal("{}", File.ReadAllText(prefsPath).Trim());
        // A new store reads the file again, so a value that survived only in memory would not
        // pass. The next line but one checks the live setting.
        var kept = new PreferenceStore(Path.Combine(_dir, "settings.json"));
        Assert.Equal((0.4f, "F"), (kept.GetFloat(PlayerSettings.MasterVolumeKey), kept.GetString("settings.key.Fire")));
        Assert.Equal(0.4f, PlayerSettings.MasterVolume);
    }
}
