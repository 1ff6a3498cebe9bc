namespace Rotorhawk.Game.Hud;

/// <summary>
/// A counter's lines, a label and a count: every count from 0 to a top is made at once (at the counter's start), so
/// a count that moves in play picks its line instead of building one. A count beyond them is built when it comes,
/// and kept while it stays.
/// </summary>
internal sealed class CountLines
{
    /// <summary>How far above its starting counts a counter's lines are made.</summary>
    public const int Headroom = 1000;

    private readonly string _label;
    private readonly Func<int, string> _number;
    private string[] _lines = Array.Empty<string>();
    private int _otherCount;
    private string? _otherLine;

    public CountLines(string label, Func<int, string> number)
    {
        _label = label;
        _number = number;
    }

    /// <summary>Makes the lines from 0 to <paramref name="top"/>; those made already are kept.</summary>
    public void MakeUpTo(int top)
    {
        if (top < _lines.Length) return;
        var lines = new string[top + 1];
        Array.Copy(_lines, lines, _lines.Length);
        for (int i = _lines.Length; i <= top; i++) lines[i] = _label + _number(i);
        _lines = lines;
    }

    public string For(int count)
    {
        if (count >= 0 && count < _lines.Length) return _lines[count];
        if (_otherLine == null || count != _otherCount)
        {
            _otherCount = count;
            _otherLine = _label + _number(count);
        }
        return _otherLine;
    }
}
