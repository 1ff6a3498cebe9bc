/*
 * Drives the menus in-process: a fresh runtime per test loads a scene by name, and simulated keys
 * or button clicks move between the main menu, the Range and its demos. A few frames run after
 * each action, before the scene name or the focus is checked. Log, preferences and the autopilot
 * flag are static, so the constructor resets them first.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Tests;

/// <summary>The Range: every demo opens from its list, shows its keys, and leaves by its key or its Back button.</summary>
public class RangeTests
{
    private readonly Runtime _rt;

    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so this runs before each one. The
    /// statics are set before the runtime is created.
    /// </summary>
    public RangeTests()
    {
        Log.Clear();
        Prefs.Store = new PreferenceStore();
        Autopilot.Requested = false;
        GameSetup.Register();
        _rt = new Runtime();
    }

    /// <summary>
    /// Holds the key for one frame and runs two more after the release, so a scene change it
    /// triggers has three frames in all to finish.
    /// </summary>
    private void Press(KeyCode key)
    {
        _rt.Input.SetKey(key, true);
        _rt.Frame(1f / 60f);
        _rt.Input.SetKey(key, false);
        _rt.Run(2, 1f / 60f);
    }

    [Fact]
    public void The_main_menu_reaches_the_range_by_keys_beside_levels()
    {
        SceneManager.Current.LoadSceneNow("MainMenu");
        _rt.Run(3, 1f / 60f);
        var ui = _rt.GetSystem<UiSystem>()!;
        Assert.Equal("Play", ui.Focused?.SceneObject.Name);
        Press(KeyCode.DownArrow);
        Assert.Equal("Levels", ui.Focused?.SceneObject.Name);
        Press(KeyCode.Tab);
        Assert.Equal("Range", ui.Focused?.SceneObject.Name);
        Press(KeyCode.Tab);
        Assert.Equal("Settings", ui.Focused?.SceneObject.Name);
        // Only the end of these two moves is checked: from Settings, up and then right must land
        // on Range.
        Press(KeyCode.UpArrow);
        Press(KeyCode.RightArrow);
        Assert.Equal("Range", ui.Focused?.SceneObject.Name);
        Press(KeyCode.Return);
        _rt.Run(30, 1f / 60f);
        Assert.Equal("Range", _rt.SceneName);
    }

    [Theory]
    [InlineData("FlightTest", KeyCode.Escape)]
    [InlineData("CameraTest", KeyCode.Backspace)]
    [InlineData("TurretRange", KeyCode.Escape)]
    [InlineData("waves_demo", KeyCode.Escape)]
    [InlineData("PoolDemo", KeyCode.Backspace)]
    [InlineData("GroundUnits", KeyCode.Escape)]
    [InlineData("TimingDemo", KeyCode.Escape)]
    [InlineData("ZoomDemo", KeyCode.Escape)]
    [InlineData("SpawnDemo", KeyCode.Escape)]
    [InlineData("AdsDemo", KeyCode.Escape)]
    [InlineData("Armoury", KeyCode.Escape)]
    public void Each_demo_opens_from_the_range_shows_its_keys_and_goes_back(string demo, KeyCode back)
    {
        SceneManager.Current.LoadSceneNow("Range");
        _rt.Run(2, 1f / 60f);
        _rt.FindByPath($"Canvas/{demo}")!.GetComponent<Button>()!.Click();
        _rt.Run(3, 1f / 60f);
        Assert.Equal(demo, _rt.SceneName);
        Assert.NotEqual("", _rt.FindByPath("RangeBar/Keys/Text")!.GetComponent<Text>()!.Value);

        Press(back);
        Assert.Equal("Range", _rt.SceneName);

        // The same demo is opened a second time, since the first visit was left by key and this
        // one must be left by the bar's Back button.
        _rt.FindByPath($"Canvas/{demo}")!.GetComponent<Button>()!.Click();
        _rt.Run(3, 1f / 60f);
        _rt.FindByPath("RangeBar/Back")!.GetComponent<Button>()!.Click();
        _rt.Run(3, 1f / 60f);
        Assert.Equal("Range", _rt.SceneName);
        // Checked after both visits, so an error logged while opening, running or leaving the demo
        // fails the row.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);

        Press(KeyCode.Escape);
        Assert.Equal("MainMenu", _rt.SceneName);
    }
}
