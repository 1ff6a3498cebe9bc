/*
 * Builds the advert panel and the banner strip once, both hidden, and then only switches them on
 * and off and fills in their text. The service drives it: it opens the panel, feeds the bar each
 * frame and closes the panel, and it shows, moves and hides the banner. Clicks travel the other
 * way, through the two buttons to the service, which decides whether they count. No timing or load
 * state is kept here, so if the root object is destroyed the service can replace the whole screen
 * with a new instance.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// What the advertising service puts on screen: a full-screen placeholder panel for an interstitial or rewarded
/// ad (with a bar showing its time) and a small banner strip. Both live on their own top-most canvas that
/// outlasts scene changes, as a real ad overlay would.
/// </summary>
internal sealed class AdsScreen
{
    public static readonly Vector2 BannerSize = new(320f, 50f);

    private readonly SceneObject _root;
    private readonly SceneObject _panel, _banner;
    private readonly Text _title, _placement, _hint, _bannerLabel;
    private readonly Image _bar;
    private readonly RectTransform _bannerRect;
    // The banner's text for the placement it last showed, so showing it again builds no string.
    private string? _labelPlacement, _label;
    /// <summary>
    /// Part of the cached label's key, because the same placement reads differently in test mode.
    /// </summary>
    private bool _labelTest;

    public AdsScreen(Runtime rt, AdsService service)
    {
        _root = rt.CreateObject("Ads");
        _root.SurvivesSceneLoad = true;
        _root.AddComponent<Canvas>().SortOrder = 30000;

        // The banner goes first so that a full-screen ad covers it.
        _banner = rt.CreateObject("Banner", _root.Transform);
        _bannerRect = _banner.AddComponent<RectTransform>();
        _bannerRect.Size = BannerSize;
        _banner.AddComponent<Image>().Color = new Color(0.15f, 0.2f, 0.3f, 0.95f);
        _banner.AddComponent<Button>().OnClick.AddListener(service.ClickBanner);
        _bannerLabel = rt.CreateObject("Label", _banner.Transform).AddComponent<Text>();
        _bannerLabel.SceneObject.AddComponent<RectTransform>().Stretch = true;
        _bannerLabel.FontSize = 16;
        _banner.SetActive(false);

        _panel = rt.CreateObject("AdPanel", _root.Transform);
        _panel.AddComponent<RectTransform>().Stretch = true;
        _panel.AddComponent<Image>().Color = new Color(0.06f, 0.08f, 0.1f, 0.94f);
        var panelButton = _panel.AddComponent<Button>();
        panelButton.HighlightedColor = Color.White;
        // The button is on the panel itself, so a click on its background ends the advert; the
        // service calls ClosePanel within that same click.
        panelButton.OnClick.AddListener(service.ClickAd);
        // Offsets run from the panel's centre to each row's centre, so the heights must fit
        // between them: the title covers -115 to -45, the placement -20 to 20, the hint 40 to 80
        // and the track 125 to 135.
        _title = Label(rt, _panel, "Title", new Vector2(0f, -80f), new Vector2(900f, 70f), 48);
        _placement = Label(rt, _panel, "Placement", new Vector2(0f, 0f), new Vector2(900f, 40f), 26);
        _hint = Label(rt, _panel, "Hint", new Vector2(0f, 60f), new Vector2(900f, 40f), 22);
        var track = rt.CreateObject("Track", _panel.Transform);
        Place(track.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0f, 130f), new Vector2(600f, 10f));
        track.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.2f);
        var bar = rt.CreateObject("Bar", track.Transform);
        bar.AddComponent<RectTransform>().Stretch = true;
        _bar = bar.AddComponent<Image>();
        _bar.Color = new Color(0.95f, 0.75f, 0.2f, 1f);
        _panel.SetActive(false);
        // A position chosen before this screen existed is held only by the service, so it has to
        // be read here.
        PlaceBanner(service.BannerPosition);
    }

    /// <summary>
    /// Checked by the service before it reuses this instance; when true, it builds another.
    /// </summary>
    public bool IsGone => _root.IsDestroyed;
    public bool PanelOpen => _panel.ActiveSelf;
    public bool BannerOnScreen => _banner.ActiveSelf;
    public Rect BannerRect => _bannerRect.ScreenRect;
    public string PanelTitle => _title.Value;
    public float PanelProgress => _bar.FillAmount;
    internal SceneObject Panel => _panel;
    internal SceneObject Banner => _banner;

    /// <summary>
    /// The bar is emptied before the panel is activated, otherwise the fill left by the previous
    /// advert would show until the next Progress call.
    /// </summary>
    public void OpenPanel(string placementId, AdsPlacementKind kind, bool testMode)
    {
        _title.Value = testMode ? "Test advertisement" : "Advertisement";
        _placement.Value = placementId;
        _hint.Value = kind == AdsPlacementKind.Rewarded ? "Watch to the end for the reward; click to skip" : "Closes by itself; click to close";
        _bar.FillAmount = 0f;
        _panel.SetActive(true);
    }

    /// <summary>
    /// Receives elapsed time over total time: 2 s into a 5 s advert gives 0.4. The service calls it
    /// only before the end time, so that division never has a zero divisor.
    /// </summary>
    public void Progress(float fraction) => _bar.FillAmount = fraction;

    public void ClosePanel() => _panel.SetActive(false);

    public void ShowBanner(string placementId, BannerPosition position, bool testMode)
    {
        _bannerLabel.Value = BannerLabel(placementId, testMode);
        PlaceBanner(position);
        _banner.SetActive(true);
    }

    public void HideBanner() => _banner.SetActive(false);

    /// <summary>
    /// The banner's text for this placement, built when it is first asked for: the banner's load asks (mostly
    /// while its scene loads), so the show that follows in play finds it made.
    /// </summary>
    public string BannerLabel(string placementId, bool testMode)
    {
        // Only one label is kept, so a change of placement or of test mode replaces it.
        if (_label == null || _labelPlacement != placementId || _labelTest != testMode)
        {
            (_labelPlacement, _labelTest) = (placementId, testMode);
            _label = testMode ? $"Test banner: {placementId}" : placementId;
        }
        return _label;
    }

    /// <summary>
    /// Y runs from 0 at the top to 1 at the bottom. BottomCenter has no case of its own and takes
    /// the fallback, as would an undefined value.
    /// </summary>
    public void PlaceBanner(BannerPosition position)
    {
        var at = position switch
        {
            BannerPosition.TopLeft => new Vector2(0f, 0f),
            BannerPosition.TopCenter => new Vector2(0.5f, 0f),
            BannerPosition.TopRight => new Vector2(1f, 0f),
            BannerPosition.BottomLeft => new Vector2(0f, 1f),
            BannerPosition.BottomRight => new Vector2(1f, 1f),
            BannerPosition.Center => new Vector2(0.5f, 0.5f),
            _ => new Vector2(0.5f, 1f),
        };
        // Using one point for both anchor and pivot keeps the strip inside the screen: at (1, 1)
        // its own bottom-right corner sits on the screen's.
        _bannerRect.Anchor = at;
        _bannerRect.Pivot = at;
    }

    private static Text Label(Runtime rt, SceneObject parent, string name, Vector2 offset, Vector2 size, int fontSize)
    {
        var o = rt.CreateObject(name, parent.Transform);
        Place(o.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), offset, size);
        var t = o.AddComponent<Text>();
        t.FontSize = fontSize;
        return t;
    }

    private static void Place(RectTransform r, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        r.Anchor = anchor;
        // The pivot stays central whatever the anchor, so the offset places the element's middle,
        // not its corner.
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Offset = offset;
        r.Size = size;
    }
}
