using System.Collections;
using Rotorhawk.Engine;

/// <summary>Shows a full-screen ad twice after its scene starts: at one second and five seconds later.</summary>
public class InterstitialAd : Behaviour, IAdsLoadListener, IAdsShowListener
{
    [SceneField] private string _androidAdUnitId = "Interstitial_Android";
    [SceneField] private string _iOsAdUnitId = "Interstitial_iOS";
    private string? _adUnitId;

    internal string? AdUnitId => _adUnitId;

    protected override void OnCreate() => _adUnitId = AdsService.Current.IsIPhonePlayer ? _iOsAdUnitId : _androidAdUnitId;

    protected override void OnStart()
    {
        LoadAd();
        StartRoutine(PlayAdd());
    }

    public IEnumerator PlayAdd()
    {
        LoadAd();
        yield return Wait.Seconds(1f);
        LoadAd();
        ShowAd();
        yield return Wait.Seconds(5f);
        ShowAd();
    }

    public void LoadAd()
    {
        Log.Info("Loading Ad: " + _adUnitId);
        AdsService.Current.Load(_adUnitId ?? "", this);
    }

    public void ShowAd()
    {
        Log.Info("Showing Ad: " + _adUnitId);
        AdsService.Current.Show(_adUnitId ?? "", this);
        LoadAd();
    }

    public void OnAdLoaded(string placementId) { }

    public void OnAdLoadFailed(string placementId, AdsLoadError error, string message)
        => Log.Info($"Error loading Ad Unit: {placementId} - {error} - {message}");

    public void OnAdShowFailed(string placementId, AdsShowError error, string message)
        => Log.Info($"Error showing Ad Unit {placementId}: {error} - {message}");

    public void OnAdShowStart(string placementId) { }

    public void OnAdShowClick(string placementId) { }

    public void OnAdShowComplete(string placementId, AdsShowCompletion completion) { }
}
