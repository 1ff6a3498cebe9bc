namespace Rotorhawk.Engine.Hosting;

/// <summary>How a run is set up: the command-line options shared by the headless runner and the window.</summary>
public sealed class SessionOptions
{
    public string? Scene { get; set; }
    public int? Frames { get; set; }
    public float? Seconds { get; set; }
    public float Dt { get; set; } = 1f / 60f;
    public int? Seed { get; set; }
    public string? InputTimeline { get; set; }
    public string? PrefsPath { get; set; }
    public string? DumpPath { get; set; }
    public int DumpEvery { get; set; }
    public bool Autopilot { get; set; }
    public bool Headless { get; set; }
    public string? ScreenshotPath { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>Folder holding scenes/, templates/, models/, resources/, input.json.</summary>
    public string ContentRoot { get; set; } = "content";
}

/// <summary>
/// One run of the game: content, preference store, the world and its scene, the input timeline and the state
/// dump. The headless runner and the window host both drive it one frame at a time.
/// </summary>
public sealed partial class Session
{
    public SessionOptions Options { get; }
    public Runtime Runtime { get; }

    public Session(SessionOptions options)
    {
        Options = options;
        Runtime = new Runtime(options.Seed);
        try { Physics.Layers.LoadFile(Path.Combine(options.ContentRoot, "layers.json")); }
        catch (Exception e) when (e is FormatException or IOException) { Log.Error("layer names not loaded", e); }
    }
}
