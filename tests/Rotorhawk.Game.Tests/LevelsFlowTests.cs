/*
 * Follows the player's path through menu, level selector and completion panels, and covers small
 * utilities such as the frame rate, screenshots and objects kept across scenes. Progress passes
 * between these parts only through the preference "levelReached": completion panels raise it and
 * the selector reads it to lock buttons. Scene changes are requested through the static
 * SceneManager.Current and take effect in the next frame, so tests check PendingScene before a
 * frame and SceneName after it.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

/// <summary>Menu, selector, completion panels and the small utilities, on objects built in code.</summary>
public class LevelsFlowTests
{
    private readonly Runtime _rt;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty log, an
    /// empty preference store and its own runtime. Without the new store, progress saved by one
    /// test would unlock levels in another.
    /// </summary>
    public LevelsFlowTests()
    {
        Log.Clear();
        Prefs.Store = new PreferenceStore();
        GameSetup.Register();
        _rt = new Runtime();
    }

    /// <summary>
    /// The numbers in authoredOff are 1-based, matching the object names: 2 turns off "Level2",
    /// which is list[1].
    /// </summary>
    private Button[] Buttons(int n, params int[] authoredOff)
    {
        var list = new Button[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = _rt.CreateObject($"Level{i + 1}").AddComponent<Button>();
            if (authoredOff.Contains(i + 1)) list[i].Interactable = false;
        }
        return list;
    }

    /// <summary>
    /// The position in the array decides the level: index 0 is level 1. The caller must run a frame
    /// afterwards, as the locks are applied when the selector starts.
    /// </summary>
    private LevelSelector Selector(Button[] buttons)
    {
        var o = _rt.CreateObject("Menu");
        var s = o.AddComponent<LevelSelector>();
        s.levelButtons = buttons;
        s.fader = o.AddComponent<SceneFader>();
        return s;
    }

    /// <summary>
    /// The selector only switches buttons off. Button n stays usable when n is at most the level
    /// reached, and a button authored off is not switched on, as button 2 shows even at 5. A stored
    /// 0 is taken as it is and locks all five, unlike an absent value.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { true, false, false, false, false })]   // absent reads as 1
    [InlineData(3, new[] { true, false, true, false, false })]       // button 2 was authored off and stays off
    [InlineData(5, new[] { true, false, true, true, true })]
    [InlineData(0, new[] { false, false, false, false, false })]
    public void The_selector_locks_buttons_above_the_level_reached(int? reached, bool[] interactable)
    {
        if (reached.HasValue) Prefs.SetInt("levelReached", reached.Value);
        var buttons = Buttons(5, authoredOff: 2);
        Selector(buttons);
        _rt.Frame(0.02f);
        Assert.Equal(interactable, buttons.Select(b => b.Interactable));
    }

    [Fact]
    public void After_a_reset_only_the_first_level_is_selectable_and_the_record_is_gone()
    {
        Prefs.SetInt("levelReached", 4);
        Prefs.SetInt("Record", 99);
        // The reset removes the values rather than writing defaults, so each reader falls back to
        // its own: the selector to 1, which opens the first button, and the plain read of "Record"
        // to 0.
        _rt.CreateObject("Reset").AddComponent<ResetPlayerPrefs>().resetPlayerPrefs();
        var buttons = Buttons(4);
        Selector(buttons);
        _rt.Frame(0.02f);
        Assert.Equal(new[] { true, false, false, false }, buttons.Select(b => b.Interactable));
        Assert.Equal(0, Prefs.GetInt("Record"));
    }

    [Fact]
    public void CompleteLevel_continue_stores_its_level_and_fades_to_the_next_within_the_call()
    {
        var o = _rt.CreateObject("Panel");
        // Neither the level to unlock nor the next scene is set here, so the 2 and "Level02" below
        // are the component's own defaults.
        var panel = o.AddComponent<CompleteLevel>();
        panel.sceneFader = o.AddComponent<SceneFader>();
        _rt.Frame(0.02f);
        panel.Continue();
        Assert.Equal(2, Prefs.GetInt("levelReached"));
        Assert.Equal("Level02", SceneManager.Current.PendingScene);
        _rt.Frame(0.02f);
        Assert.Equal("Level02", _rt.SceneName);
    }

    [Fact]
    public void CompleteLevel_menu_goes_back_without_storing()
    {
        // The stored 3 is above the panel's default unlock of 2, so it must come through
        // unchanged.
        Prefs.SetInt("levelReached", 3);
        var o = _rt.CreateObject("Panel");
        var panel = o.AddComponent<CompleteLevel>();
        panel.sceneFader = o.AddComponent<SceneFader>();
        panel.Menu();
        _rt.Frame(0.02f);
        Assert.Equal(("MainMenu", 3), (_rt.SceneName, Prefs.GetInt("levelReached")));
    }

    /// <summary>
    /// This panel gets no SceneFader: Menu asks the scene manager itself, so it works on an object
    /// that has no other component.
    /// </summary>
    [Fact]
    public void Complete_menu_loads_the_menu_directly()
    {
        var panel = _rt.CreateObject("Panel").AddComponent<Complete>();
        panel.Menu();
        Assert.Equal("MainMenu", SceneManager.Current.PendingScene);
        _rt.Frame(0.02f);
        Assert.Equal("MainMenu", _rt.SceneName);
    }

    // Mended: the panel's "Main menu" stored nothing although it announced the unlock, and a later completion of
    // an earlier level (or of mission 1, which shares the key) lowered "levelReached" and relocked levels.
    [Theory]
    [InlineData(null, 2, 2)]
    [InlineData(1, 2, 2)]
    [InlineData(5, 2, 5)]
    [InlineData(3, 3, 3)]
    public void Opening_a_completion_panel_stores_its_unlock_and_never_lowers_the_level_reached(int? stored, int unlock, int expected)
    {
        // Both panel types must keep the same rule. The store is renewed in each pass, otherwise
        // the value saved by the first panel would hide a second one that saves nothing.
        foreach (bool continueLevel in new[] { false, true })
        {
            Prefs.Store = new PreferenceStore();
            if (stored.HasValue) Prefs.SetInt("levelReached", stored.Value);
            var o = _rt.CreateObject("Panel");
            o.SetActive(false);
            if (continueLevel)
            {
                var panel = o.AddComponent<CompleteLevel>();
                panel.levelToUnlock = unlock;
                panel.sceneFader = o.AddComponent<SceneFader>();
                // Adding and configuring the panel on an inactive object stores nothing yet: the
                // value is still the stored one, or the default 1 when absent.
                Assert.Equal(stored ?? 1, Prefs.GetInt("levelReached", 1));
                // Activation stores the larger of the two values: 1 with an unlock of 2 gives 2,
                // while 5 with an unlock of 2 stays 5.
                o.SetActive(true);
                Assert.Equal(expected, Prefs.GetInt("levelReached"));
                // The buttons may store the unlock again, but pressing them after the panel has
                // opened must not change the value.
                panel.Menu();
                Assert.Equal(expected, Prefs.GetInt("levelReached"));
                panel.Continue();
            }
            else
            {
                var panel = o.AddComponent<Complete>();
                panel.levelToUnlock = unlock;
                Assert.Equal(stored ?? 1, Prefs.GetInt("levelReached", 1));
                o.SetActive(true);
                Assert.Equal(expected, Prefs.GetInt("levelReached"));
                panel.UnlockNextLevel();
            }
            Assert.Equal(expected, Prefs.GetInt("levelReached"));
            _rt.Frame(0.02f);
        }
    }

    [Fact]
    public void The_main_menu_plays_its_level_and_quits_with_a_log_line()
    {
        var menu = _rt.CreateObject("Menu").AddComponent<MainMenu>();
        menu.Play();
        _rt.Frame(0.02f);
        Assert.Equal("MainLevel", _rt.SceneName);
        // A second menu is created because loading "MainLevel" removes the objects of the scene
        // before it. Quit only raises a flag on the runtime, which lets the test go on and read
        // it.
        var again = _rt.CreateObject("Menu").AddComponent<MainMenu>();
        again.Quit();
        Assert.True(_rt.QuitRequested);
        Assert.True(Log.Contains("Exciting..."));
    }

    [Fact]
    public void The_frame_rate_is_put_back_in_the_next_frame_tick_with_vsync_off()
    {
        var o = _rt.CreateObject("Rate");
        o.AddComponent<SetTargetFrameRate>();
        // The rate and the vsync setting are in place as soon as the component is added, before
        // any frame. The 60 written below stands for other code changing the rate, which the next
        // frame turns back to 30.
        Assert.Equal((30, 0), (_rt.Clock.TargetFrameRate, _rt.Clock.VSyncCount));
        _rt.Frame(0.02f);
        _rt.Clock.TargetFrameRate = 60;
        _rt.Frame(0.02f);
        Assert.Equal(30, _rt.Clock.TargetFrameRate);
    }

    // Mended: the numbering began at 0 in every run, so a restart's captures overwrote the earlier ones.
    [Fact]
    public void Each_press_of_C_asks_for_the_next_free_capture_in_the_pictures_folder_also_after_a_restart()
    {
        // The unique folder name keeps runs from seeing each other's captures, since the numbers
        // depend on the files found.
        var pictures = Path.Combine(Path.GetTempPath(), "pics-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(pictures, "Rotorhawk");
        Directory.CreateDirectory(folder);
        // With captures 0 and 4 present, numbering goes on at 5: it follows the highest number and
        // does not fill the gap from 1 to 3.
        File.WriteAllText(Path.Combine(folder, "Screenshot0.png"), "");
        File.WriteAllText(Path.Combine(folder, "Screenshot4.png"), "");   // a capture of an earlier run
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            _rt.CreateObject("Shots").AddComponent<CaptureScreenshot>();
            for (int i = 0; i < 3; i++)
            {
                // One round is press, hold, release. The frame with the key up is needed, or the
                // next round would count as the same press.
                _rt.Input.SetKey(KeyCode.C, true);
                _rt.Frame(0.02f);
                _rt.Frame(0.02f);   // held: no new capture
                _rt.Input.SetKey(KeyCode.C, false);
                _rt.Frame(0.02f);
            }
            // The names must advance to 6 and 7 although the requests are still pending, so the
            // numbering cannot rest on finished files alone.
            Assert.Equal(new[] { "Screenshot5.png", "Screenshot6.png", "Screenshot7.png" }.Select(n => Path.Combine(folder, n)),
                _rt.PendingScreenshots.Select(r => r.Path));
            Assert.All(_rt.PendingScreenshots, r => Assert.Equal(2, r.Scale));
            // F2 in the window takes its name from the same place.
            File.WriteAllText(Path.Combine(folder, "Screenshot9.png"), "");
            Assert.Equal(Path.Combine(folder, "Screenshot10.png"), ScreenshotFiles.Next());
            // A relative path in the variable is not used as the picture folder.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", "relative/dir");
            Assert.DoesNotContain("relative", CaptureScreenshot.Folder);
        }
        finally
        {
            // The variable belongs to the whole process, so it is cleared even when an assert
            // fails; otherwise later code would look for captures in the folder deleted next.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", null);
            Directory.Delete(pictures, true);
        }
    }

    [Theory]
    [InlineData(1, new[] { false, true, true })]
    [InlineData(2, new[] { true, false, true })]
    [InlineData(3, new[] { true, true, false })]
    public void A_pick_disables_its_button_and_frees_the_other_two(int pick, bool[] interactable)
    {
        // All three buttons start disabled, so an enabled one was freed by a pick. For picks 2 and
        // 3, pick1 runs first, and button 1 must then be enabled again.
        var b = Buttons(3, authoredOff: new[] { 1, 2, 3 });
        var d = _rt.CreateObject("Picks").AddComponent<DisableButtons_>();
        (d.pick1_, d.pick2_, d.pick3_) = (b[0], b[1], b[2]);
        if (pick != 1) d.pick1();   // a previous pick is undone by the next
        switch (pick) { case 1: d.pick1(); break; case 2: d.pick2(); break; default: d.pick3(); break; }
        Assert.Equal(interactable, b.Select(x => x.Interactable));
    }

    [Fact]
    public void WinOnStart_runs_its_calls_each_time_it_becomes_active()
    {
        var target = _rt.CreateObject("Target");
        target.SetActive(false);
        var o = _rt.CreateObject("Win");
        // The object stays inactive while the event is filled, so that the first activation
        // already finds the call and the listener.
        o.SetActive(false);
        var win = o.AddComponent<WinOnStart>();
        // An event holds two kinds of entries, a call given by target, method name and argument,
        // and a listener added from code. Both must run on activation.
        win.myEvent.calls.Add(new EventCall { target = target, method = "SetActive", arg = true });
        int heard = 0;
        win.myEvent.AddListener(() => heard++);
        o.SetActive(true);
        Assert.True(target.ActiveSelf);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(2, heard);
    }

    [Fact]
    public void An_object_with_dontDestroyOnLoad_and_its_children_survive_a_scene_load()
    {
        var keep = _rt.CreateObject("Music");
        _rt.CreateObject("Child", keep.Transform);
        keep.AddComponent<dontDestroyOnLoad>();
        // This unmarked object is the control: its destruction proves that the load really cleared
        // the scene, so the survival of the other two means something.
        var other = _rt.CreateObject("Other");
        _rt.Frame(0.02f);
        SceneManager.Current.LoadScene("MainLevel");
        _rt.Frame(0.02f);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(keep.Transform.Find("Child"));
        Assert.True(other.IsDestroyed);
    }

    /// <summary>The menus and every scene the level table (content/levels.json) launches or shows while loading.</summary>
    public static TheoryData<string> LoadedScenes()
    {
        // The three fixed names are scenes that the menu and panel components ask for themselves,
        // outside the table. The set drops duplicates, since levels may share a loading scene, and
        // ordinal sorting keeps the order of cases the same on each machine.
        var scenes = new SortedSet<string>(StringComparer.Ordinal) { "MainMenu", "MainLevel", "Level02" };
        var table = LevelTable.LoadFile(ContentFolder.Find());
        foreach (var row in table.RowNames)
            foreach (var level in table.Row(row))
            {
                scenes.Add(level.Scene);
                scenes.Add(level.Loading);
                if (level.RetryLoading != null) scenes.Add(level.RetryLoading);
            }
        var data = new TheoryData<string>();
        foreach (var s in scenes) data.Add(s);
        return data;
    }

    [Theory, MemberData(nameof(LoadedScenes))]
    public void Every_scene_the_game_loads_exists_and_loads(string scene)
    {
        var sm = SceneManager.Current;
        Assert.True(sm.SceneExists(scene));
        sm.LoadSceneNow(scene);
        // A few frames are run because components start and update there, and an error logged by
        // one of them fails the scene just as a failed load would.
        _rt.Run(3, 0.02f);
        Assert.Equal(scene, sm.ActiveSceneName);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
