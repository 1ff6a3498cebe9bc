using System.Numerics;
using Raylib_cs;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;
using Color = Raylib_cs.Color;
using EColor = Rotorhawk.Engine.Rendering.Color;
using UiImage = Rotorhawk.Engine.UI.Image;

namespace Rotorhawk.Desktop;

/// <summary>
/// Draws the world's UI over the 3D scene: every canvas element in order (images, sliders, texts with their
/// outlines), then the debug overlay. Text uses the bundled font, or Raylib's own when the file is missing.
/// </summary>
public sealed unsafe class UiDrawLayer : IDesktopLayer
{
    public const string FontFile = "fonts/DejaVuSans.ttf";
    private const int FontBaseSize = 64;
    private const float OverlayTextSize = 16f;

    private readonly string _contentRoot;
    private readonly UiTextCache _texts = new();
    private Font _font;
    private bool _ownFont, _ready;
    // The whole UI in one batch as far as it can be: shapes take their white from a solid block of the text sheet,
    // where the steady texts' pictures are, and one shader draws shapes, pictures and text with or without its
    // outline in one pass. Only texts still changing are drawn glyph by glyph from the font's atlas, a texture of
    // their own. The outline is the glyph's coverage moved left, right, up and down, shown where the glyph itself
    // is not; it is worked out once at load into the atlas's grey channel (Raylib leaves it white), so every pixel
    // takes one texture sample. A software rasteriser runs a branch for a whole block of pixels once any of them
    // takes it, and text is all glyph edges, so sampling the four offsets only where needed still cost the UI about
    // a third of its time. A shape's texels are solid in both channels, so a shape is drawn in its colour whatever
    // the outline. Colour leaves the shader premultiplied, as the pictures hold it: nothing to divide and no pixel
    // to discard.
    private Shader _outline;
    private bool _haveOutline;
    private int _outlineColorLoc;
    // Texts that have looked the same for a while are drawn as one quad each from their picture in the sheet; null
    // when it could not be made.
    private UiTextSheet? _sheet;
    private bool _sheetNow;
    private Vector4 _outlineNow;
    private const int FullBlock = 0x2588;
    // Outline width in atlas texels (under the glyph margin of 4): at 48 px about 2 screen pixels.
    private const float OutlineTexels = 2.5f;

    private const string OutlineVs = "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec4 vertexColor;\nuniform mat4 mvp;\nout vec2 fragTexCoord;\nout vec4 fragColor;\nvoid main(){ fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp*vec4(vertexPosition, 1.0); }";
    private const string OutlineFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            // a text's finished picture: its colour is premultiplied already
            if (fragTexCoord.y >= PICTURE_ROWS) { finalColor = t; return; }
            float fa = fragColor.a * t.a;
            float oa = outlineColor.a * t.r * (1.0 - t.a);
            finalColor = vec4(fragColor.rgb * fa + outlineColor.rgb * oa, fa + oa);
        }
        """;
    private int _builtVersion = -1;
    private UiSystem? _prunedFor;

    public UiDrawLayer(string contentRoot = "content") => _contentRoot = contentRoot;

    /// <summary>True when the bundled font loaded; false when Raylib's built-in font stands in.</summary>
    public bool UsesBundledFont => _ownFont;

    /// <summary>How many texts the last frame drew from their finished pictures rather than glyph by glyph.</summary>
    public int TextPicturesDrawn { get; private set; }

    public void Init()
    {
        string path = Path.Combine(_contentRoot, FontFile);
        if (File.Exists(path))
        {
            // Printable ASCII and Latin-1, enough for the game's texts and players' names.
            var codepoints = new int[95 + 96 + 1];
            for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
            for (int i = 0; i < 96; i++) codepoints[95 + i] = 160 + i;
            codepoints[^1] = FullBlock;
            // The full block is taller than the font's size, which Raylib warns of; it only lends its white.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            _font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _ownFont = Raylib.IsFontValid(_font);
        }
        if (_ownFont)
        {
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            // The atlas keeps a margin around every glyph, which the outline is drawn into.
            var block = _font.Recs[Raylib.GetGlyphIndex(_font, FullBlock)];
            if (_font.GlyphPadding > OutlineTexels && block.Width > 8 && block.Height > 8 && BakeOutline(_font.Texture))
            {
                _outline = Raylib.LoadShaderFromMemory(OutlineVs, OutlineFs.Replace("PICTURE_ROWS", UiTextSheet.PictureRows.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
                _haveOutline = Raylib.IsShaderValid(_outline);
                _outlineColorLoc = Raylib.GetShaderLocation(_outline, "outlineColor");
                _sheet = _haveOutline ? UiTextSheet.Create(_font) : null;
                // well inside the white, so the outline samples stay on solid texels
                if (_sheet != null) Raylib.SetShapesTexture(_sheet.Texture, UiTextSheet.SolidRect);
                else Raylib.SetShapesTexture(_font.Texture, new Rectangle(block.X + 4, block.Y + 4, block.Width - 8, block.Height - 8));
            }
        }
        else
        {
            _font = Raylib.GetFontDefault();
            Log.Info($"UI font {path} not loaded: using the built-in font");
        }
        _ready = true;
    }

    /// <summary>
    /// Writes into the atlas's grey channel the outline's coverage at each texel: the most glyph coverage found
    /// <see cref="OutlineTexels"/> to the left, right, above or below (between texels as a linear filter reads it).
    /// False when the atlas is not grey and alpha as Raylib builds it, so there is no channel to spare.
    /// </summary>
    internal static bool BakeOutline(Texture2D atlas)
    {
        var image = Raylib.LoadImageFromTexture(atlas);
        try
        {
            if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null || image.Mipmaps != 1) return false;
            BakeOutline(new Span<byte>(image.Data, image.Width * image.Height * 2), image.Width, image.Height, OutlineTexels);
            Raylib.UpdateTexture(atlas, image.Data);
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The outline of grey-alpha texels (grey, alpha pairs, row by row) into their grey bytes.</summary>
    internal static void BakeOutline(Span<byte> greyAlpha, int width, int height, float offset)
    {
        var alpha = new byte[width * height];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = greyAlpha[i * 2 + 1];
        int whole = (int)offset;
        float frac = offset - whole;
        // coverage beyond the atlas's edge is none
        float At(int x, int y) => x < 0 || y < 0 || x >= width || y >= height ? 0f : alpha[y * width + x];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float right = At(x + whole, y) * (1f - frac) + At(x + whole + 1, y) * frac;
                float left = At(x - whole, y) * (1f - frac) + At(x - whole - 1, y) * frac;
                float down = At(x, y + whole) * (1f - frac) + At(x, y + whole + 1) * frac;
                float up = At(x, y - whole) * (1f - frac) + At(x, y - whole - 1) * frac;
                greyAlpha[(y * width + x) * 2] = (byte)MathF.Round(MathF.Max(MathF.Max(right, left), MathF.Max(down, up)));
            }
    }

    /// <summary>Before the frame's drawing: the pictures of texts found steady in the last frame go into the sheet.</summary>
    public void Poll(Runtime rt) => _sheet?.Render(_font, _outline, _outlineColorLoc);

    public void Draw(Runtime rt)
    {
        if (!_ready) return;
        var ui = rt.GetSystem<UiSystem>();
        if (ui == null) return;
        if (ui != _prunedFor || ui.BuildVersion != _builtVersion)
        {
            _prunedFor = ui;
            _builtVersion = ui.BuildVersion;
            _texts.Prune(static o => o is Text t && !t.IsDestroyed);
        }
        var elements = ui.Elements;
        TextPicturesDrawn = 0;
        // A capture drawn at a multiple of the window's size draws glyphs: a picture would be scaled up.
        if (_sheet != null)
        {
            var mv = Rlgl.GetMatrixModelview();
            _sheetNow = mv.M11 == 1f && mv.M22 == 1f;
        }
        if (_haveOutline)
        {
            Raylib.BeginShaderMode(_outline);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            _outlineNow = default;
            var zero = default(Vector4);
            Raylib.SetShaderValue(_outline, _outlineColorLoc, &zero, ShaderUniformDataType.Vec4);
        }
        for (int i = 0; i < elements.Count; i++) DrawElement(elements[i]);
        if (ui.NavigationEnabled && ui.Focused is { } focused) DrawFocus(focused);
        var commands = ui.Overlay.Commands;
        if (commands.Length > 0) SetOutline(default);
        for (int i = 0; i < commands.Length; i++) DrawOverlay(in commands[i]);
        if (_haveOutline)
        {
            Raylib.EndBlendMode();
            Raylib.EndShaderMode();
        }
    }

    /// <summary>The outline the next text is drawn with; the batch is drawn first only when it changes.</summary>
    private void SetOutline(Vector4 color)
    {
        if (!_haveOutline || color == _outlineNow) return;
        Rlgl.DrawRenderBatchActive();
        _outlineNow = color;
        var c = color;
        Raylib.SetShaderValue(_outline, _outlineColorLoc, &c, ShaderUniformDataType.Vec4);
    }

    // ---------------------------------------------------------------- canvas elements

    private void DrawElement(UiElement e)
    {
        // Objects switched off or destroyed at the end of the frame leave the list only at the next layout.
        if (e.Alpha <= 0f || !e.SceneObject.ActiveInHierarchy) return;
        var r = e.ScreenRect;
        if (e.Image is { IsLive: true } image)
        {
            var tint = e.Button != null ? e.Button.LookColor : EColor.White;
            var color = Multiply(image.Color, tint);
            // A fader at rest is a full-screen rectangle of alpha 0: painting it costs a screen of pixels for nothing.
            if (Visible(color.A, e.Alpha)) DrawImage(image, r, color, e.Alpha);
        }
        if (e.Slider is { IsLive: true } slider) DrawSlider(slider, r, e.Alpha);
        if (e.Text is { IsLive: true } text && text.Value.Length > 0
            && (Visible(text.Color.A, e.Alpha) || (text.Outline && Visible(text.OutlineColor.A, e.Alpha))))
            DrawText(text, r, e.Scale, e.Alpha);
    }

    /// <summary>The keyboard and gamepad focus: a bright ring just outside the element.</summary>
    private static void DrawFocus(UiElement e)
    {
        if (e.Alpha <= 0f || !e.SceneObject.ActiveInHierarchy) return;
        var r = e.ScreenRect;
        float pad = MathF.Max(2f, 4f * e.Scale);
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + pad * 2f, r.Height + pad * 2f);
        Raylib.DrawRectangleRoundedLinesEx(ring, 0.35f, AutoSegments, MathF.Max(2f, 3f * e.Scale), new Color(255, 224, 102, (int)(255 * e.Alpha)));
    }

    // Raylib picks as few segments as keep a curve within half a pixel of the circle when asked for fewer than 4:
    // every quad costs the software rasteriser's setup about as much as a few hundred pixels, and a small corner
    // drawn with 8 segments looks no rounder than with 2.
    private const int AutoSegments = 0;

    /// <summary>Whether a colour's alpha under the element's alpha leaves anything on screen (as <see cref="ToRaylib"/> rounds it).</summary>
    private static bool Visible(float colorAlpha, float alpha) => colorAlpha * alpha * 255f >= 0.5f;

    private static EColor Multiply(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static void DrawImage(UiImage image, Rect r, EColor color, float alpha)
    {
        float fill = image.FillAmount;
        if (fill <= 0f) return;
        var c = ToRaylib(color, alpha);
        switch (image.Shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), c);
                break;
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), 0.35f, AutoSegments, c);
                break;
            default:
                // Circles and rings fill clockwise from twelve o'clock.
                var centre = r.Center;
                float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                float inner = image.Shape == ImageShape.Ring ? radius * 0.72f : 0f;
                Raylib.DrawRing(centre, inner, radius, -90f, -90f + 360f * fill, AutoSegments, c);
                break;
        }
    }

    private static void DrawSlider(Slider s, Rect r, float alpha)
    {
        float t = s.NormalizedValue;
        float trackH = MathF.Max(2f, r.Height * 0.4f);
        float y = r.Y + (r.Height - trackH) * 0.5f;
        var look = s.Interactable ? 1f : 0.5f;
        Raylib.DrawRectangleRounded(new Rectangle(r.X, y, r.Width, trackH), 0.5f, AutoSegments, ToRaylib(s.BackgroundColor, alpha * look));
        if (t > 0f) Raylib.DrawRectangleRounded(new Rectangle(r.X, y, r.Width * t, trackH), 0.5f, AutoSegments, ToRaylib(s.FillColor, alpha * look));
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * t, r.Y + r.Height * 0.5f), r.Height * 0.5f, ToRaylib(s.HandleColor, alpha * look));
    }

    private void DrawText(Text text, Rect r, float scale, float alpha)
    {
        float size = MathF.Max(1f, text.FontSize * scale);
        var entry = _texts.For(text, text.Value, _font, size);
        var utf8 = (sbyte*)entry.Utf8;
        var measured = entry.Size;
        float x = text.Alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.XMax - measured.X,
            _ => r.X + (r.Width - measured.X) * 0.5f,
        };
        var at = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - measured.Y) * 0.5f));
        float spacing = UiTextCache.Spacing(size);
        if (_haveOutline)
        {
            var oc = text.OutlineColor;
            var outline = text.Outline
                ? new Vector4(Math.Clamp(oc.R, 0f, 1f), Math.Clamp(oc.G, 0f, 1f), Math.Clamp(oc.B, 0f, 1f), Math.Clamp(oc.A * alpha, 0f, 1f))
                : default;
            var color = ToRaylib(text.Color, alpha);
            if (_sheetNow && entry.Keep(size, color, outline))
            {
                // its outline is in the picture: no change of the outline colour, so the batch goes on
                if (_sheet!.Holds(entry))
                {
                    _sheet.Draw(entry, at);
                    TextPicturesDrawn++;
                    return;
                }
                if (entry.SteadyFrames >= entry.SteadyFramesNeeded) _sheet.Queue(entry);
            }
            SetOutline(outline);
            Raylib.DrawTextEx(_font, utf8, at, size, spacing, color);
            return;
        }
        if (text.Outline)
        {
            float o = MathF.Max(1f, MathF.Round(size / 24f));
            var oc = ToRaylib(text.OutlineColor, alpha);
            Raylib.DrawTextEx(_font, utf8, at + new Vector2(-o, 0), size, spacing, oc);
            Raylib.DrawTextEx(_font, utf8, at + new Vector2(o, 0), size, spacing, oc);
            Raylib.DrawTextEx(_font, utf8, at + new Vector2(0, -o), size, spacing, oc);
            Raylib.DrawTextEx(_font, utf8, at + new Vector2(0, o), size, spacing, oc);
        }
        Raylib.DrawTextEx(_font, utf8, at, size, spacing, ToRaylib(text.Color, alpha));
    }

    // ---------------------------------------------------------------- overlay

    private static readonly Color PanelFill = new(0, 0, 0, 150);
    private static readonly Color PanelEdge = new(255, 255, 255, 190);
    private static readonly Color OverlayText = new(240, 240, 240, 255);

    private void DrawOverlay(in OverlayCommand c)
    {
        var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        switch (c.Kind)
        {
            case OverlayCommandKind.Box:
                Raylib.DrawRectangleRec(r, PanelFill);
                Raylib.DrawRectangleLinesEx(r, 1f, PanelEdge);
                if (c.Text.Length > 0)
                {
                    var t = _texts.For(c.Text, _font, OverlayTextSize, out var m);
                    Raylib.DrawTextEx(_font, t, new Vector2(MathF.Round(r.X + (r.Width - m.X) * 0.5f), r.Y + 3f), OverlayTextSize, UiTextCache.Spacing(OverlayTextSize), OverlayText);
                }
                break;
            case OverlayCommandKind.Label:
                if (c.Text.Length > 0)
                {
                    var t = _texts.For(c.Text, _font, OverlayTextSize, out _);
                    Raylib.DrawTextEx(_font, t, new Vector2(r.X, r.Y), OverlayTextSize, UiTextCache.Spacing(OverlayTextSize), OverlayText);
                }
                break;
            case OverlayCommandKind.Toggle:
                // Like a label, a toggle's line sits at the top of its rect: panels give toggles rects far taller
                // than a line, and a caption centred in one printed over the labels below it.
                float line = MathF.Min(OverlayTextSize + 2f, r.Height);
                float box = MathF.Min(14f, line);
                var check = new Rectangle(r.X, r.Y + (line - box) * 0.5f, box, box);
                Raylib.DrawRectangleLinesEx(check, 1f, PanelEdge);
                if (c.Value) Raylib.DrawRectangleRec(new Rectangle(check.X + 3, check.Y + 3, box - 6, box - 6), OverlayText);
                if (c.Text.Length > 0)
                {
                    var t = _texts.For(c.Text, _font, OverlayTextSize, out var m);
                    Raylib.DrawTextEx(_font, t, new Vector2(r.X + box + 6f, MathF.Round(r.Y + (line - m.Y) * 0.5f)), OverlayTextSize, UiTextCache.Spacing(OverlayTextSize), OverlayText);
                }
                break;
        }
    }

    internal static Color ToRaylib(EColor c, float alpha) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    public void Shutdown()
    {
        _texts.Dispose();
        _sheet?.Dispose();
        _sheet = null;
        if (_haveOutline)
        {
            Raylib.UnloadShader(_outline);
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        }
        _haveOutline = false;
        if (_ownFont) Raylib.UnloadFont(_font);
        _ownFont = false;
        _ready = false;
    }
}
