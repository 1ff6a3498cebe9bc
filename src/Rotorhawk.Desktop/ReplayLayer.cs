using System.Text;
using Raylib_cs;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;

namespace Rotorhawk.Desktop;

/// <summary>
/// Replays in the window: F8 saves the last minutes of play to the data folder's replays/, and a run watching a
/// replay says so in a corner (and how far it has skipped ahead). Its texts are built once per change, so drawing
/// them marshals nothing.
/// </summary>
public sealed unsafe class ReplayLayer : IDesktopLayer
{
    /// <summary>How much play the replay key keeps for watching.</summary>
    public const float SavedSeconds = 180f;
    public const KeyboardKey SaveKey = KeyboardKey.F8;
    private const double NoticeSeconds = 5;

    private readonly Session _session;
    private byte[]? _notice;
    private double _noticeAt;
    private byte[]? _caption;
    private int _captionPercent = -1;

    public ReplayLayer(Session session) => _session = session;

    public void Init() { }
    public void Shutdown() { }

    public void Poll(Runtime rt)
    {
        if (_notice != null && Raylib.GetTime() - _noticeAt > NoticeSeconds) _notice = null;
        if (!Raylib.IsKeyPressed(SaveKey)) return;
        if (_session.Recorder == null)
        {
            Notice(_session.IsReplay ? "Nothing to save: this is a replay" : "Nothing to save: this run follows an input timeline");
            return;
        }
        var path = Path.Combine(DataFolder.Path, "replays", $"replay-{DateTime.Now:yyyyMMdd-HHmmss}.json");
        try
        {
            _session.SaveReplay(path, SavedSeconds);
            Notice($"Replay of the last {SavedSeconds / 60f:0} minutes saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice($"Replay not saved: {e.Message}");
        }
    }

    private void Notice(string text)
    {
        // Told on standard error too, never in the game's log: a replay of this run must not differ by it.
        Console.Error.WriteLine("rotorhawk: " + text);
        _notice = Encoding.UTF8.GetBytes(text + "\0");
        _noticeAt = Raylib.GetTime();
    }

    /// <summary>Called by the host while a replay skips ahead to the part it was saved for.</summary>
    public void CatchingUp(int percent)
    {
        if (percent == _captionPercent) return;
        _captionPercent = percent;
        _caption = Encoding.UTF8.GetBytes((percent < 100 ? $"Replay: skipping ahead {percent}%" : "Replay") + "\0");
    }

    public void Draw(Runtime rt)
    {
        int h = Raylib.GetScreenHeight();
        if (_session.IsReplay)
        {
            if (_caption == null) CatchingUp(100);
            fixed (byte* p = _caption) Raylib.DrawText((sbyte*)p, 12, h - 30, 20, Color.RayWhite);
        }
        if (_notice == null) return;
        Raylib.DrawRectangle(0, h - 70, Raylib.GetScreenWidth(), 34, new Color(20, 60, 20, 220));
        fixed (byte* p = _notice) Raylib.DrawText((sbyte*)p, 12, h - 63, 20, Color.RayWhite);
    }
}
