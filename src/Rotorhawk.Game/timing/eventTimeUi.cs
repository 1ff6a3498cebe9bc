using System.Globalization;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Timing;

/// <summary>
/// A delay timer that shows the seconds left in a text, rounded to whole seconds, and runs its event list when
/// the time is up.
/// </summary>
public class eventTimeUi : Behaviour
{
    public float lifeTime = 3f;
    public EventList myEvent = new();
    [SceneField] private Text? countDown;
    private float currentTime;
    private int shown = int.MinValue;
    private readonly LaterActions _later;

    public eventTimeUi() => _later = new LaterActions(this, () => lifeTime, () => myEvent.Invoke());

    internal Text? CountDown { get => countDown; set => countDown = value; }
    internal float CurrentTime => currentTime;

    protected override void OnEnable()
    {
        currentTime = lifeTime;
        shown = int.MinValue;
        WholeNumbers.Prepare((int)Math.Ceiling(lifeTime));
        _later.Start();
    }

    protected override void OnTick()
    {
        currentTime -= Time.Delta;
        // The text is written before the clamp, so at zero it reads "0" less a frame, which still rounds to 0.
        int whole = (int)Math.Round(currentTime, MidpointRounding.AwayFromZero);
        if (whole != shown)
        {
            SceneRef.Need(this, countDown, nameof(countDown)).Value = WholeNumbers.Text(whole);
            shown = whole;
        }
        if (currentTime <= 0f) currentTime = 0f;
    }
}

/// <summary>Texts of whole numbers, built once each, so a count-down allocates nothing per frame.</summary>
internal static class WholeNumbers
{
    private static readonly string[] s_small = new string[1000];

    /// <summary>Builds the texts from 0 to <paramref name="most"/> now (a count-down as it starts), not as each is first shown.</summary>
    public static void Prepare(int most)
    {
        for (int n = Math.Min(most, s_small.Length - 1); n >= 0; n--) Text(n);
    }

    public static string Text(int n)
    {
        // A value just below zero reads "0", not "-0".
        if (n is >= 0 and < 1000) return s_small[n] ??= n.ToString(CultureInfo.InvariantCulture);
        return n.ToString(CultureInfo.InvariantCulture);
    }
}
