using System.Globalization;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// The score counter with the device's best score. Every frame it writes " SCORE : n" over whatever the
/// counter line holds and " Record : best", storing a new best under "Record" as soon as it is beaten.
/// </summary>
public class Instance_UI_Canvas_Count_Up_Down1 : TerroristCounter<Instance_UI_Canvas_Count_Up_Down1>
{
    public const string RecordKey = "Record";

    public Text? hiScoreText;
    public int hiScoreCount;

    // Both lines are made at start for the counts play reaches, so neither a steady frame nor a new score makes garbage.
    private readonly CountLines _scoreLine = new(" SCORE : ", ScoreText);
    private readonly CountLines _recordLine = new(" Record : ", ScoreText);
    private bool _reportedMissingText;

    protected override void OnStart()
    {
        hiScoreCount = Prefs.GetInt(RecordKey, 0);
        _scoreLine.MakeUpTo(Math.Max(pagesFound, 0) + CountLines.Headroom);
        _recordLine.MakeUpTo(Math.Max(Math.Max(hiScoreCount, pagesFound), 0) + CountLines.Headroom);
        updateCanvas();
    }

    protected override void OnTick()
    {
        if (pagesFound > hiScoreCount)
        {
            hiScoreCount = pagesFound;
            Prefs.SetInt(RecordKey, pagesFound);
        }
        if (txtPages == null) { ReportMissingOnce(nameof(txtPages)); return; }
        txtPages.Value = _scoreLine.For(pagesFound);
        if (hiScoreText == null) { ReportMissingOnce(nameof(hiScoreText)); return; }
        hiScoreText.Value = _recordLine.For(hiScoreCount);
    }

    // Reported once: the same missing text would otherwise fill the log every frame.
    private void ReportMissingOnce(string field)
    {
        if (_reportedMissingText) return;
        _reportedMissingText = true;
        Log.Error($"{field} of {this} is not set");
    }

    /// <summary>
    /// A count as the score line prints it: through a single-precision float, so from ten million on it reads
    /// in exponent form with at most seven significant digits ("1E+07").
    /// </summary>
    public static string ScoreText(int count)
    {
        float f = MathF.Round((float)count, MidpointRounding.ToEven);
        return f.ToString("G7", CultureInfo.CurrentCulture);
    }
}
