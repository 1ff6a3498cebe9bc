using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Ads;

/// <summary>
/// Shows a full-screen ad twice after its scene starts: at one second and five seconds later. With the player's
/// "Show adverts" off it asks nothing of the service. <see cref="FirstShowOver"/> tells a loading scene when the
/// first ad has come and gone (or could not be shown), so the level does not start under it.
/// </summary>
public class InterstitialAd : Behaviour, IAdsLoadListener, IAdsShowListener
{
    [SceneField] private string _androidAdUnitId = "Interstitial_Android";
    [SceneField] private string _iOsAdUnitId = "Interstitial_iOS";
    private string? _adUnitId;
    // The log lines of a load and a show, made with the placement id so play builds no string.
    private string _loadingLine = "", _showingLine = "";
    private bool _firstShowOver;

    internal string? AdUnitId => _adUnitId;

    /// <summary>True once the first show has closed or failed, and from the start when adverts are off.</summary>
    public bool FirstShowOver => _firstShowOver || !PlayerSettings.ShowAdverts;

    protected override void OnCreate()
    {
        _adUnitId = AdsService.Current.IsIPhonePlayer ? _iOsAdUnitId : _androidAdUnitId;
        _loadingLine = "Loading Ad: " + _adUnitId;
        _showingLine = "Showing Ad: " + _adUnitId;
    }

    protected override void OnStart()
    {
        if (!PlayerSettings.ShowAdverts) return;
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
        Log.Info(_loadingLine);
        AdsService.Current.Load(_adUnitId ?? "", this);
    }

    public void ShowAd()
    {
        Log.Info(_showingLine);
        AdsService.Current.Show(_adUnitId ?? "", this);
        LoadAd();
    }

    public void OnAdLoaded(string placementId) { }

    public void OnAdLoadFailed(string placementId, AdsLoadError error, string message)
        => Log.Info($"Error loading Ad Unit: {placementId} - {error} - {message}");

    public void OnAdShowFailed(string placementId, AdsShowError error, string message)
    {
        Log.Info($"Error showing Ad Unit {placementId}: {error} - {message}");
        _firstShowOver = true;
    }

    public void OnAdShowStart(string placementId) { }

    public void OnAdShowClick(string placementId) { }

    public void OnAdShowComplete(string placementId, AdsShowCompletion completion) => _firstShowOver = true;
}
