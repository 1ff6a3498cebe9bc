/*
 * Drives scene loading frame by frame, from a launcher or a direct LoadScene call, through a
 * loading scene, to the activated level. The constructor resets the shared log and preference
 * store, registers the game and opens MainMenu, so a test starts from the menu. Tests then start a
 * load, call Step or StepUntilReady, and activate by button, key, StartG or Activate.
 * LoadingScreen.Instance and SceneManager.Current are reached statically, so the order matters:
 * the constructor's setup comes first, then the load, then the frames.
 */
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

/// <summary>The loading-screen service with the real launcher, loading and level scenes.</summary>
[Collection(Measured.Alone)]
public class LevelsLoadingTests
{
    private readonly Runtime _rt;

    public LevelsLoadingTests()
    {
        Log.Clear();
        Prefs.Store = new PreferenceStore();
        GameSetup.Register();
        _rt = new Runtime();
        SceneManager.Current.LoadSceneNow("MainMenu");
        _rt.Frame(0.02f);
    }

    /// <summary>Counts the ready notifications it hears.</summary>
    private sealed class Listener : Behaviour
    {
        public int heard;
        protected override void OnStart() => LoadingScreen.Instance.AddReadyListener(this, () => heard++);
    }

    /// <summary>
    /// Runs frames of 0.02 s. Below progress 30 it also sleeps 1 ms a frame, since simulated frames
    /// cost almost no real time and the worker thread needs some.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _rt.Frame(0.02f);
            // The level's files are read on a worker thread: give it time when frames outrun it.
            if (LoadingScreen.Instance.Progress < 30) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Gives up after 5000 frames, so a load that never finishes fails the assertion instead of
    /// hanging the run.
    /// </summary>
    private void StepUntilReady()
    {
        for (int i = 0; i < 5000 && !LoadingScreen.Instance.IsReady; i++) Step();
        Assert.True(LoadingScreen.Instance.IsReady);
    }

    [Fact]
    public void A_launcher_shows_its_loading_scene_then_the_level_waits_for_continue()
    {
        // One item a frame stretches the making of the level, so the loop below can sample
        // progress between 30 and 100.
        SceneManager.Current.ItemsPerFrame = 1;
        _rt.FindByPath("Launchers")!.GetComponent<LoadLevel_DP1>()!.Loadlevel_1();
        Step();
        Assert.Equal("Load1", _rt.SceneName);
        var loader = _rt.FindByPath("Loader")!.GetComponent<PressAnyKeyToContinue>()!;
        var cont = _rt.FindByPath("Canvas/Continue")!;
        var slider = _rt.FindByPath("Canvas/Progress")!.GetComponent<Slider>()!;
        Step();
        Assert.False(cont.ActiveSelf);

        var progress = new List<int>();
        var bar = new List<float>();
        // The frame limit ends the loop if loading stalls; the last sample is then not 100 and the
        // test fails below.
        while (!LoadingScreen.Instance.IsReady && progress.Count < 5000)
        {
            loader.StartG();   // pressed too early: nothing happens
            Step();
            progress.Add(LoadingScreen.Instance.Progress);
            bar.Add(slider.Value);
        }
        Assert.Equal("Load1", _rt.SceneName);
        Assert.True(progress.Count > 20, "the level is made over many frames");
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
        // At least one sample must fall after the file reading and before the end, which shows
        // that progress does not jump straight to 100.
        Assert.Contains(progress, p => p is > 30 and < 100);
        Assert.Equal(100, progress[^1]);

        Step(3);
        Assert.Equal(100f, slider.Value);
        Assert.True(cont.ActiveSelf);
        Assert.Equal("Load1", _rt.SceneName);   // ready, but it waits for the player
        cont.GetComponent<Button>()!.Click();
        Step();
        Assert.Equal("Level_1", _rt.SceneName);
        // The loading screen's object outlives the scene change, while the loader goes away with
        // its scene.
        Assert.NotNull(_rt.FindByPath("LoadingScreen"));
        Assert.Null(_rt.FindByPath("Loader"));
        // The level name is checked one frame after the scene has changed, not on the frame of the
        // change.
        Step();
        Assert.Null(LoadingScreen.Instance.LevelName);
    }

    [Fact]
    public void The_ready_notification_repeats_every_frame_until_activation_and_new_loads_drop_old_listeners()
    {
        LoadingScreen.Instance.LoadScene("l2", true, "load1");
        Step();
        var ear = _rt.CreateObject("Ear");
        ear.SurvivesSceneLoad = true;   // it outlives the loading scene, its subscription must not
        var listener = ear.AddComponent<Listener>();
        StepUntilReady();
        Step(5);
        // Five frames after ready must bring at least five calls, one a frame; the frame on which
        // the load became ready may add more.
        int heard = listener.heard;
        Assert.True(heard >= 5, $"heard {heard}");

        // This listener subscribes when the level is already ready. Its first frame both starts it
        // and notifies it, hence exactly one call.
        var gone = _rt.CreateObject("Gone").AddComponent<Listener>();
        Step();
        Assert.Equal(1, gone.heard);
        // Destroying the owner must end its subscription, so three more frames leave the count at
        // 1.
        _rt.DestroyNow(gone.SceneObject);
        Step(3);
        Assert.Equal(1, gone.heard);

        // A new load starts with nobody listening.
        LoadingScreen.Instance.LoadScene("l3", true, "load1");
        // No frame has run since the new load began, so this count holds only calls from the first
        // load.
        int before = listener.heard;
        StepUntilReady();
        Step(3);
        // The listener must still be alive, or its unchanged count would prove nothing about the
        // dropped subscription.
        Assert.False(listener.IsDestroyed);
        Assert.Equal(before, listener.heard);

        LoadingScreen.Instance.Activate();
        Step(2);
        Assert.Equal("l3", _rt.SceneName);
    }

    [Fact]
    public void A_retry_scene_with_PressAnyKeyToContinue1_activates_with_no_input()
    {
        _rt.FindByPath("Launchers")!.GetComponent<LoadLevel_DP2>()!.retry1();
        Step();
        Assert.Equal("retry", _rt.SceneName);
        // No key, click or StartG is given here; the loop only runs frames until the scene leaves
        // retry by itself, or the limit is reached.
        for (int i = 0; i < 5000 && _rt.SceneName == "retry"; i++) Step();
        Assert.Equal("l1", _rt.SceneName);
    }

    [Fact]
    public void StartG_after_ready_activates_and_a_missing_level_is_reported()
    {
        LoadingScreen.Instance.LoadScene("NoSuchLevel", true, "Load2");
        Step(3);
        Assert.Equal("Load2", _rt.SceneName);
        // The loading scene still appears for an unknown level, but progress stays at 0 and the
        // error names the level.
        Assert.Equal(0, LoadingScreen.Instance.Progress);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("there is no scene 'NoSuchLevel'"));

        // A failed load must not block the next one, so the same service now loads a real level.
        LoadingScreen.Instance.LoadScene("Level_2", true, "Load2");
        StepUntilReady();
        Step();
        _rt.FindByPath("Loader")!.GetComponent<PressAnyKeyToContinue>()!.StartG();
        Step();
        Assert.Equal("Level_2", _rt.SceneName);
    }

    [Fact]
    public void Waiting_on_a_ready_level_makes_no_garbage()
    {
        LoadingScreen.Instance.LoadScene("l2", true, "load1");
        StepUntilReady();
        // Twenty frames of waiting let one-time allocations happen before the measurement starts.
        Step(20);
        // This counter covers the calling thread only, so what other threads allocate does not
        // count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Run(100, 0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still being in load1 proves that the 100 measured frames were spent waiting, not
        // activating.
        Assert.Equal("load1", _rt.SceneName);
    }

    // Mended: a ready loading screen still read "Loading..." and only a click on Continue went on.
    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.JoystickButton0)]
    public void A_ready_loading_screen_says_ready_and_goes_on_at_a_key(KeyCode key)
    {
        LoadingScreen.Instance.LoadScene("Level_2", true, "Load2");
        Step();
        var title = _rt.FindByPath("Canvas/Title")!.GetComponent<Text>()!;
        _rt.Input.SetKey(key, true);
        Step();
        _rt.Input.SetKey(key, false);
        Step();
        Assert.Equal(("Load2", "Loading..."), (_rt.SceneName, title.Value));   // too early: nothing happens
        StepUntilReady();
        Step();
        Assert.Equal("Ready", title.Value);
        // Press and release both come before the next frame, so even a tap shorter than a frame
        // must be noticed.
        _rt.Input.SetKey(key, true);
        _rt.Input.SetKey(key, false);
        Step(2);
        Assert.Equal("Level_2", _rt.SceneName);
    }
}
