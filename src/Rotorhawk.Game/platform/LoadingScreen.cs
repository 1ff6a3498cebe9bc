using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// The loading-screen service: shows a loading scene, prepares a level behind it (files read and parsed on a
/// worker thread, objects made on the main thread in slices), reports progress, raises a ready notification every
/// frame until activation is asked for, then lets the level replace the loading scene. One instance, made on first
/// use, that survives scene loads.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    private readonly List<(Component owner, Action handler)> _readyListeners = new();
    private SceneLoadOperation? _operation;
    private bool _activationAsked;

    /// <summary>The service of the running world, made on first use.</summary>
    public static LoadingScreen Instance
    {
        get
        {
            var rt = Runtime.Current;
            var s = rt.Service<LoadingScreen>();
            if (s != null && !s.IsDestroyed) return s;
            var obj = rt.CreateObject("LoadingScreen");
            obj.SurvivesSceneLoad = true;
            s = obj.AddComponent<LoadingScreen>();
            rt.SetService(s);
            return s;
        }
    }

    /// <summary>The level being prepared, or null.</summary>
    public string? LevelName => _operation?.SceneName;

    /// <summary>Percentage of the background load done, 0 to 100; 100 once the level is ready.</summary>
    public int Progress => _operation == null ? 0 : _operation.IsReady ? 100 : Math.Min(99, (int)_operation.Progress);

    public bool IsReady => _operation is { IsReady: true };

    /// <summary>
    /// Replaces the current scene with <paramref name="loadingScene"/> and prepares <paramref name="levelScene"/> in the
    /// background; with <paramref name="manualActivation"/> the level waits for <see cref="Activate"/>.
    /// </summary>
    public void LoadScene(string levelScene, bool manualActivation, string loadingScene)
    {
        _readyListeners.Clear();
        _activationAsked = !manualActivation;
        var scenes = SceneManager.Current;
        scenes.LoadScene(loadingScene);
        _operation = scenes.LoadSceneAsync(levelScene);
    }

    /// <summary>Calls <paramref name="handler"/> every frame while the level is ready and not yet activated, for as long as <paramref name="owner"/> lives.</summary>
    public void AddReadyListener(Component owner, Action handler) => _readyListeners.Add((owner, handler));

    /// <summary>Lets the prepared level replace the loading scene (as soon as it is ready).</summary>
    public void Activate()
    {
        if (_operation == null || _activationAsked) return;
        _activationAsked = true;
        _operation.Activate();
    }

    protected override void OnTick()
    {
        var op = _operation;
        if (op == null) return;
        if (op.Error != null || op.IsDone)
        {
            _operation = null;
            _readyListeners.Clear();
            return;
        }
        if (!op.IsReady) return;
        if (_activationAsked)
        {
            op.Activate();
            return;
        }
        int count = _readyListeners.Count;
        for (int i = 0; i < count && i < _readyListeners.Count; i++)
        {
            var (owner, handler) = _readyListeners[i];
            if (owner.IsDestroyed) continue;
            try { handler(); }
            catch (Exception e) { Runtime.ReportHandlerError(owner, "loading-ready notification", e); }
        }
        _readyListeners.RemoveAll(static l => l.owner.IsDestroyed);
    }
}
