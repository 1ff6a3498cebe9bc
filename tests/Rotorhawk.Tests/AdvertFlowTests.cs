using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Tests;

/// <summary>
/// The test adverts where a player meets them: the main menu's banner, the interstitial behind a mission's retry
/// screen, the rewarded advert on the loss panel; and with "Show adverts" off, none of them asks the service.
/// </summary>
public class AdvertFlowTests
{
    private const float Dt = 1f / 30f;
    private readonly Runtime _rt;

    public AdvertFlowTests()
    {
        Log.Clear();
        Prefs.Store = new PreferenceStore();
        PlayerSettings.Store = new PreferenceStore();
        Autopilot.Requested = false;
        SceneLoader.RegisterAssembly(typeof(RewardedAds).Assembly);
        _rt = new Runtime();
    }

    private AdsService? Ads => _rt.GetSystem<AdsService>();

    private void Load(string scene)
    {
        SceneManager.Current.LoadSceneNow(scene);
        _rt.Run(2, Dt);
    }

    private T At<T>(string path) where T : Component => _rt.FindByPath(path)!.GetComponent<T>()!;

    private void RunFor(float seconds) => _rt.Run((int)MathF.Ceiling(seconds / Dt), Dt);

    /// <summary>Runs until the scene is <paramref name="scene"/>, at most <paramref name="seconds"/>; the time taken.</summary>
    private float RunUntil(string scene, float seconds)
    {
        float start = _rt.Clock.UnscaledTime;
        for (int i = 0; i < seconds / Dt && _rt.SceneName != scene; i++) _rt.Frame(Dt);
        Assert.Equal(scene, _rt.SceneName);
        return _rt.Clock.UnscaledTime - start;
    }

    /// <summary>The drone of the running mission loses its health; the loss panel comes up.</summary>
    private OnPCol LoseTheDrone()
    {
        var drone = _rt.FindByPath("PlayerDrone")!.GetComponent<OnPCol>()!;
        drone.Damage(1000f);
        RunFor(1f);
        Assert.True(_rt.FindByPath("LossHud/LostPanel")!.ActiveInHierarchy);
        return drone;
    }

    [Fact]
    public void The_main_menu_shows_the_banner_at_the_bottom_centre_and_takes_it_down_when_left()
    {
        Load("MainMenu");
        RunFor(1f);
        Assert.True(Ads!.BannerVisible);
        Assert.Equal(BannerPosition.BottomCenter, Ads.BannerPosition);
        var banner = Ads.Screen!.BannerRect;
        Assert.Equal(_rt.Input.ScreenSize.X / 2f, banner.Center.X, 1);
        Assert.Equal(_rt.Input.ScreenSize.Y, banner.YMax, 1);

        At<Button>("Canvas/MainButtons/Range").Click();
        RunUntil("Range", 2f);
        Assert.False(Ads.BannerVisible);
    }

    [Fact]
    public void A_retry_shows_the_interstitial_and_the_mission_starts_once_it_has_closed()
    {
        Load("l1");
        LoseTheDrone();
        At<Button>("LossHud/LostPanel/Retry").Click();
        RunUntil("retry", 1f);

        RunFor(1.2f);
        Assert.Equal("Interstitial_Android", Ads!.ShowingPlacement);
        Assert.Equal("Test advertisement", Ads.Screen!.PanelTitle);
        // The level is long ready; it waits under the advert until it closes by itself after its 4 s.
        RunFor(3f);
        Assert.Equal("retry", _rt.SceneName);
        float rest = RunUntil("l1", 2f);
        Assert.Null(Ads.ShowingPlacement);
        Assert.True(rest > 0.5f);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_click_closes_the_retry_advert_and_the_mission_starts_at_once()
    {
        Load("l1");
        LoseTheDrone();
        At<Button>("LossHud/LostPanel/Retry").Click();
        RunUntil("retry", 1f);
        RunFor(1.2f);
        Assert.NotNull(Ads!.ShowingPlacement);
        Ads.ClickAd();
        RunUntil("l1", 0.5f);
    }

    [Theory]
    [InlineData("l1")]
    [InlineData("l4")]
    public void The_rewarded_advert_watched_to_the_end_restarts_the_mission_at_full_health(string mission)
    {
        Load(mission);
        var watch = At<Button>("LossHud/LostPanel/WatchAd");
        Assert.False(watch.Interactable); // greyed until an advert has loaded
        var drone = LoseTheDrone();
        Assert.True(drone.IsDestroyed);
        Assert.True(watch.Interactable);
        // Enter on the loss panel still means Retry: the advert is offered, never the default.
        Assert.Equal("Retry", _rt.GetSystem<UiSystem>()!.Focused?.SceneObject.Name);

        watch.Click();
        _rt.Frame(Dt);
        Assert.Equal("Rewarded_Android", Ads!.ShowingPlacement);
        RunFor(5f);
        Assert.Equal(mission, _rt.SceneName);
        Assert.True(_rt.FindByPath("LossHud/LostPanel")!.ActiveSelf); // not yet: the advert is still on
        RunFor(1.5f);

        var fresh = _rt.FindByPath("PlayerDrone")!.GetComponent<OnPCol>()!;
        Assert.NotSame(drone, fresh);
        Assert.Equal((100, 100f), (fresh.health, fresh.health2));
        Assert.False(_rt.FindByPath("LossHud/LostPanel")!.ActiveSelf);
        Assert.Contains(Log.Entries, e => e.Text == "Vireo Ads Rewarded Ad Completed");
    }

    [Fact]
    public void A_skipped_rewarded_advert_leaves_the_loss_panel_as_it_was()
    {
        Load("l1");
        RunFor(1f);
        LoseTheDrone();
        At<Button>("LossHud/LostPanel/WatchAd").Click();
        _rt.Frame(Dt);
        Ads!.ClickAd();
        RunFor(1f);
        Assert.True(_rt.FindByPath("LossHud/LostPanel")!.ActiveSelf);
        Assert.Null(_rt.FindByPath("PlayerDrone"));
    }

    [Fact]
    public void With_adverts_off_no_placement_asks_the_service_for_anything()
    {
        PlayerSettings.ShowAdverts = false;
        Load("MainMenu");
        RunFor(1.5f);
        Load("AdsDemo");
        RunFor(7f);
        Load("l1");
        Assert.False(_rt.FindByPath("LossHud/LostPanel/WatchAd")!.ActiveSelf);
        LoseTheDrone();
        At<Button>("LossHud/LostPanel/Retry").Click();
        // Nothing to wait for: the mission comes back as soon as it is loaded.
        Assert.True(RunUntil("l1", 3f) < 1f);
        Assert.Equal(0, Ads?.Requests ?? 0);
        Assert.Null(Ads?.Screen);
    }

    [Fact]
    public void Switching_adverts_off_in_the_menu_takes_the_banner_down_and_on_brings_it_back()
    {
        Load("MainMenu");
        RunFor(1f);
        Assert.True(Ads!.BannerVisible);
        PlayerSettings.ShowAdverts = false;
        _rt.Frame(Dt);
        Assert.False(Ads.BannerVisible);
        int asked = Ads.Requests;
        RunFor(1f);
        Assert.Equal(asked, Ads.Requests);
        PlayerSettings.ShowAdverts = true;
        RunFor(1f);
        Assert.True(Ads.BannerVisible);
    }
}
