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
