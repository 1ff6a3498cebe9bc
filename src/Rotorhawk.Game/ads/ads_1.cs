using Rotorhawk.Engine;

namespace Rotorhawk.Game.Ads;

/// <summary>
/// Starts the advertising service with the game's id for the running player. An id left empty in the scene is
/// taken from the advertising settings. With the player's "Show adverts" off it starts nothing, and it starts the
/// service as soon as the setting is switched on.
/// </summary>
public class ads_1 : Behaviour, IAdsInitializationListener
{
    [SceneField] private string _androidGameId = "";
    [SceneField] private string _iOsGameId = "";
    [SceneField] private bool _enablePerPlacementMode = true;
    private string? _gameId;

    internal string? GameId => _gameId;
    internal string AndroidGameId { set => _androidGameId = value; }

    protected override void OnCreate() => InitializeAds();

    protected override void OnStart() => InitializeAds();

    protected override void OnTick()
    {
        if (_gameId == null && PlayerSettings.ShowAdverts) InitializeAds();
    }

    public void InitializeAds()
    {
        if (!PlayerSettings.ShowAdverts) return;
        var ads = AdsService.Current;
        _gameId = ads.IsIPhonePlayer
            ? (string.IsNullOrEmpty(_iOsGameId) ? ads.Settings.iOsGameId : _iOsGameId)
            : (string.IsNullOrEmpty(_androidGameId) ? ads.Settings.androidGameId : _androidGameId);
        ads.Initialize(_gameId, _enablePerPlacementMode, true, this);
    }

    public void OnInitializationComplete() => Log.Info("Vireo Ads initialization complete.");

    public void OnInitializationFailed(AdsInitializationError error, string message)
        => Log.Info($"Vireo Ads Initialization Failed: {error} - {message}");
}
