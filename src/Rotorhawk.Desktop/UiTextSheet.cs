using System.Numerics;
using Raylib_cs;

namespace Rotorhawk.Desktop;

/// <summary>
/// The UI's texture for shapes and steady texts: a small solid block that shapes take their white from, and the
/// finished pictures of texts that have looked the same for a while, each drawn then as one quad instead of a quad
/// a glyph. The software rasteriser sets up every triangle on the main thread when the batch is drawn, and building
/// the glyph quads costs more again; a menu's texts are most of the UI's quads. Pictures are drawn into the sheet
/// before the frame's drawing starts (a render-texture switch in the middle of a frame splits the rasteriser's
/// scene, between frames it is cheap) and hold premultiplied colour. A picture is drawn texel for pixel at whole
/// pixels, so the sheet is read unfiltered: the rasteriser's linear filter was a sixth of the menu's UI. Its
/// texture coordinates are raised by <see cref="PictureRows"/>, which the wrapping texture reads the same and the
/// UI's shader tells from a glyph's or a shape's.
/// </summary>
internal sealed unsafe class UiTextSheet : IDisposable
{
    public const int Size = 2048;
    /// <summary>
    /// Frames a text must look the same before its first picture is made; each change of it since it was first
    /// drawn doubles that (up to 32 times), so a timer's digits or a marker's distance keep their glyphs rather
    /// than making a picture every time they settle for a moment.
    /// </summary>
    public const int SteadyFramesToCache = 30;
    // between pictures, and between the solid block and the first, so no quad's edge reads a neighbour's texel
    private const int Gap = 1;
    // the solid block shapes read their white from
    private const int Solid = 8;
    /// <summary>Added to a picture's texture coordinates: the shader's sign that a texel is a finished picture.</summary>
    public const float PictureRows = 2f;

    private const int GlZero = 0, GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private RenderTexture2D _target;
    private readonly ShelfPacker _packer;
    private readonly List<UiTextCache.Entry> _queue = new(64);
    // how far a glyph's quad (with its padding, where the outline lies) reaches beyond the pen's box, in font pixels
    private readonly float _reach;
    private readonly int _baseSize;

    private UiTextSheet(RenderTexture2D target, float reach, int baseSize)
    {
        _target = target;
        _reach = reach;
        _baseSize = baseSize;
        _packer = new ShelfPacker(Size, Solid + Gap, Size);
    }

    public Texture2D Texture => _target.Texture;

    /// <summary>Inside the solid block, for <see cref="Raylib.SetShapesTexture"/>.</summary>
    public static Rectangle SolidRect => new(2, 2, Solid - 4, Solid - 4);

    /// <summary>
    /// The sheet for a font whose atlas holds its outline in the grey channel, or null when there is no render
    /// texture. The atlas stays as it is: glyphs are drawn from it, on screen and into the sheet.
    /// </summary>
    public static UiTextSheet? Create(Font font)
    {
        var target = LoadColourTarget();
        if (target.Id == 0) return null;
        var solid = new byte[Solid * Solid * 4];
        Array.Fill(solid, (byte)255);
        fixed (byte* p = solid) Raylib.UpdateTextureRec(target.Texture, new Rectangle(0, 0, Solid, Solid), p);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Repeat);
        float reach = 0f, pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            float advance = g.AdvanceX == 0 ? r.Width : g.AdvanceX;
            reach = MathF.Max(reach, MathF.Max(MathF.Max(pad - g.OffsetX, g.OffsetX + r.Width + pad - advance),
                MathF.Max(pad - g.OffsetY, g.OffsetY + r.Height + pad - font.BaseSize)));
        }
        return new UiTextSheet(target, reach, font.BaseSize);
    }

    // A render texture with no depth buffer: pictures need none, and one would be another 16 MB.
    private static RenderTexture2D LoadColourTarget()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint tex = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = tex != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>Room left around a text's measured box at this size, so no glyph's quad is cut.</summary>
    private int Margin(float size) => (int)MathF.Ceiling(_reach * size / _baseSize) + 2;

    public bool Holds(UiTextCache.Entry e) => e.SheetGeneration == _packer.Generation;

    /// <summary>A steady text whose picture is to be made before the next frame is drawn.</summary>
    public void Queue(UiTextCache.Entry e)
    {
        if (e.Queued) return;
        e.Queued = true;
        _queue.Add(e);
    }

    /// <summary>The picture of a text whose glyphs would start at <paramref name="at"/> (whole pixels), as one quad.</summary>
    public void Draw(UiTextCache.Entry e, Vector2 at)
    {
        int m = Margin(e.PictureSize);
        float x0 = at.X - m, y0 = at.Y - m, x1 = x0 + e.SheetW, y1 = y0 + e.SheetH;
        const float Texel = 1f / Size;
        float u0 = e.SheetX * Texel, u1 = (e.SheetX + e.SheetW) * Texel;
        // drawn into a render texture, the picture's top row is its last texel row
        float vTop = (e.SheetY + e.SheetH) * Texel + PictureRows, vBottom = e.SheetY * Texel + PictureRows;
        Rlgl.SetTexture(_target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws the queued texts' pictures into the sheet with the UI's shader (its <c>outlineColor</c> at the given
    /// location); call before the frame's drawing. The glyphs are read from the atlas, so nothing is read from the
    /// texture being drawn into.
    /// </summary>
    public void Render(Font font, Shader shader, int outlineLoc)
    {
        if (_queue.Count == 0) return;
        Raylib.BeginTextureMode(_target);
        // Places first, each cleared to nothing (overwritten, not blended), with the plain shader.
        Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        int placed = 0;
        for (int i = 0; i < _queue.Count; i++)
        {
            var e = _queue[i];
            e.Queued = false;
            if (e.Utf8 == null || Holds(e)) continue;
            int m = Margin(e.PictureSize);
            int w = (int)MathF.Ceiling(e.Size.X) + 2 * m, h = (int)MathF.Ceiling(e.Size.Y) + 2 * m;
            if (!_packer.CanEverHold(w + Gap, h + Gap)) continue;
            if (!_packer.TryAdd(w + Gap, h + Gap, out int x, out int y))
            {
                // Full: start again. The pictures made so far are stale, and steady texts queue again next frame.
                _packer.Reset();
                placed = 0;
                if (!_packer.TryAdd(w + Gap, h + Gap, out x, out y)) continue;
            }
            e.SheetX = x; e.SheetY = y; e.SheetW = w; e.SheetH = h;
            e.SheetGeneration = _packer.Generation;
            _queue[placed++] = e;
            ClearPlace(x, y, w + Gap, h + Gap);
        }
        Rlgl.DrawRenderBatchActive();
        // Then the texts, premultiplied "over" as on screen, so the place holds the finished colour and coverage.
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginShaderMode(shader);
        Vector4 outline = new(-1f);
        for (int i = 0; i < placed; i++)
        {
            var e = _queue[i];
            if (e.SheetGeneration != _packer.Generation) continue;
            if (e.PictureOutline != outline)
            {
                Rlgl.DrawRenderBatchActive();
                outline = e.PictureOutline;
                Raylib.SetShaderValue(shader, outlineLoc, &outline, ShaderUniformDataType.Vec4);
            }
            int m = Margin(e.PictureSize);
            var at = new Vector2(e.SheetX + m, Size - e.SheetY - e.SheetH + m);
            Raylib.DrawTextEx(font, (sbyte*)e.Utf8, at, e.PictureSize, UiTextCache.Spacing(e.PictureSize), e.PictureColor);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        // Finished here, while the rasteriser is idle: a texture still being drawn into when the frame's UI batch
        // reads it makes the software rasteriser finish the frame's 3D scene first (measured: the UI's draw 1.4 ms
        // in the frame after a picture was made, 0.12 ms otherwise). Reading a pixel back waits for the sheet
        // alone (about 0.5 ms, once per frame that makes pictures).
        Raylib.MemFree(Rlgl.ReadScreenPixels(1, 1));
        Raylib.EndTextureMode();
        _queue.Clear();
    }

    // a place's rows drawn in texture mode: row y of the texture is Size - 1 - y down from the top
    private static void ClearPlace(int x, int y, int w, int h)
    {
        float top = Size - y - h, bottom = Size - y;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 0);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(x, top);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(x, bottom);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(x + w, bottom);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(x + w, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _queue.Clear();
    }
}
