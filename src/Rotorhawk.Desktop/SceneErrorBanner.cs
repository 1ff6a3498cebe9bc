using System.Text;
using Raylib_cs;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Desktop;

/// <summary>
/// Shows a scene that failed to load across the top of the window (file, object and key), while the scene that
/// was running goes on. A click or 12 seconds dismisses it.
/// </summary>
public sealed unsafe class SceneErrorBanner : IDesktopLayer
{
    private const double ShowSeconds = 12;
    private SceneManager? _watched;
    private byte[]? _message;
    private double _shownAt;

    public void Init() { }
    public void Shutdown() { if (_watched != null) _watched.LoadFailed -= Show; }

    public void Poll(Runtime rt)
    {
        var sm = rt.GetSystem<SceneManager>();
        if (sm != _watched)
        {
            if (_watched != null) _watched.LoadFailed -= Show;
            _watched = sm;
            if (sm != null)
            {
                sm.LoadFailed += Show;
                // A failure before the window opened still deserves to be seen.
                if (sm.LastError != null) Show(sm.LastError);
            }
        }
        if (_message != null && (Raylib.GetTime() - _shownAt > ShowSeconds || Raylib.IsMouseButtonPressed(MouseButton.Left)))
            _message = null;
    }

    private void Show(string message)
    {
        // Built once per failure, so drawing it marshals nothing.
        _message = Encoding.UTF8.GetBytes("Scene not loaded: " + Wrap(message, 90) + "\0");
        _shownAt = Raylib.GetTime();
    }

    public void Draw(Runtime rt)
    {
        if (_message == null) return;
        int lines = 1;
        foreach (var b in _message) if (b == (byte)'\n') lines++;
        int w = Raylib.GetScreenWidth();
        Raylib.DrawRectangle(0, 0, w, 16 + lines * 22, new Color(150, 20, 20, 230));
        fixed (byte* p = _message) Raylib.DrawText((sbyte*)p, 12, 10, 20, Color.RayWhite);
    }

    private static string Wrap(string text, int width)
    {
        var sb = new StringBuilder();
        int col = 0;
        foreach (var word in text.Split(' '))
        {
            if (col > 0 && col + word.Length + 1 > width) { sb.Append('\n'); col = 0; }
            else if (col > 0) { sb.Append(' '); col++; }
            sb.Append(word);
            col += word.Length;
        }
        return sb.ToString();
    }
}
