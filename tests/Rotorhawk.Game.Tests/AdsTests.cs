/*
 * Tests the advertising service and the components that use it (ads_1, BannerAd, InterstitialAd,
 * RewardedAds) with the ids and timings of the real ads.json. A test installs the service on a
 * Runtime, places components, steps time in fixed frames, and reads the service state, the
 * on-screen panel and the log lines. Loads and failures are reported in later frames, so a test
 * has to run frames between an action and its check. Log is static and is cleared before each
 * test.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

[Collection(Measured.Alone)]
public class AdsTests
{
    /// <summary>
    /// Twenty frames make one second, so 21 frames reach t = 1.05.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly Runtime _rt;

    public AdsTests()
    {
        Log.Clear();
        _rt = new Runtime();
    }

    /// <summary>
    /// Changing ids or show times in this file changes what the tests below expect.
    /// </summary>
    private static readonly string ShippedSettings = Path.Combine(Rotorhawk.Engine.Scenes.ContentFolder.Find(), "ads.json");

    /// <summary>
    /// Loads the settings anew, so a test can alter them for itself. The two flags turn on test
    /// mode and per-placement loading. With init false, initialising is left to an ads_1 component
    /// or to the test.
    /// </summary>
    private AdsService Service(string player = "Android", bool init = true)
    {
        var settings = AdsSettings.Load(ShippedSettings);
        settings.player = player;
        var ads = AdsService.Install(_rt, settings);
        if (init) ads.Initialize(settings.androidGameId, true, true);
        return ads;
    }

    /// <summary>
    /// The object is inactive while the component is added and set up, so its start code cannot run
    /// before set has filled in the fields. Activating it comes last for that reason.
    /// </summary>
    private T Place<T>(Action<T>? set = null) where T : Behaviour, new()
    {
        var o = _rt.CreateObject(typeof(T).Name);
        o.SetActive(false);
        var b = o.AddComponent<T>();
        set?.Invoke(b);
        o.SetActive(true);
        return b;
    }

    /// <summary>
    /// A snapshot of the log; call it again after running more frames.
    /// </summary>
    private static List<string> Lines() => Log.Entries.Select(e => e.Text).ToList();

    [Theory]
    [InlineData("Android", "rotorhawk-android", "Banner_Android", "Interstitial_Android", "Rewarded_Android")]
    [InlineData("IPhonePlayer", "rotorhawk-ios", "Banner_iOS", "Interstitial_iOS", "Rewarded_iOS")]
    public void Every_placement_uses_the_id_of_the_running_player(string player, string game, string banner, string interstitial, string rewarded)
    {
        // Not initialised here, so the game id checked below must have come through ads_1.
        var ads = Service(player, init: false);
        var init = Place<ads_1>();
        var b = Place<BannerAd>();
        var i = Place<InterstitialAd>();
        var r = Place<RewardedAds>(x => x.ShowAdButton = _rt.CreateObject("btn").AddComponent<Button>());
        _rt.Frame(Dt);

        Assert.Equal(game, init.GameId);
        Assert.Equal(game, ads.GameId);
        Assert.True(ads.TestMode); // the code default asks for test mode
        Assert.Equal((banner, interstitial, rewarded), (b.AdUnitId, i.AdUnitId, r.AdUnitId));
        Assert.Contains("Vireo Ads initialization complete.", Lines());
    }

    [Fact]
    public void Interstitial_is_shown_at_one_second_and_again_five_seconds_later()
    {
        var ads = Service();
        Place<InterstitialAd>();
        var shows = new List<float>();
        // 220 frames are 11 s, one frame short of 11.05, where a third show would fall at the same
        // spacing.
        for (int f = 0; f < 220; f++)
        {
            bool before = ads.ShowingPlacement != null;
            _rt.Frame(Dt);
            // Counts only the change from nothing showing to something showing, so a panel that
            // stays up for many frames is one entry.
            if (!before && ads.ShowingPlacement != null) shows.Add(_rt.Clock.Time);
        }
        Assert.Equal(2, shows.Count);
        Assert.Equal(1.05f, shows[0], 2); // the start event comes with the first frame
        Assert.Equal(6.05f, shows[1], 2);
        Assert.Equal(5, Lines().Count(l => l == "Loading Ad: Interstitial_Android"));
        Assert.Equal(2, Lines().Count(l => l == "Showing Ad: Interstitial_Android"));
        Assert.DoesNotContain(Lines(), l => l.StartsWith("Error"));
        Assert.Null(ads.ShowingPlacement); // each panel closed after its 4 s
    }

    [Fact]
    public void The_panel_stays_up_for_its_time_or_until_clicked()
    {
        var ads = Service();
        var i = Place<InterstitialAd>();
        _rt.Run(21, Dt); // t = 1.05
        Assert.Equal("Interstitial_Android", ads.ShowingPlacement);
        var screen = ads.Screen!;
        Assert.True(screen.PanelOpen);
        Assert.Equal("Test advertisement", screen.PanelTitle);
        // 40 frames are 2 s, half of the panel's 4 s.
        _rt.Run(40, Dt);
        Assert.InRange(screen.PanelProgress, 0.45f, 0.55f);
        // 81 frames after opening make 4.05 s, just past the end.
        _rt.Run(41, Dt);
        Assert.False(screen.PanelOpen);

        // Clicking the second one closes it at once.
        _rt.Run(20, Dt);
        // 122 frames have run by now, 6.1 s, so the second show at 6.05 is up.
        Assert.True(screen.PanelOpen);
        screen.Panel.GetComponent<Button>()!.Click();
        _rt.Frame(Dt);
        Assert.False(screen.PanelOpen);
        Assert.Null(ads.ShowingPlacement);
    }

    [Fact]
    public void Rewarded_button_is_armed_once_and_a_click_shows_one_ad()
    {
        var ads = Service();
        var button = _rt.CreateObject("Watch").AddComponent<Button>();
        int rewards = 0;
        var r = Place<RewardedAds>(x => { x.ShowAdButton = button; x.OnRewarded.AddListener(() => rewards++); });
        // The button gets its listener only when an ad has loaded, not when the component is
        // placed.
        Assert.Equal(0, button.OnClick.ListenerCount);
        _rt.Run(20, Dt);
        Assert.Equal(1, button.OnClick.ListenerCount);
        r.LoadAd();
        r.LoadAd();
        _rt.Run(20, Dt);
        Assert.Equal(3, Lines().Count(l => l == "Ad Loaded: Rewarded_Android"));
        // Three loads have completed, yet the listener must be there once, or a click would show
        // several ads.
        Assert.Equal(1, button.OnClick.ListenerCount);

        button.Click();
        Assert.Equal("Rewarded_Android", ads.ShowingPlacement);
        Assert.DoesNotContain(Lines(), l => l.StartsWith("Error showing"));

        // Watched to the end: the line and one more load.
        int loadsBefore = Lines().Count(l => l == "Ad Loaded: Rewarded_Android");
        // 7 s is longer than the ad runs, so it ends by itself and earns the reward.
        _rt.Run(140, Dt);
        Assert.Null(ads.ShowingPlacement);
        Assert.Contains("Vireo Ads Rewarded Ad Completed", Lines());
        // One load comes from ShowAd and one from the completed ad.
        Assert.Equal(loadsBefore + 2, Lines().Count(l => l == "Ad Loaded: Rewarded_Android"));
        Assert.Equal(1, rewards);

        // Skipped: no line, no load; the ad that ShowAd loaded is still there.
        Log.Clear();
        button.Click();
        _rt.Run(20, Dt);
        // Closes the ad after about a second, before its end, which counts as skipped.
        ads.ClickAd();
        _rt.Run(20, Dt);
        Assert.DoesNotContain("Vireo Ads Rewarded Ad Completed", Lines());
        Assert.Equal(1, rewards);
        Assert.Equal(1, Lines().Count(l => l == "Ad Loaded: Rewarded_Android"));
        Assert.True(ads.IsLoaded("Rewarded_Android"));

        Destroy(r);
        // The button is on another object and outlives the component, so the component has to take
        // its listener off.
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    /// <summary>
    /// Destroys the whole object, then runs a frame so the teardown is over before the caller
    /// checks its effects.
    /// </summary>
    private void Destroy(Component c)
    {
        _rt.Destroy(c.SceneObject);
        _rt.Frame(Dt);
    }

    [Fact]
    public void Banner_shows_at_the_bottom_centre_once_loaded_and_can_be_hidden_and_shown_again()
    {
        var ads = Service();
        var b = Place<BannerAd>();
        _rt.Frame(Dt);
        Assert.False(ads.BannerVisible); // loads take their time
        _rt.Run(12, Dt);
        Assert.Contains("Banner loaded", Lines());
        Assert.True(ads.BannerVisible);
        var screen = ads.Screen!;
        Assert.True(screen.BannerOnScreen);
        var rect = screen.BannerRect;
        // Centred on a 1280 by 720 canvas: left edge 480, top edge 670.
        Assert.Equal((640f - 160f, 720f - 50f, 320f, 50f), (rect.X, rect.Y, rect.Width, rect.Height));

        long before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Run(60, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before); // a banner on screen costs nothing per frame

        b.HideBannerAd();
        _rt.Frame(Dt);
        Assert.False(screen.BannerOnScreen);
        // Showing again needs no new load; the screen follows on the next frame.
        b.ShowBannerAd();
        _rt.Frame(Dt);
        Assert.True(screen.BannerOnScreen);
    }

    [Fact]
    public void A_banner_load_error_leaves_no_banner_and_logs_the_message()
    {
        var ads = Service();
        // Set before the banner is placed, since the component starts loading by itself.
        ads.Settings.Placement("Banner_Android")!.fill = false;
        var load = _rt.CreateObject("load").AddComponent<Button>();
        int clicks = 0;
        load.OnClick.AddListener(() => clicks++);
        var b = Place<BannerAd>(x => x.Buttons = (load, null, null));
        _rt.Run(12, Dt);
        Assert.Contains("Banner Error: no banner to fill the placement", Lines());
        Assert.False(ads.BannerVisible);

        Destroy(b);
        // The listener the test added is gone too, so the button's whole list is cleared, not just
        // the component's own entry.
        Assert.Equal(0, load.OnClick.ListenerCount);
    }

    [Fact]
    public void Failures_come_back_through_the_callbacks_with_their_lines()
    {
        // The components start loading while the service is not initialised, which gives the first
        // two errors.
        Service(init: false);
        var i = Place<InterstitialAd>();
        Place<RewardedAds>();
        _rt.Run(2, Dt);
        Assert.Contains("Error loading Ad Unit: Interstitial_Android - NotInitialized - advertising is not initialised", Lines());
        Assert.Contains("Error loading Ad Unit Rewarded_Android: NotInitialized - advertising is not initialised", Lines());

        AdsService.Current.Initialize("rotorhawk-android", true, true);
        Log.Clear();
        // The earlier load failed, so there is nothing to show even though the service is now
        // initialised.
        i.ShowAd();
        Assert.DoesNotContain(Lines(), l => l.StartsWith("Error")); // never inside the call
        _rt.Frame(Dt);
        Assert.Contains("Error showing Ad Unit Interstitial_Android: NotReady - 'Interstitial_Android' is not loaded", Lines());
    }

    [Fact]
    public void An_unknown_game_id_fails_to_initialise()
    {
        var ads = Service(init: false);
        Place<ads_1>(a => a.AndroidGameId = "someone-else");
        _rt.Frame(Dt);
        Assert.False(ads.IsInitialized);
        Assert.Contains("Vireo Ads Initialization Failed: InvalidArgument - game id 'someone-else' is not configured in ads.json", Lines());
    }

    /// <summary>
    /// The cases are a kind of Video, a repeated id, a show time of zero, a gameId key, a player
    /// named Windows, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"placements\": [ { \"id\": \"A\", \"kind\": \"Video\" } ] }")]
    [InlineData("{ \"placements\": [ { \"id\": \"A\", \"kind\": \"Banner\" }, { \"id\": \"A\", \"kind\": \"Banner\" } ] }")]
    [InlineData("{ \"placements\": [ { \"id\": \"A\", \"kind\": \"Rewarded\", \"showSeconds\": 0 } ] }")]
    [InlineData("{ \"gameId\": \"x\" }")]
    [InlineData("{ \"player\": \"Windows\" }")]
    [InlineData("{ not json")]
    public void Bad_settings_are_refused_with_the_file_named_and_serve_nothing(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ads-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => AdsSettings.Load(path));
            Assert.Contains(path, e.Message);
            // Load throws, while LoadOrEmpty logs the same fault as an error and returns settings
            // without placements, so a caller can go on without ads.
            var empty = AdsSettings.LoadOrEmpty(path);
            Assert.Empty(empty.placements);
            Assert.Equal("", empty.androidGameId);
            Assert.Contains(Log.Entries, l => l.Level == LogLevel.Error && l.Text.Contains(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Demo_scene_puts_up_the_banner_and_the_first_interstitial()
    {
        var rt = PoolDemoSceneTests.Load("AdsDemo");
        // 22 frames are 1.1 s, enough for the banner to load and for the first interstitial at
        // 1.05 s.
        rt.Run(22, Dt);
        var ads = rt.GetSystem<AdsService>()!;
        Assert.True(ads.BannerVisible);
        Assert.Equal("Interstitial_Android", ads.ShowingPlacement);
        Assert.Equal(1, rt.FindByPath("Canvas/WatchAd")!.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error || e.Text.StartsWith("Error"));
    }

    [Fact]
    public void Without_per_placement_loading_the_service_loads_every_full_screen_placement_itself()
    {
        var ads = Service(init: false);
        ads.Initialize("rotorhawk-android", false, false);
        _rt.Run(12, Dt);
        // Placements of both platforms load although the player is Android; the banner is left out
        // because it is not a full-screen placement.
        Assert.True(ads.IsLoaded("Interstitial_Android") && ads.IsLoaded("Rewarded_iOS"));
        Assert.False(ads.IsLoaded("Banner_Android"));
        Assert.False(ads.TestMode);
    }
}
