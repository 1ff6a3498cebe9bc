using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Ads;

/// <summary>
/// Loads a banner at the start and shows it as soon as it has loaded; a button may hide it. The banner belongs to
/// its scene: it goes when the behaviour does, and when the player switches "Show adverts" off (it comes back when
/// they switch it on again). With the setting off nothing is asked of the service.
/// </summary>
public class BannerAd : Behaviour
{
    [SceneField] private Button? _loadBannerButton;
    [SceneField] private Button? _showBannerButton;
    [SceneField] private Button? _hideBannerButton;
    [SceneField] private BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    [SceneField] private string _androidAdUnitId = "Banner_Android";
    [SceneField] private string _iOsAdUnitId = "Banner_iOS";
    private string? _adUnitId;
    private bool _requested;
    private int _settingsVersion;

    private Action? _onLoaded, _onClicked, _onHidden, _onShown;
    private Action<string>? _onError;

    internal string? AdUnitId => _adUnitId;
    internal BannerPosition Position { get => _bannerPosition; set => _bannerPosition = value; }
    internal (Button? load, Button? show, Button? hide) Buttons
    {
        get => (_loadBannerButton, _showBannerButton, _hideBannerButton);
        set => (_loadBannerButton, _showBannerButton, _hideBannerButton) = value;
    }

    protected override void OnCreate()
    {
        _onLoaded = OnBannerLoaded;
        _onError = OnBannerError;
        _onClicked = OnBannerClicked;
        _onHidden = OnBannerHidden;
        _onShown = OnBannerShown;
    }

    protected override void OnStart()
    {
        _settingsVersion = PlayerSettings.Version;
        if (PlayerSettings.ShowAdverts) Request();
    }

    private void Request()
    {
        _requested = true;
        var ads = AdsService.Current;
        _adUnitId = ads.IsIPhonePlayer ? _iOsAdUnitId : _androidAdUnitId;
        ads.SetBannerPosition(_bannerPosition);
        LoadBanner();
    }

    protected override void OnTick()
    {
        if (_settingsVersion == PlayerSettings.Version) return;
        _settingsVersion = PlayerSettings.Version;
        if (!PlayerSettings.ShowAdverts) { TakeDown(); return; }
        if (!_requested) Request();
        else if (World.GetSystem<AdsService>() is { BannerVisible: false } ads && ads.IsBannerLoaded(_adUnitId ?? "")) ShowBannerAd();
    }

    public void LoadBanner()
    {
        if (PlayerSettings.ShowAdverts) AdsService.Current.LoadBanner(_adUnitId ?? "", _onLoaded, _onError);
    }

    public void ShowBannerAd()
    {
        if (PlayerSettings.ShowAdverts) AdsService.Current.ShowBanner(_adUnitId ?? "", _onClicked, _onHidden, _onShown);
    }

    public void HideBannerAd() => AdsService.Current.HideBanner(false);

    // Only a banner already up is taken down, so a scene that never showed one asks nothing of the service.
    private void TakeDown()
    {
        if (World.GetSystem<AdsService>() is { BannerVisible: true } ads) ads.HideBanner(false);
    }

    public void OnBannerLoaded()
    {
        Log.Info("Banner loaded");
        ShowBannerAd();
    }

    public void OnBannerError(string message) => Log.Info("Banner Error: " + message);

    public void OnBannerClicked() { }

    public void OnBannerShown() { }

    public void OnBannerHidden() { }

    protected override void OnDestroyed()
    {
        TakeDown();
        _loadBannerButton?.OnClick.RemoveAllListeners();
        _showBannerButton?.OnClick.RemoveAllListeners();
        _hideBannerButton?.OnClick.RemoveAllListeners();
    }
}
