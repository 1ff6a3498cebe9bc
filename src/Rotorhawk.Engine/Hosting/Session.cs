using System.Text;
using System.Text.Json;
using Rotorhawk.Engine.Scenes;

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
    /// <summary>Where to write the recording of the run when it ends (--record).</summary>
    public string? RecordPath { get; set; }
    /// <summary>Keep a recording of the run in memory, for --record and the window's replay key.</summary>
    public bool Recording { get; set; }
    public string? PrefsPath { get; set; }
    public string? DumpPath { get; set; }
    public int DumpEvery { get; set; }
    public bool Autopilot { get; set; }
    public bool Headless { get; set; }
    /// <summary>Measure the run (frame times, garbage, physics) and add a "stats" object to the dump.</summary>
    public bool Stats { get; set; }
    /// <summary>With <see cref="Stats"/>: also name the handlers that allocated ("allocationSites"); slows the run a little.</summary>
    public bool AllocationSites { get; set; }
    public string? ScreenshotPath { get; set; }
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public int WindowWidth { get; set; } = DefaultWidth;
    public int WindowHeight { get; set; } = DefaultHeight;
    /// <summary>True when --window named the size: it wins over the size the player chose in the settings.</summary>
    public bool WindowSizeGiven { get; set; }
    /// <summary>Folder holding scenes/, templates/, models/, resources/, input.json.</summary>
    public string ContentRoot { get; set; } = "content";
    /// <summary>
    /// The game's set-up of a new world (its systems, in order), run once the engine's are in and before the first
    /// scene loads. The executable passes the game's; a test may pass its own or none.
    /// </summary>
    public Action<Runtime>? SetUpWorld { get; set; }
}

/// <summary>A run that cannot start: bad arguments, a timeline or a scene that does not load (exit code 2).</summary>
public sealed class SessionSetupException : Exception
{
    public SessionSetupException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// One run of the game: content, preference store, the world and its scene, the input timeline and the state
/// dump. The headless runner and the window host both drive it one frame at a time.
/// </summary>
public sealed partial class Session
{
    public const string StartScene = "MainMenu";

    private readonly List<byte[]> _snapshots = new();
    private readonly List<ScreenshotRequest> _screenshotScratch = new();
    private InputTimeline? _timeline;
    private SessionSetupException? _timelineError;
    private ReplayRecorder? _recorder;
    private double _elapsed;
    private bool _started, _finished;

    public Session(SessionOptions options)
    {
        Options = options;
        // A replay brings how its run began; what the command line says still wins.
        if (options.InputTimeline != null)
        {
            try { _timeline = Hosting.InputTimeline.Load(options.InputTimeline); }
            catch (FormatException e) { _timelineError = new SessionSetupException(e.Message, e); }
        }
        if (_timeline?.Replay is { } replay)
        {
            options.Scene ??= replay.Scene;
            options.Seed ??= replay.Seed;
            options.Autopilot |= replay.Autopilot;
            if (options.Frames == null && options.Seconds == null) options.Frames = replay.Frames;
            // The UI follows the recorded screen whatever the window; a window of that size shows it unscaled.
            if (_timeline.ScreenAtStart is { } screen && options.WindowWidth == SessionOptions.DefaultWidth && options.WindowHeight == SessionOptions.DefaultHeight)
                (options.WindowWidth, options.WindowHeight) = ((int)screen.X, (int)screen.Y);
        }
        // A recording names its seed, so even an unseeded run replays.
        if (options.Recording && options.Seed == null) options.Seed = Environment.TickCount & int.MaxValue;
        Runtime = new Runtime(options.Seed) { Session = this };
        try { Runtime.LayerNames.LoadFile(Path.Combine(options.ContentRoot, "layers.json")); }
        catch (Exception e) when (e is FormatException or IOException) { Log.Error("layer names not loaded", e); }
    }

    /// <summary>The session that drives the current world, if any (the game reads its options).</summary>
    public static Session? Current => Runtime.CurrentOrNull?.Session;

    public SessionOptions Options { get; }
    public Runtime Runtime { get; }
    public SceneManager Scenes { get; private set; } = null!;
    public PreferenceStore Prefs { get; private set; } = null!;
    /// <summary>The player's settings file (settings.json beside the progress).</summary>
    public PreferenceStore Settings { get; private set; } = null!;
    /// <summary>The run's measurements with --stats, else null. The window measures its whole frame; headless, the session does.</summary>
    public RunStats? Stats { get; private set; }
    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }
    /// <summary>True when the input timeline is a replay: the run repeats a recorded one, and devices are not read.</summary>
    public bool IsReplay => _timeline?.Replay != null;
    /// <summary>The frame a window watching this replay skips ahead to, if the replay names one.</summary>
    public int? WatchFrom => _timeline?.Replay?.WatchFrom;
    /// <summary>The recording of this run, when <see cref="SessionOptions.Recording"/> is on.</summary>
    public ReplayRecorder? Recorder => _recorder;
    /// <summary>True once the frame or time limit is reached or the game asked to quit.</summary>
    public bool IsOver => _finished || Runtime.QuitRequested || LimitReached;

    private bool LimitReached
        => (Options.Frames is int f && FramesRun >= f) || (Options.Seconds is float s && _elapsed >= s - 1e-6);

    /// <summary>Opens the preference store, content and input timeline and loads the first scene; throws <see cref="SessionSetupException"/>.</summary>
    public void Start()
    {
        if (_started) return;
        if (!(Options.Dt > 0f && Options.Dt <= 1f)) throw new SessionSetupException($"--dt {Options.Dt} must lie in (0, 1] seconds");
        if (Options.Frames is < 0) throw new SessionSetupException("--frames must be 0 or more");
        if (Options.Seconds is float sec && !(sec >= 0f && float.IsFinite(sec))) throw new SessionSetupException("--seconds must be 0 or more");
        RuntimeWarmup.FillCastCache();
        if (!Directory.Exists(Path.Combine(Options.ContentRoot, "scenes")))
            throw new SessionSetupException($"no content folder at {Path.GetFullPath(Options.ContentRoot)} (it needs a scenes/ folder)");
        if (Options.DumpPath != null) CheckOutput("--dump", Options.DumpPath);
        if (Options.RecordPath != null) CheckOutput("--record", Options.RecordPath);

        if (_timelineError != null) throw _timelineError;
        if (Options.Recording && _timeline != null)
            throw new SessionSetupException("a run follows an input timeline or is recorded, not both: drop --record or --input");

        Runtime.MakeCurrent();
        if (_timeline?.Replay is { } replay && Options.PrefsPath == null)
        {
            // A replay starts from the preferences its run found and leaves the player's own file alone.
            Prefs = new PreferenceStore();
            foreach (var kv in replay.Prefs)
            {
                switch (kv.Value)
                {
                    case int i: Prefs.SetInt(kv.Key, i); break;
                    case float f: Prefs.SetFloat(kv.Key, f); break;
                    case string str: Prefs.SetString(kv.Key, str); break;
                }
            }
        }
        else Prefs = new PreferenceStore(Options.PrefsPath ?? PreferenceStore.DefaultPath);
        Runtime.Prefs = Prefs;
        Runtime.AddSystem(Prefs);
        // The settings sit beside the progress in a file of their own, so resetting progress leaves them. A replay
        // keeps them in memory, from the ones its run had (they shape the input: sensitivity, invert, bindings).
        Settings = PlayerSettings.Open(Prefs.Path is { } progressPath ? PlayerSettings.PathBeside(progressPath) : null, Prefs);
        Runtime.AddSystem(Settings);
        Scenes = SceneManager.Install(Runtime, Options.ContentRoot);
        string inputSettings = Path.Combine(Options.ContentRoot, "input.json");
        if (File.Exists(inputSettings)) Runtime.Input.LoadSettings(inputSettings);
        if (Runtime.GetSystem<Audio.AudioSystem>() is { } audio) audio.ContentRoot = Options.ContentRoot;
        Options.SetUpWorld?.Invoke(Runtime);
        RuntimeWarmup.MakeLazyCaches();

        if (Options.Stats)
        {
            var stats = Stats = new RunStats(Runtime, window: !Options.Headless, sites: Options.AllocationSites);
            Scenes.SceneLoaded += _ => stats.SceneLoaded();
        }
        // What a replay needs to start as this run did: the progress and the player's settings.
        var prefsAtStart = new Dictionary<string, object>(Prefs.Values);
        foreach (var kv in Settings.Values) prefsAtStart[kv.Key] = kv.Value;
        try { Scenes.LoadSceneNow(Options.Scene ?? StartScene); }
        catch (Exception e) when (e is SceneLoadException or ArgumentException)
        {
            throw new SessionSetupException(e.Message, e);
        }
        if (Options.Recording) _recorder = new ReplayRecorder(Runtime.SceneName, Options.Seed!.Value, Options.Autopilot, prefsAtStart);
        _started = true;
    }

    /// <summary>Applies the timeline's due input, runs one frame; false once the run is over.</summary>
    public bool Step(float dt)
    {
        if (!_started) throw new InvalidOperationException("start the session before stepping it");
        if (IsOver) return false;
        _timeline?.Apply(Runtime, FramesRun, _elapsed);
        // A replay runs each frame by the time step it was recorded with, whatever the host's clock says.
        if (_timeline?.DtAt(FramesRun) is float recorded) dt = recorded;
        _recorder?.Capture(Runtime.Input, FramesRun, dt);
        // Headless, a frame is the world's frame; the window measures its whole frame, drawing included.
        bool measure = Stats != null && !Runtime.HasWindow;
        if (measure) Stats!.BeginFrame();
        Runtime.Frame(dt);
        if (measure) Stats!.EndFrame();
        FramesRun++;
        _elapsed += dt;
        if (!Runtime.HasWindow && Runtime.PendingScreenshots.Count > 0)
        {
            Runtime.TakeScreenshotRequests(_screenshotScratch);
            foreach (var r in _screenshotScratch) Log.Info($"screen capture to {r.Path} asked for; a headless run draws nothing");
            _screenshotScratch.Clear();
        }
        if (Options.DumpPath != null && Options.DumpEvery > 0 && FramesRun % Options.DumpEvery == 0)
            _snapshots.Add(StateDump.ToBytes(Runtime, Prefs, indented: false));
        return !IsOver;
    }

    public bool Step() => Step(Options.Dt);

    /// <summary>Runs without a window until the limit or a quit; then <see cref="Finish"/>.</summary>
    public void RunHeadless()
    {
        Start();
        while (Step(Options.Dt)) { }
        Finish();
    }

    /// <summary>Writes the state dump and saves the preference store. Throws <see cref="IOException"/> when the dump cannot be written.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        Prefs?.Save();
        Settings?.Save();
        if (Options.RecordPath != null) _recorder?.Save(Options.RecordPath);
        if (Options.DumpPath == null)
        {
            if (Stats != null) Console.WriteLine(Encoding.UTF8.GetString(StatsBytes(Stats)));
            EndAllocationSites();
            return;
        }
        byte[] bytes;
        if (Options.DumpEvery > 0)
        {
            bool tookLast = FramesRun > 0 && FramesRun % Options.DumpEvery == 0;
            // The last snapshot carries the stats of the whole run.
            if (tookLast && Stats != null) _snapshots.RemoveAt(_snapshots.Count - 1);
            if (!tookLast || Stats != null) _snapshots.Add(StateDump.ToBytes(Runtime, Prefs, indented: false, Stats));
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
            {
                w.WriteStartArray();
                foreach (var s in _snapshots) w.WriteRawValue(s, skipInputValidation: true);
                w.WriteEndArray();
            }
            bytes = ms.ToArray();
        }
        else bytes = StateDump.ToBytes(Runtime, Prefs, indented: true, Stats);
        EndAllocationSites();
        WriteAtomically(Options.DumpPath, bytes);
    }

    private void EndAllocationSites()
    {
        if (Options.AllocationSites) AllocationSites.Stop();
    }

    /// <summary>
    /// Saves the recording so far as a replay that a window watching it shows from <paramref name="lastSeconds"/>
    /// before now. The whole run is in the file, since only the run from its start repeats exactly.
    /// </summary>
    public void SaveReplay(string path, float lastSeconds)
    {
        var recorder = _recorder ?? throw new InvalidOperationException("this run is not recorded");
        recorder.Save(path, recorder.FrameSecondsBeforeEnd(lastSeconds));
    }

    private static byte[] StatsBytes(RunStats stats)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            stats.Write(w);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes) => OwnFile.Write(path, bytes);

    /// <summary>
    /// An output file is checked before the run, not after it: it must not be a folder or anything but a regular file
    /// (the write renames over it), and its folder must take a new file.
    /// </summary>
    private static void CheckOutput(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new SessionSetupException($"{option} needs a file path, not an empty one");
        string full;
        try { full = OwnFile.Target(path); }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException) { throw new SessionSetupException($"{option} {path}: {e.Message}", e); }
        if (Directory.Exists(full)) throw new SessionSetupException($"{option} {path} is a folder; give a file to write");
        if (File.Exists(full) && SafeFile.Refusal(full, long.MaxValue) is { } why) throw new SessionSetupException($"{option} {path} cannot be written: {why}");
        var probe = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SessionSetupException($"{option} {path} cannot be written: {e.Message}", e);
        }
    }
}
