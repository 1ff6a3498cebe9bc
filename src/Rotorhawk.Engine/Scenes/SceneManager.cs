namespace Rotorhawk.Engine.Scenes;

/// <summary>
/// Loads scenes by name into one world: at once (at the end of the frame) or in the background with manual
/// activation. A scene that fails to load leaves the running one as it was and reports why.
/// </summary>
public sealed class SceneManager : IWorldSystem
{
    private readonly Runtime _rt;
    private readonly List<SceneLoadOperation> _building = new();
    private string? _pendingLoad;

    private SceneManager(Runtime rt, string contentRoot)
    {
        _rt = rt;
        ContentRoot = Path.GetFullPath(contentRoot);
    }

    /// <summary>Gives a world its scene manager and hooks its resource store to the content folder.</summary>
    public static SceneManager Install(Runtime rt, string contentRoot)
    {
        var existing = rt.GetSystem<SceneManager>();
        if (existing != null) return existing;
        var sm = new SceneManager(rt, contentRoot);
        rt.AddSystem(sm);
        SceneLoader.InstallResources(rt, contentRoot);
        // Scene masks name layers: the world takes its content's names before its first scene.
        try { rt.LayerNames.LoadFile(Path.Combine(contentRoot, "layers.json")); }
        catch (Exception e) when (e is FormatException or IOException) { Log.Error("layer names not loaded", e); }
        return sm;
    }

    /// <summary>The scene manager of the running world (made with the found content folder on first use).</summary>
    public static SceneManager Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.GetSystem<SceneManager>() ?? Install(rt, ContentFolder.Find());
        }
    }

    public string ContentRoot { get; }
    public string ActiveSceneName => _rt.SceneName;
    public SceneSettings Settings { get; private set; } = new();
    /// <summary>The last load failure, for the window to show; null after a successful load.</summary>
    public string? LastError { get; private set; }
    public event Action<string>? LoadFailed;
    /// <summary>Raised after a scene entered the world, with its name.</summary>
    public event Action<string>? SceneLoaded;
    /// <summary>
    /// Objects and components that background loads make per frame, shared by every load under way. A count, not a
    /// time budget, so a run across a loading screen repeats frame for frame on a quiet or a busy machine.
    /// </summary>
    public int ItemsPerFrame
    {
        get => _itemsPerFrame;
        set => _itemsPerFrame = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "at least one item a frame");
    }
    private int _itemsPerFrame = DefaultItemsPerFrame;
    /// <summary>Level_2, about 900 objects and components, builds in six frames of 0.3 to 1.5 ms each (warm, this machine).</summary>
    public const int DefaultItemsPerFrame = 150;

    /// <summary>
    /// Frames a background load gives the worker to read and parse its files. The main thread takes the result at
    /// that frame, waiting for the worker if it is late, so the build always begins at the same frame.
    /// </summary>
    public int ReadFrames
    {
        get => _readFrames;
        set => _readFrames = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "at least one frame");
    }
    private int _readFrames = 2;

    /// <summary>The scene <see cref="LoadScene"/> will bring in at the end of this frame, if any.</summary>
    public string? PendingScene => _pendingLoad;

    /// <summary>True while a background load is building its objects (frames the run's stats leave out).</summary>
    public bool IsBuilding => _building.Count > 0;

    public string ScenePath(string name) => Path.Combine(ContentRoot, "scenes", name + ".json");

    public bool SceneExists(string name) => SceneNames.IsValid(name) && File.Exists(ScenePath(name));

    /// <summary>Replaces the current scene with <paramref name="name"/> at the end of this frame. False (and nothing changes) for a refused name.</summary>
    public bool LoadScene(string name)
    {
        if (!CheckName(name)) return false;
        bool queued = _pendingLoad != null;
        _pendingLoad = name;
        if (!queued) _rt.AtEndOfFrame(_runPendingLoad ??= RunPendingLoad);
        return true;
    }

    private void RunPendingLoad()
    {
        var name = _pendingLoad;
        _pendingLoad = null;
        if (name == null) return;
        try { Enter(SceneLoader.LoadFile(ScenePath(name), ContentRoot)); }
        catch (SceneLoadException e) { Fail(e.Message); }
    }

    /// <summary>Loads a scene by name or file path now, replacing the current one; throws when it does not load.</summary>
    public void LoadSceneNow(string nameOrPath)
    {
        string path;
        if (nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || nameOrPath.Contains('/') || nameOrPath.Contains(Path.DirectorySeparatorChar))
            path = nameOrPath;
        else
        {
            SceneNames.Check(nameOrPath);
            path = ScenePath(nameOrPath);
        }
        if (!File.Exists(path)) throw new SceneLoadException(SceneSource.Shown(Path.GetFullPath(path)), "", "", "no such scene file");
        var loaded = SceneLoader.LoadFile(path, ContentRoot);
        if (!SceneNames.IsValid(loaded.Name)) throw new SceneLoadException(path, "", "", $"'{loaded.Name}' is not a scene name");
        Enter(loaded);
    }

    /// <summary>
    /// Starts a background load: files are read and parsed on a worker thread, objects are made on the main thread in
    /// slices each frame. The scene enters the world only when <see cref="SceneLoadOperation.Activate"/> is called.
    /// Null (with the error logged) for a refused name.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!CheckName(name)) return null;
        var op = new SceneLoadOperation(this, name);
        var path = ScenePath(name);
        var root = ContentRoot;
        var rt = _rt;
        // The read runs on a worker lent this world, so what it logs and the layer names it reads are this world's.
        op.ReadTask = Task.Run(() =>
        {
            using var _ = rt.LendToThisThread();
            return SceneSource.Read(path, root, templatesOnly: false);
        });
        _building.Add(op);
        return op;
    }

    private bool CheckName(string name)
    {
        if (!SceneNames.IsValid(name))
        {
            Fail($"'{name}' is not a scene name: use 1 to 64 letters, digits, spaces, '_' or '-'");
            return false;
        }
        if (!File.Exists(ScenePath(name)))
        {
            Fail($"there is no scene '{name}' ({SceneSource.Shown(ScenePath(name))})");
            return false;
        }
        return true;
    }

    private void Fail(string message)
    {
        LastError = message;
        Log.Error("scene load failed: " + message);
        LoadFailed?.Invoke(message);
    }

    private void Enter(LoadedScene scene)
    {
        _rt.UnloadSceneObjects();
        Settings = scene.Settings;
        scene.EnterInto(_rt);
        // The scene's bodies and shapes join the simulation now, as part of the load rather than of its first step.
        _rt.Physics.ReserveForPlay();
        _rt.PrepareClones();
        LastError = null;
        Log.Info($"scene '{scene.Name}' loaded");
        SceneLoaded?.Invoke(scene.Name);
    }

    void IWorldSystem.EndFrame()
    {
        if (_building.Count == 0) return;
        int left = _itemsPerFrame;
        for (int i = 0; i < _building.Count; i++)
        {
            var op = _building[i];
            if (!op.Advance(ref left, _readFrames)) continue;
            _building.RemoveAt(i--);
            if (op.Error != null) Fail(op.Error);
        }
    }

    // The operation to enter at the end of the frame, and the end-of-frame actions, made once: pressing Continue on
    // a loading screen makes no garbage in the frame it is pressed.
    private SceneLoadOperation? _activating;
    private Action? _enterActivated, _runPendingLoad;

    internal void Activate(SceneLoadOperation op)
    {
        if (_activating != null && !ReferenceEquals(_activating, op))
        {
            // Another load asked to be entered this same frame: it keeps its own action, as before.
            _rt.AtEndOfFrame(() => EnterLoaded(op));
            return;
        }
        _activating = op;
        _rt.AtEndOfFrame(_enterActivated ??= EnterActivated);
    }

    private void EnterActivated()
    {
        var op = _activating;
        _activating = null;
        if (op != null) EnterLoaded(op);
    }

    private void EnterLoaded(SceneLoadOperation op)
    {
        if (op.Loaded == null || op.IsDone) return;
        op.IsDone = true;
        Enter(op.Loaded);
    }
}

/// <summary>A background scene load: progress 0..100, ready when every object is made, entered on <see cref="Activate"/>.</summary>
public sealed class SceneLoadOperation
{
    private readonly SceneManager _manager;
    private SceneBuild? _build;
    private bool _activationAsked;
    private int _framesReading;
    private int _readFrames = 1;
    // Reading and parsing is this share of the work; making objects is the rest.
    private const float ReadShare = 0.3f;

    internal SceneLoadOperation(SceneManager manager, string sceneName)
    {
        _manager = manager;
        SceneName = sceneName;
    }

    internal Task<SceneSource>? ReadTask;
    private SceneSource? _source;
    internal LoadedScene? Loaded;

    public string SceneName { get; }
    /// <summary>True once everything is made; the scene waits for <see cref="Activate"/>.</summary>
    public bool IsReady => Loaded != null && Error == null;
    /// <summary>True once the scene entered the world (or failed).</summary>
    public bool IsDone { get; internal set; }
    public string? Error { get; private set; }

    /// <summary>Work done, 0 to 100: reading and parsing the files, then making the objects.</summary>
    public float Progress
    {
        get
        {
            if (Error != null) return 0f;
            if (Loaded != null) return 100f;
            if (_build != null) return (ReadShare + (1f - ReadShare) * _build.Fraction) * 99.9f;
            // Counted in frames, not in what the worker has done so far, so the bar moves the same in every run.
            return ReadShare * 100f * Math.Min(1f, _framesReading / (float)_readFrames);
        }
    }

    /// <summary>Enters the loaded scene at the end of the frame it is ready in (now, or when ready).</summary>
    public void Activate()
    {
        if (_activationAsked || Error != null) return;
        _activationAsked = true;
        if (Loaded != null) _manager.Activate(this);
    }

    /// <summary>
    /// One frame's share of main-thread work: the worker's files are taken at the <paramref name="readFrames"/>th
    /// frame, then objects are made from <paramref name="items"/>, which is lowered by what was made. True when no
    /// more work remains.
    /// </summary>
    internal bool Advance(ref int items, int readFrames)
    {
        try
        {
            if (_build == null)
            {
                if (ReadTask == null) return false;
                _readFrames = readFrames;
                if (++_framesReading < readFrames) return false;
                _source = ReadTask.GetAwaiter().GetResult();
                _build = new SceneBuild(_source);
            }
            if (items <= 0) return false;
            int before = _build.Done;
            bool done = _build.Step(items);
            items -= Math.Max(1, _build.Done - before);
            if (!done) return false;
            Loaded = new LoadedScene(_build.SceneName, _build.Roots, _build.Templates, _build.Settings);
            _source?.Dispose();
            if (_activationAsked) _manager.Activate(this);
            return true;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the running scene goes on and the failure is reported.
            _source?.Dispose();
            Error = e is SceneLoadException ? e.Message : $"{SceneName}: {e.GetType().Name}: {e.Message}";
            IsDone = true;
            return true;
        }
    }
}
