/*
 * Checks that settings survive a save and reload, move out of the progress store, recover from a
 * damaged file and keep to the key binding rules. PlayerSettings is static, so its Store is state
 * the tests share; the constructor and Dispose each put in a fresh store with no path, and xUnit
 * builds a new instance of the class for each test. The file tests then call PlayerSettings.Open
 * on a path in their own temp folder, while the binding test works on the store in memory and
 * reads the result through a Runtime's input.
 */
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Engine.Tests;

public class PlayerSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-settings-" + Guid.NewGuid().ToString("N"));
    private string SettingsFile => Path.Combine(_dir, PlayerSettings.FileName);

    public PlayerSettingsTests()
    {
        Directory.CreateDirectory(_dir);
        PlayerSettings.Store = new PreferenceStore();
    }

    public void Dispose()
    {
        PlayerSettings.Store = new PreferenceStore();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Settings_round_trip_through_their_own_file_beside_the_progress()
    {
        var progress = new PreferenceStore(Path.Combine(_dir, "prefs.json"));
        Assert.Equal(SettingsFile, PlayerSettings.PathBeside(progress.Path!));
        PlayerSettings.Open(SettingsFile, progress);
        PlayerSettings.MasterVolume = 0.5f;
        PlayerSettings.EngineVolume = 0.2f;
        PlayerSettings.MouseSensitivity = 9f;              // clamped to the top of the range
        PlayerSettings.InvertPitch = true;
        PlayerSettings.FrameRateCap = 144;
        PlayerSettings.ShowTouchControls = true;
        Assert.True(PlayerSettings.TryBind(GameAction.Fire, KeyCode.F, out _));
        PlayerSettings.Save();

        // Drops the values held in memory, so what is asserted after the second Open can have come
        // only from the file.
        PlayerSettings.Store = new PreferenceStore();
        PlayerSettings.Open(SettingsFile, progress);
        // EffectsVolume was not set and shows its default of 1; the sensitivity of 9 comes back as
        // 5.
        Assert.Equal((0.5f, 1f, 0.2f, 5f, true, 144, true, KeyCode.F),
            (PlayerSettings.MasterVolume, PlayerSettings.EffectsVolume, PlayerSettings.EngineVolume, PlayerSettings.MouseSensitivity,
             PlayerSettings.InvertPitch, PlayerSettings.FrameRateCap, PlayerSettings.ShowTouchControls, PlayerSettings.KeyFor(GameAction.Fire)));
        Assert.Empty(progress.Values);
    }

    [Fact]
    public void Choices_an_older_game_kept_among_the_progress_move_to_the_settings_file_once()
    {
        var progress = new PreferenceStore(Path.Combine(_dir, "prefs.json"));
        progress.SetInt("levelReached", 3);
        progress.SetFloat(PlayerSettings.MasterVolumeKey, 0.3f);
        // The flag is kept as an integer, 1 for true, so a JSON true counts as damage in the
        // corrupt cases below.
        progress.SetInt(PlayerSettings.InvertKey, 1);
        PlayerSettings.Open(SettingsFile, progress);
        Assert.Equal((0.3f, true), (PlayerSettings.MasterVolume, PlayerSettings.InvertPitch));
        Assert.Equal(new[] { "levelReached" }, progress.Values.Keys);

        // Deleting every progress key (a reset) leaves the settings.
        progress.DeleteAll();
        Assert.Equal(0.3f, PlayerSettings.MasterVolume);
    }

    [Theory]
    [InlineData("{ \"settings.masterVolume\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"settings.invertPitch\": true }")]
    public void A_corrupt_settings_file_is_set_aside_and_defaults_used(string content)
    {
        File.WriteAllText(SettingsFile, content);
        PlayerSettings.Open(SettingsFile, null);
        Assert.Equal((1f, false), (PlayerSettings.MasterVolume, PlayerSettings.InvertPitch));
        Assert.Single(Directory.GetFiles(_dir, PlayerSettings.FileName + ".corrupt-*"));
        // The damaged file is moved, not copied, which frees its name for the save that follows.
        Assert.False(File.Exists(SettingsFile));
        PlayerSettings.MasterVolume = 0.4f;
        PlayerSettings.Save();
        Assert.Equal(0.4f, new PreferenceStore(SettingsFile).GetFloat(PlayerSettings.MasterVolumeKey));
    }

    [Fact]
    public void A_key_another_action_holds_or_a_reserved_key_is_refused()
    {
        Assert.False(PlayerSettings.TryBind(GameAction.Fire, KeyCode.I, out var conflict));
        Assert.Equal(GameAction.Climb, conflict);
        // A reserved key belongs to no action, so the refusal reports a null conflict.
        Assert.False(PlayerSettings.TryBind(GameAction.Fire, KeyCode.UpArrow, out conflict));
        Assert.Null(conflict);
        Assert.False(PlayerSettings.TryBind(GameAction.Zoom, KeyCode.JoystickButton3, out conflict));
        Assert.Equal(GameAction.Climb, conflict);
        Assert.Equal((KeyCode.Space, KeyCode.JoystickButton3), (PlayerSettings.KeyFor(GameAction.Fire), PlayerSettings.PadFor(GameAction.Climb)));

        // Swapping two keys takes a free key in between, as a player would do it.
        Assert.True(PlayerSettings.TryBind(GameAction.Climb, KeyCode.U, out _));
        Assert.True(PlayerSettings.TryBind(GameAction.Descend, KeyCode.I, out _));
        Assert.True(PlayerSettings.TryBind(GameAction.Climb, KeyCode.K, out _));
        Assert.True(PlayerSettings.TryBind(GameAction.Rocket, KeyCode.JoystickButton8, out _));

        // Every reader of an action's own key now sees the bound key: the facade's keys and the "Fire1" button alike.
        var rt = new Runtime();
        rt.Frame(1f / 60f);
        rt.Input.SetKey(KeyCode.K, true);
        rt.Input.SetKey(KeyCode.JoystickButton8, true);
        rt.Frame(1f / 60f);
        Assert.Equal((true, false, true), (rt.Input.GetKey(KeyCode.I), rt.Input.GetKey(KeyCode.K), rt.Input.GetButton("Fire1")));
        Assert.True(rt.Input.GetKeyRaw(KeyCode.K));

        // The same keys are still held, so only the bindings can flip the three answers.
        PlayerSettings.ResetBindings();
        rt.Frame(1f / 60f);
        Assert.Equal((false, true, false), (rt.Input.GetKey(KeyCode.I), rt.Input.GetKey(KeyCode.K), rt.Input.GetButton("Fire1")));
    }
}
