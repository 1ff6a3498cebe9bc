namespace Rotorhawk.Engine;

/// <summary>A screen capture the game asked for: the window host writes the file, headless runs only record it.</summary>
public readonly record struct ScreenshotRequest(string Path, int Scale, int Frame);

public sealed partial class Runtime
{
    private readonly List<ScreenshotRequest> _screenshots = new();

    /// <summary>Asks the host to capture the next rendered frame to <paramref name="path"/> at <paramref name="scale"/> times the screen size.</summary>
    public void RequestScreenshot(string path, int scale = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshots.Add(new ScreenshotRequest(path, Math.Max(1, scale), Clock.FrameCount));
    }

    /// <summary>Captures asked for and not yet taken by a host, oldest first.</summary>
    public IReadOnlyList<ScreenshotRequest> PendingScreenshots => _screenshots;

    /// <summary>Hands the pending captures to a host and forgets them.</summary>
    public void TakeScreenshotRequests(List<ScreenshotRequest> into)
    {
        into.AddRange(_screenshots);
        _screenshots.Clear();
    }
}

/// <summary>
/// Where captures go — the pictures folder's Rotorhawk/ when the player has a pictures folder, else the data
/// folder — and their names, "Screenshot{N}.png" with the next number no file there has yet, so a capture never
/// overwrites another, also after a restart.
/// </summary>
public static class ScreenshotFiles
{
    private static string? s_folder;
    private static int s_next;

    /// <summary>$XDG_PICTURES_DIR when it is an absolute path, else the system's pictures folder, if it exists.</summary>
    public static string? PicturesFolder
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return xdg;
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return !string.IsNullOrEmpty(pictures) && Directory.Exists(pictures) ? pictures : null;
        }
    }

    public static string Folder => PicturesFolder is { } p ? System.IO.Path.Combine(p, "Rotorhawk") : DataFolder.Path;

    /// <summary>
    /// The path for the next capture. The folder is looked at each time (captures are rare), so a restart or files
    /// put there meanwhile never lead to an overwrite; two captures in one frame get two numbers.
    /// </summary>
    public static string Next()
    {
        var folder = Folder;
        if (folder != s_folder) { s_folder = folder; s_next = 0; }
        s_next = Math.Max(s_next, FirstFree(folder));
        string path;
        do path = System.IO.Path.Combine(folder, Name(s_next++));
        while (File.Exists(path));
        return path;
    }

    public static string Name(int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Screenshot{0}.png", n);

    /// <summary>One past the highest number among the captures already in <paramref name="folder"/>.</summary>
    public static int FirstFree(string folder)
    {
        int next = 0;
        if (!Directory.Exists(folder)) return next;
        foreach (var f in Directory.EnumerateFiles(folder, "Screenshot*.png"))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(f).AsSpan("Screenshot".Length);
            if (int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= next && n < int.MaxValue)
                next = n + 1;
        }
        return next;
    }
}
