using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// The advertising service of the desktop game: a small local layer that serves placeholder ads for the
/// placements of content/ads.json. It initialises with a configured game id, loads (after a short delay), shows an interstitial or rewarded ad as a full-screen panel that closes after its time or on a
/// click, and keeps a banner strip on screen. Every answer is queued and delivered at the start of a later
/// frame on the main thread, never inside the call that asked.
/// </summary>
public sealed class AdsService : IWorldSystem
{
    private enum Answer
    {
        InitComplete, InitFailed, Loaded, LoadFailed, ShowFailed, ShowStart, ShowClick, ShowComplete,
        BannerLoaded, BannerError, BannerShown, BannerHidden, BannerClicked,
    }

    private struct Pending
    {
        public long Seq;
        public float Due;
        public Answer Kind;
        public object? Target;
        public string Placement;
        public int Error;
        public string Message;
        public AdsShowCompletion Completion;
        public Action? Action;
        public Action<string>? ErrorAction;
    }

    private readonly Runtime _rt;
    private readonly List<Pending> _queue = new();
    private readonly HashSet<string> _loaded;
    private long _seq;
    private AdsScreen? _screen;

    private string? _showing;
    private IAdsShowListener? _showListener;
    private float _showStart, _showEnd;

    private string? _bannerLoaded;
    private Action? _bannerClicked, _bannerHidden;

    private AdsService(Runtime rt, AdsSettings settings)
    {
        _rt = rt;
        Settings = settings;
        // Room for every placement, so the first load landing in play does not grow the set.
        _loaded = new HashSet<string>(settings.placements.Count);
    }

    public AdsSettings Settings { get; }
    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string? GameId { get; private set; }
    public bool IsIPhonePlayer => Settings.IsIPhonePlayer;
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;
    /// <summary>The placement whose full-screen ad is up, or null.</summary>
    public string? ShowingPlacement => _showing;
    public bool BannerVisible { get; private set; }
    public bool IsLoaded(string placementId) => _loaded.Contains(placementId);
    public bool IsBannerLoaded(string placementId) => _bannerLoaded == placementId;
    /// <summary>Every call a placement made: initialise, load, show and the banner's calls.</summary>
    public int Requests { get; private set; }
    internal AdsScreen? Screen => _screen;

    /// <summary>The service of the running world, set up from content/ads.json on first use.</summary>
    public static AdsService Current
    {
        get
        {
            var rt = Runtime.Current;
            var found = rt.Service<AdsService>();
            if (found != null) return found;
            string root = rt.GetSystem<SceneManager>()?.ContentRoot ?? ContentFolder.Find();
            return Install(rt, AdsSettings.LoadOrEmpty(Path.Combine(root, "ads.json")));
        }
    }

    /// <summary>Gives a world its advertising service with these settings (tests pass their own).</summary>
    public static AdsService Install(Runtime rt, AdsSettings settings)
    {
        var existing = rt.Service<AdsService>();
        if (existing != null) return existing;
        var s = new AdsService(rt, settings);
        rt.SetService(s);
        return s;
    }

    // The game's unscaled time, summed from the frames' steps: pausing (time scale 0) does not hold an advert up,
    // and a run with a fixed step (a replay, a test) times every answer exactly the same.
    private float Now => _rt.Clock.UnscaledTime;

    // ------------------------------------------------------------------ requests

    public void Initialize(string gameId, bool testMode, bool enablePerPlacementLoad, IAdsInitializationListener? listener = null)
    {
        Requests++;
        if (string.IsNullOrEmpty(gameId) || (gameId != Settings.androidGameId && gameId != Settings.iOsGameId))
        {
            Queue(Answer.InitFailed, listener, "", (int)AdsInitializationError.InvalidArgument, $"game id '{gameId}' is not configured in ads.json");
            return;
        }
        if (IsInitialized && gameId != GameId)
        {
            Queue(Answer.InitFailed, listener, "", (int)AdsInitializationError.InvalidArgument, $"already initialised with game id '{GameId}'");
            return;
        }
        // A repeated initialisation with the same id is absorbed; each caller still hears that it is done.
        bool first = !IsInitialized;
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        Queue(Answer.InitComplete, listener, "", 0, "");
        // Without per-placement loading the service fills every full-screen placement by itself.
        if (first && !enablePerPlacementLoad)
            foreach (var p in Settings.placements)
                if (p.kind != AdsPlacementKind.Banner && p.fill) Queue(Answer.Loaded, null, p.id, 0, "", Settings.loadSeconds);
    }

    public void Load(string placementId, IAdsLoadListener? listener)
    {
        Requests++;
        if (!IsInitialized) { Queue(Answer.LoadFailed, listener, placementId, (int)AdsLoadError.NotInitialized, "advertising is not initialised"); return; }
        var p = Settings.Placement(placementId);
        if (p == null || p.kind == AdsPlacementKind.Banner)
        {
            Queue(Answer.LoadFailed, listener, placementId, (int)AdsLoadError.InvalidArgument, $"no interstitial or rewarded placement '{placementId}' in ads.json");
            return;
        }
        if (!p.fill) { Queue(Answer.LoadFailed, listener, placementId, (int)AdsLoadError.NoFill, "no ad to fill the placement", Settings.loadSeconds); return; }
        // The ad may be shown once it has loaded: its screen is made now, as the placement asks (mostly while its
        // scene loads), not when the player first sees an ad.
        EnsureScreen();
        Queue(Answer.Loaded, listener, placementId, 0, "", Settings.loadSeconds);
    }

    public void Show(string placementId, IAdsShowListener? listener)
    {
        Requests++;
        AdsShowError? error = null;
        string message = "";
        var p = Settings.Placement(placementId);
        if (!IsInitialized) (error, message) = (AdsShowError.NotInitialized, "advertising is not initialised");
        else if (p == null || p.kind == AdsPlacementKind.Banner) (error, message) = (AdsShowError.InvalidArgument, $"no interstitial or rewarded placement '{placementId}' in ads.json");
        else if (_showing != null) (error, message) = (AdsShowError.AlreadyShowing, $"'{_showing}' is still on screen");
        else if (!_loaded.Contains(placementId)) (error, message) = (AdsShowError.NotReady, $"'{placementId}' is not loaded");
        if (error != null)
        {
            Queue(Answer.ShowFailed, listener, placementId, (int)error.Value, message);
            return;
        }
        _loaded.Remove(placementId);
        _showing = placementId;
        _showListener = listener;
        _showStart = Now;
        _showEnd = Now + p!.showSeconds;
        EnsureScreen().OpenPanel(placementId, p.kind, TestMode);
        Queue(Answer.ShowStart, listener, placementId, 0, "");
    }

    /// <summary>The player clicked the ad panel: it counts as a click and closes the ad before its end.</summary>
    public void ClickAd()
    {
        if (_showing == null) return;
        Queue(Answer.ShowClick, _showListener, _showing, 0, "");
        Close(AdsShowCompletion.Skipped);
    }

    public void SetBannerPosition(BannerPosition position)
    {
        Requests++;
        BannerPosition = position;
        _screen?.PlaceBanner(position);
    }

    public void LoadBanner(string placementId, Action? loaded, Action<string>? error)
    {
        Requests++;
        string? refusal = null;
        var p = Settings.Placement(placementId);
        if (!IsInitialized) refusal = "advertising is not initialised";
        else if (p == null || p.kind != AdsPlacementKind.Banner) refusal = $"no banner placement '{placementId}' in ads.json";
        else if (!p.fill) refusal = "no banner to fill the placement";
        if (refusal != null)
        {
            QueueBanner(Answer.BannerError, null, error, placementId, refusal, p?.fill == false ? Settings.loadSeconds : 0f);
            return;
        }
        // A banner is mostly shown as soon as it has loaded: its screen and its text are made with the request.
        EnsureScreen().BannerLabel(placementId, TestMode);
        QueueBanner(Answer.BannerLoaded, loaded, null, placementId, "", Settings.loadSeconds);
    }

    public void ShowBanner(string placementId, Action? clicked, Action? hidden, Action? shown)
    {
        Requests++;
        if (_bannerLoaded != placementId)
        {
            Log.Error($"banner '{placementId}' was shown before it loaded; nothing shown");
            return;
        }
        _bannerClicked = clicked;
        _bannerHidden = hidden;
        BannerVisible = true;
        EnsureScreen().ShowBanner(placementId, BannerPosition, TestMode);
        QueueBanner(Answer.BannerShown, shown, null, placementId, "");
    }

    /// <summary>Takes the banner off the screen; with destroy it must be loaded again before it can show.</summary>
    public void HideBanner(bool destroy)
    {
        Requests++;
        if (BannerVisible)
        {
            BannerVisible = false;
            _screen?.HideBanner();
            QueueBanner(Answer.BannerHidden, _bannerHidden, null, _bannerLoaded ?? "", "");
        }
        if (destroy) _bannerLoaded = null;
    }

    /// <summary>The player clicked the banner strip.</summary>
    public void ClickBanner()
    {
        if (BannerVisible) QueueBanner(Answer.BannerClicked, _bannerClicked, null, _bannerLoaded ?? "", "");
    }

    // ------------------------------------------------------------------ frame

    void IWorldSystem.BeginFrame()
    {
        float now = Now;
        if (_showing != null)
        {
            if (now >= _showEnd) Close(AdsShowCompletion.Completed);
            else _screen?.Progress((now - _showStart) / (_showEnd - _showStart));
        }
        if (_queue.Count == 0) return;
        // Answers queued while delivering wait for the next frame, so a listener cannot keep this loop going.
        long before = _seq;
        for (int i = 0; i < _queue.Count;)
        {
            var p = _queue[i];
            if (p.Seq >= before || p.Due > now) { i++; continue; }
            _queue.RemoveAt(i);
            Deliver(p);
        }
    }

    private void Close(AdsShowCompletion completion)
    {
        var placement = _showing!;
        var listener = _showListener;
        _showing = null;
        _showListener = null;
        _screen?.ClosePanel();
        Queue(Answer.ShowComplete, listener, placement, 0, "", 0f, completion);
    }

    private void Queue(Answer kind, object? target, string placement, int error, string message, float delay = 0f,
        AdsShowCompletion completion = AdsShowCompletion.Unknown)
        => _queue.Add(new Pending
        {
            Seq = _seq++, Due = Now + delay, Kind = kind, Target = target, Placement = placement,
            Error = error, Message = message, Completion = completion,
        });

    private void QueueBanner(Answer kind, Action? action, Action<string>? errorAction, string placement, string message, float delay = 0f)
        => _queue.Add(new Pending
        {
            Seq = _seq++, Due = Now + delay, Kind = kind, Placement = placement, Message = message,
            Action = action, ErrorAction = errorAction,
        });

    private void Deliver(in Pending p)
    {
        // The state change of a load lands when its answer does.
        if (p.Kind == Answer.Loaded) _loaded.Add(p.Placement);
        if (p.Kind == Answer.BannerLoaded) _bannerLoaded = p.Placement;

        // A listener that left with its scene hears nothing more.
        if (p.Target is Component { IsDestroyed: true }) return;
        if ((p.Action?.Target ?? p.ErrorAction?.Target) is Component { IsDestroyed: true }) return;
        try
        {
            switch (p.Kind)
            {
                case Answer.InitComplete: (p.Target as IAdsInitializationListener)?.OnInitializationComplete(); break;
                case Answer.InitFailed: (p.Target as IAdsInitializationListener)?.OnInitializationFailed((AdsInitializationError)p.Error, p.Message); break;
                case Answer.Loaded: (p.Target as IAdsLoadListener)?.OnAdLoaded(p.Placement); break;
                case Answer.LoadFailed: (p.Target as IAdsLoadListener)?.OnAdLoadFailed(p.Placement, (AdsLoadError)p.Error, p.Message); break;
                case Answer.ShowFailed: (p.Target as IAdsShowListener)?.OnAdShowFailed(p.Placement, (AdsShowError)p.Error, p.Message); break;
                case Answer.ShowStart: (p.Target as IAdsShowListener)?.OnAdShowStart(p.Placement); break;
                case Answer.ShowClick: (p.Target as IAdsShowListener)?.OnAdShowClick(p.Placement); break;
                case Answer.ShowComplete: (p.Target as IAdsShowListener)?.OnAdShowComplete(p.Placement, p.Completion); break;
                case Answer.BannerError: p.ErrorAction?.Invoke(p.Message); break;
                default: p.Action?.Invoke(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"advertising callback {p.Kind} for '{p.Placement}' threw", e);
        }
    }

    private AdsScreen EnsureScreen()
    {
        if (_screen == null || _screen.IsGone) _screen = new AdsScreen(_rt, this);
        return _screen;
    }
}
