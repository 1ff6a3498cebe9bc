using Raylib_cs;
using Rotorhawk.Desktop.Rendering;
using Rotorhawk.Engine;

namespace Rotorhawk.Desktop;

/// <summary>
/// The 3D view at the player's render scale: below 1 the world is drawn into a smaller texture and stretched over
/// the window, which costs a software rasteriser far fewer pixels; the UI is still drawn at full size on top.
/// </summary>
public sealed class SceneView : IDisposable
{
    private RenderTexture2D _target;
    private int _width, _height;

    /// <summary>Whether the view is drawn scaled this frame.</summary>
    public bool Active { get; private set; }

    public void Prepare(int windowWidth, int windowHeight, float scale)
    {
        Active = scale < 0.999f;
        if (!Active) { Release(); return; }
        int w = Math.Max(16, (int)(windowWidth * scale)), h = Math.Max(16, (int)(windowHeight * scale));
        if (w == _width && h == _height && _target.Id != 0) return;
        Release();
        _target = Raylib.LoadRenderTexture(w, h);
        (_width, _height) = (w, h);
        if (_target.Id == 0) Active = false;
    }

    public void Render(Runtime rt, Renderer renderer, int windowWidth, int windowHeight)
    {
        Raylib.BeginTextureMode(_target);
        renderer.Render(rt, _width, _height);
        Raylib.EndTextureMode();
        // Render textures come out upside down: a negative source height turns them back.
        var src = new Rectangle(0, 0, _width, -_height);
        var dst = new Rectangle(0, 0, windowWidth, windowHeight);
        Raylib.DrawTexturePro(_target.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, Color.White);
    }

    private void Release()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _width = _height = 0;
    }

    public void Dispose() => Release();
}
