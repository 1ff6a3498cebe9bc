using System.Text;
using Raylib_cs;
using Rotorhawk.Engine;

namespace Rotorhawk.Desktop;

/// <summary>Says where a screen capture was saved, at the bottom of the window, for a few seconds.</summary>
public sealed unsafe class CaptureNotice : IDesktopLayer
{
    private const double ShowSeconds = 4;
    private byte[]? _message;
    private double _shownAt;

    public void Init() { }
    public void Shutdown() { }

    public void Poll(Runtime rt)
    {
        if (_message != null && Raylib.GetTime() - _shownAt > ShowSeconds) _message = null;
    }

    /// <summary>Built once per capture, so drawing it marshals nothing.</summary>
    public void Show(string text)
    {
        _message = Encoding.UTF8.GetBytes(text + "\0");
        _shownAt = Raylib.GetTime();
    }

    public void Draw(Runtime rt)
    {
        if (_message == null) return;
        int h = Raylib.GetScreenHeight();
        fixed (byte* p = _message)
        {
            int w = Raylib.MeasureText((sbyte*)p, 20);
            Raylib.DrawRectangle(10, h - 44, w + 20, 34, new Color(0, 0, 0, 190));
            Raylib.DrawText((sbyte*)p, 20, h - 37, 20, Color.RayWhite);
        }
    }
}
