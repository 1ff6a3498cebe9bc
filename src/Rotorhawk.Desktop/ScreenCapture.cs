using Raylib_cs;

namespace Rotorhawk.Desktop;

/// <summary>PNG captures of the window, at its own size or a whole multiple of it.</summary>
public static class ScreenCapture
{
    /// <summary>Largest multiple of the window's size a capture may be (4 × 1280 × 720 is 59 MB of pixels).</summary>
    public const int MaxScale = 4;

    /// <summary>Saves what the window shows now (call after the frame's drawing, before it is presented).</summary>
    public static bool SaveScreen(string path)
    {
        PrepareFolder(path);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try { return Export(img, path); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Draws a frame again into an off-screen target <paramref name="scale"/> times the window's size and saves it.</summary>
    /// <param name="draw">Draws the frame at the given pixel size; 2D drawing is already scaled up.</param>
    public static bool SaveScaled(string path, int scale, int width, int height, Action<int, int> draw)
    {
        if (scale < 1 || scale > MaxScale) throw new ArgumentOutOfRangeException(nameof(scale), $"capture scale is 1 to {MaxScale}");
        PrepareFolder(path);
        int w = width * scale, h = height * scale;
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return false;
        try
        {
            Raylib.BeginTextureMode(target);
            draw(w, h);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            // render textures come out upside down
            Raylib.ImageFlipVertical(ref img);
            try { return Export(img, path); }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    // Written beside the target and renamed over it, so a crash mid-write never leaves half a PNG.
    private static bool Export(Image img, string path)
    {
        var full = Path.GetFullPath(path);
        var tmp = full[..^4] + ".tmp.png";   // Raylib picks the format by the extension
        if (!Raylib.ExportImage(img, tmp))
        {
            if (File.Exists(tmp)) File.Delete(tmp);
            return false;
        }
        File.Move(tmp, full, overwrite: true);
        return true;
    }

    private static void PrepareFolder(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"screenshot '{path}' must be a .png file");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
