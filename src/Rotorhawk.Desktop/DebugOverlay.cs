using System.Text.Unicode;
using Raylib_cs;
using Rotorhawk.Desktop.Rendering;
using Rotorhawk.Engine;

namespace Rotorhawk.Desktop;

/// <summary>
/// Frame time, draw calls and object counts, toggled with F3: at the top right under the pause and help buttons, so the
/// HUD's counter at the top left stays readable.
/// </summary>
public sealed unsafe class DebugOverlay : IDesktopLayer
{
    private const float RefreshSeconds = 0.25f;
    private readonly Renderer _renderer;
    private readonly byte[] _text = new byte[512];
    private readonly List<SceneObject> _objects = new();
    private double _lastRefresh = -1;
    private float _frameMsSum;
    private int _frameSamples;

    public DebugOverlay(Renderer renderer) { _renderer = renderer; }

    public bool Visible { get; set; }

    public void Init() { }
    public void Poll(Runtime rt) { }
    public void Shutdown() { }

    public void Draw(Runtime rt)
    {
        _frameMsSum += Raylib.GetFrameTime() * 1000f;
        _frameSamples++;
        if (!Visible) return;
        double now = Raylib.GetTime();
        if (_lastRefresh < 0 || now - _lastRefresh >= RefreshSeconds) Refresh(rt, now);
        int x = Raylib.GetScreenWidth() - 406, y = 84;
        Raylib.DrawRectangle(x, y, 400, 132, new Color(0, 0, 0, 150));
        fixed (byte* p = _text) Raylib.DrawText((sbyte*)p, x + 6, y + 6, 16, Color.RayWhite);
    }

    // Text is formatted into a byte buffer a few times a second: no strings, no garbage.
    private void Refresh(Runtime rt, double now)
    {
        _lastRefresh = now;
        float ms = _frameSamples > 0 ? _frameMsSum / _frameSamples : 0f;
        _frameMsSum = 0f; _frameSamples = 0;
        _objects.Clear();
        rt.AllObjects(_objects);
        var s = _renderer.Stats;
        var (tick, late, physics) = rt.DispatchCounts;
        Utf8.TryWrite(_text.AsSpan(0, _text.Length - 1),
            $"{ms:0.00} ms  ({(ms > 0 ? 1000f / ms : 0):0} fps)\ndraw calls {s.DrawCalls}  instances {s.Instances}  culled {s.Culled}\nobjects {_objects.Count}  renderers {s.MeshRenderers}\nparticles {s.Particles}  lines {s.LineSegments}\nlights {s.PointLights}  cameras {s.Cameras}\nticks {tick}/{late}/{physics}  frame {rt.Clock.FrameCount}",
            out int written);
        _text[written] = 0;
    }
}
