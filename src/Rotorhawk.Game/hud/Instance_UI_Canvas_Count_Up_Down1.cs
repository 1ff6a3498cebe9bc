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

    // The two lines are rebuilt only when their numbers change, so a steady frame makes no garbage.
    private readonly CachedScoreLine _scoreLine = new(" SCORE : ");
    private readonly CachedScoreLine _recordLine = new(" Record : ");
    private bool _reportedMissingText;

    protected override void OnStart()
    {
        hiScoreCount = Prefs.GetInt(RecordKey, 0);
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

    private sealed class CachedScoreLine
    {
        private readonly string _label;
        private int _count;
        private string? _line;

        public CachedScoreLine(string label) => _label = label;

        public string For(int count)
        {
            if (_line == null || count != _count)
            {
                _count = count;
                _line = _label + ScoreText(count);
            }
            return _line;
        }
    }
}
