using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Ads;

/// <summary>
/// Arms its button once a rewarded ad has loaded; each click shows one and loads the next. A view watched to the
/// end runs the scene's reward (empty by default), so a placement can give the player what the button promised.
/// Until it is armed the button is greyed; with the player's "Show adverts" off the button is hidden and nothing
/// is asked of the service, and switching the setting on brings it back and loads an ad.
/// </summary>
public class RewardedAds : Behaviour, IAdsLoadListener, IAdsShowListener
{
    [SceneField] private Button? _showAdButton;
    [SceneField] private string _androidAdUnitId = "Rewarded_Android";
    [SceneField] private string _iOsAdUnitId = "Rewarded_iOS";
    [SceneField] private EventList _onRewarded = new();
    private string? _adUnitId;
    // Log lines about its own placement, built once rather than at every load.
    private string _loadingLine = "", _loadedLine = "";

    private Action? _showAction;
    private bool _armed, _requested;
    private int _settingsVersion;

    internal string? AdUnitId => _adUnitId;
    internal Button? ShowAdButton { get => _showAdButton; set => _showAdButton = value; }
    internal EventList OnRewarded => _onRewarded;

    protected override void OnCreate()
    {
        _adUnitId = AdsService.Current.IsIPhonePlayer ? _iOsAdUnitId : _androidAdUnitId;
        _loadingLine = "Loading Ad: " + _adUnitId;
        _loadedLine = "Ad Loaded: " + _adUnitId;
        _showAction = ShowAd;
    }

    protected override void OnStart()
    {
        _settingsVersion = PlayerSettings.Version;
        Apply();
    }

    protected override void OnTick()
    {
        if (_settingsVersion == PlayerSettings.Version) return;
        _settingsVersion = PlayerSettings.Version;
        Apply();
    }

    private void Apply()
    {
        bool on = PlayerSettings.ShowAdverts;
        if (_showAdButton != null)
        {
            _showAdButton.SceneObject.SetActive(on);
            _showAdButton.Interactable = _armed;
        }
        if (on && !_requested)
        {
            _requested = true;
            LoadAd();
        }
    }

    public void LoadAd()
    {
        if (!PlayerSettings.ShowAdverts) return;
        Log.Info(_loadingLine);
        AdsService.Current.Load(_adUnitId ?? "", this);
    }

    public void ShowAd()
    {
        if (!PlayerSettings.ShowAdverts) return;
        AdsService.Current.Show(_adUnitId ?? "", this);
        LoadAd();
    }

    public void OnAdLoaded(string placementId)
    {
        Log.Info(placementId == _adUnitId ? _loadedLine : "Ad Loaded: " + placementId);
        if (placementId != _adUnitId || _armed) return;
        // One click action however many loads complete, so a click asks for one show.
        var button = SceneRef.Need(this, _showAdButton, nameof(_showAdButton));
        button.OnClick.AddListener(_showAction!);
        button.Interactable = true;
        _armed = true;
    }

    public void OnAdShowComplete(string placementId, AdsShowCompletion completion)
    {
        if (placementId != _adUnitId || completion != AdsShowCompletion.Completed) return;
        Log.Info("Vireo Ads Rewarded Ad Completed");
        AdsService.Current.Load(_adUnitId, this);
        _onRewarded.Invoke();
    }

    public void OnAdLoadFailed(string placementId, AdsLoadError error, string message)
        => Log.Info($"Error loading Ad Unit {placementId}: {error} - {message}");

    public void OnAdShowFailed(string placementId, AdsShowError error, string message)
        => Log.Info($"Error showing Ad Unit {placementId}: {error} - {message}");

    public void OnAdShowStart(string placementId) { }

    public void OnAdShowClick(string placementId) { }

    protected override void OnDestroyed()
    {
        if (_showAdButton == null) return;
        _showAdButton.OnClick.RemoveAllListeners();
        _armed = false;
    }
}
