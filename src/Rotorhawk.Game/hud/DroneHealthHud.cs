using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// The drone's health on the HUD. The cockpit keeps two healths (enemy particles crack the glass, shells and
/// bullets wear the other) and either one running out loses the drone, so the bar shows the lower of the two.
/// A hit flashes the screen, the cracks on the glass show the stage the health has come to, and below
/// <see cref="lowHealth"/> a warning blinks. When the drone is lost, <see cref="lossText"/> names what did it.
/// </summary>
public sealed class DroneHealthHud : Behaviour
{
    public Image? fill;
    public Text? value;
    public Image? flash;
    public SceneObject? lowWarning;
    public CanvasGroup? glass;
    public Text? lossText;
    public AudioSource? hitSound;
    public float lowHealth = 30f;
    public float flashTime = 0.35f;
    public Color fullColor = new(0.3f, 0.9f, 0.35f, 1f);
    public Color lowColor = new(0.95f, 0.2f, 0.15f, 1f);
    public string playerTag = "Player";
    public string glassLoss = "Enemy fire broke the cockpit glass.";
    public string shellLoss = "Turret shells brought the drone down.";

    private OnPCol? _cockpit;
    private float _lastGlass = 100f, _lastHull = 100f;
    private float _flashUntil = -1f;
    private bool _lastWasGlass;
    private bool _lost;
    private int _shown = -1;
    private bool _warm;

    protected override void OnStart()
    {
        _cockpit = World.FindWithTag(playerTag)?.GetComponent<OnPCol>();
        if (_cockpit != null)
        {
            _lastGlass = _cockpit.health;
            _lastHull = _cockpit.health2;
        }
        // The number texts are made now, with the health the drone starts with, not at the first frame of play.
        if (value != null) value.Value = Numbers.Percent((int)MathF.Ceiling(Health));
    }

    /// <summary>The share of health left, 0 to 100: the lower of the glass and the hull.</summary>
    public float Health => _cockpit == null || _cockpit.IsDestroyed ? 0f : Math.Clamp(MathF.Min(_cockpit.health, _cockpit.health2), 0f, 100f);

    protected override void OnLateTick()
    {
        // The first frame is laid out with every piece shown, so showing one later makes no garbage.
        if (!_warm) { _warm = true; return; }
        if (_cockpit == null) return;
        if (_cockpit.IsDestroyed || !_cockpit.SceneObject.ActiveInHierarchy)
        {
            Lost();
            return;
        }
        float glassNow = _cockpit.health, hullNow = _cockpit.health2;
        if (glassNow < _lastGlass || hullNow < _lastHull)
        {
            _lastWasGlass = glassNow < _lastGlass;
            _flashUntil = Time.Time + flashTime;
            hitSound?.Play();
        }
        _lastGlass = glassNow;
        _lastHull = hullNow;
        Show(Health);
    }

    private void Show(float health)
    {
        int whole = (int)MathF.Ceiling(health);
        if (whole != _shown)
        {
            _shown = whole;
            if (fill != null)
            {
                fill.FillAmount = health / 100f;
                fill.Color = Color.Lerp(lowColor, fullColor, health / 100f);
            }
            if (value != null) value.Value = Numbers.Percent(whole);
            // The cracks follow the stages of the glass's own rule, whichever health came down.
            if (glass != null) glass.Alpha = MathF.Max(glass.Alpha, health <= 0f ? 1f : health < 50f ? 0.8f : health <= 85f ? 0.3f : 0f);
        }
        if (flash != null)
        {
            bool on = Time.Time < _flashUntil;
            if (on) flash.Color = new Color(flash.Color.R, flash.Color.G, flash.Color.B, 0.35f * (_flashUntil - Time.Time) / flashTime);
            if (flash.SceneObject.ActiveSelf != on) flash.SceneObject.SetActive(on);
        }
        if (lowWarning != null)
        {
            bool blink = health > 0f && health < lowHealth && (int)(Time.UnscaledTime * 3f) % 2 == 0;
            if (lowWarning.ActiveSelf != blink) lowWarning.SetActive(blink);
        }
    }

    private void Lost()
    {
        if (_lost) return;
        _lost = true;
        Show(0f);
        if (lowWarning != null) lowWarning.SetActive(false);
        // The health that ran out is the one below zero; with both, the last one hit.
        bool glassGone = _cockpit!.health < 0 && (_cockpit.health2 >= 0f || _lastWasGlass);
        if (lossText != null) lossText.Value = glassGone ? glassLoss : shellLoss;
    }
}

/// <summary>Number texts made once, when the HUD first needs one, so it changes them without making garbage.</summary>
internal static class Numbers
{
    private static readonly string[] s_percent = Make(101, "%");
    private static readonly string[] s_metres = Make(1000, " m");

    public static string Percent(int v) => s_percent[Math.Clamp(v, 0, 100)];

    public static string Metres(int v) => v >= s_metres.Length ? "999+ m" : s_metres[Math.Max(v, 0)];

    private static string[] Make(int count, string unit)
    {
        var all = new string[count];
        for (int i = 0; i < count; i++) all[i] = i + unit;
        return all;
    }
}
