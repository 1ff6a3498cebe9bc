using System.Numerics;
using Cobalt;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Pooling;

/// <summary>
/// Hands out and takes back scene objects by pool name. Every pooled instance is made at start, so play only
/// switches objects on and off. Sits on the scene object named "pool".
/// </summary>
public class ObjectPoolManager : Behaviour
{
    private const string NoManagerMessage = "No Object Pool object found in scene, but another behaviour still attempted to access it!";
    private const string NoLibraryMessage = "Pool Library is null, something failed to initialize!";
    private const string NotAcquiredMessage = "Object could not be acquired or instantiated!";
    private const string OverdrawMessage = "Failed to release object. Object not destroyed as pooling is enforced. A pool overdraw has occured. Ensure that no new objects were instantiated by the pool if \"Enforce Pooling\" was at one point disabled during runtime.";

    [SceneField] private bool m_persistent;
    [SceneField] private bool m_debug;
    [SceneField] private bool m_usePreset;
    [SceneField] private bool m_enforcePooling;
    [SceneField] private bool m_allowInstantiation;
    [SceneField] private bool m_detach;
    [SceneField] private List<ObjectPoolPreset?>? m_presets = new();
    [SceneField] private PoolLibrary? m_poolLibrary = new();

    private List<DelayedReleaseObject>? m_timedReleaseObjects;
    // Finished timed-release records, reused so a timed release allocates nothing in play.
    private readonly Stack<DelayedReleaseObject> m_spareReleases = new();

    public bool Persistent { get => m_persistent; set => m_persistent = value; }
    public bool UseDebug { get => m_debug; set => m_debug = value; }
    public bool UsePreset { get => m_usePreset; set => m_usePreset = value; }
    public bool EnforcePooling { get => m_enforcePooling; set => m_enforcePooling = value; }
    public bool AllowInstantiation { get => m_allowInstantiation; set => m_allowInstantiation = value; }
    public bool Detatch { get => m_detach; set => m_detach = value; }
    public List<ObjectPoolPreset?>? Presets { get => m_presets; set => m_presets = value; }
    public PoolLibrary? PoolLibrary => m_poolLibrary;

    /// <summary>The manager on the active scene object named "pool", looked up again once the cached one is gone.</summary>
    public static ObjectPoolManager Instance
    {
        get
        {
            // Cached in the current world, so two worlds never hand out each other's objects.
            var rt = Runtime.CurrentOrNull;
            var cached = rt?.Service<ObjectPoolManager>();
            if (cached != null && !cached.IsDestroyed) return cached;
            var found = rt?.Find("pool")?.GetComponent<ObjectPoolManager>();
            if (found == null) throw CobaltPoolException.Logged(NoManagerMessage);
            rt!.SetService(found);
            return found;
        }
    }

    protected override void OnStart()
    {
        if (m_persistent) SceneObject.SurvivesSceneLoad = true;
        if (m_poolLibrary == null) throw CobaltPoolException.Logged(NoLibraryMessage);
        m_timedReleaseObjects = new List<DelayedReleaseObject>();
        if (m_usePreset && m_presets != null)
        {
            foreach (var preset in m_presets)
            {
                if (preset?.Library?.Nodes == null) continue;
                m_poolLibrary.Nodes.AddRange(preset.Library.Nodes);
            }
        }
        m_poolLibrary.Pool = SceneObject;
        m_poolLibrary.Sort();
        // Each pooled object waits for at most one timed release at a time, so records for all of them, made now,
        // serve every timed release of play without growing anything. Made before the pools fill: an object that
        // gives itself back as it is made (a rocket that hits at once) takes a spare record too, rather than a new
        // one that would overfill the spares when it comes back.
        int pooled = 0;
        foreach (var node in m_poolLibrary.Nodes) pooled += Math.Max(0, node.Maximum);
        m_timedReleaseObjects.Capacity = Math.Max(m_timedReleaseObjects.Capacity, pooled);
        m_spareReleases.EnsureCapacity(pooled);
        while (m_spareReleases.Count < pooled) m_spareReleases.Push(new DelayedReleaseObject(null!, 0f));
        m_poolLibrary.Initialize();
    }

    protected override void OnLateTick()
    {
        var pending = m_timedReleaseObjects;
        if (pending == null) return;
        float dt = Time.Delta;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            // A release below may end in an exception; the walk re-reads the count each step.
            if (i >= pending.Count) continue;
            var record = pending[i];
            record.CurrentTime += dt;
            if (record.CurrentTime < record.Delay) continue;
            pending.RemoveAt(i);
            var obj = record.GameObject;
            record.GameObject = null!;
            m_spareReleases.Push(record);
            Release(obj);
        }
    }

    protected override void OnDisable()
    {
        m_poolLibrary?.Shutdown();
    }

    public SceneObject? Acquire(string name) => Acquire(name, Transform.Position, Transform.Rotation, nameOverdraw: false);

    public SceneObject? Acquire(string name, Vector3 position, Quaternion rotation) => Acquire(name, position, rotation, nameOverdraw: true);

    private SceneObject? Acquire(string name, Vector3 position, Quaternion rotation, bool nameOverdraw)
    {
        var node = m_poolLibrary?.Find(name);
        SceneObject? result = node?.Acquire(position, rotation);
        bool pooled = result != null;

        if (result == null && !m_enforcePooling && node != null)
        {
            result = World.Clone(node.Prefab!, position, rotation);
            if (nameOverdraw) result.Name = name;
        }
        if (result == null && m_allowInstantiation)
        {
            var template = World.Resources.Load(name)
                ?? throw new InvalidOperationException($"the resource store holds no template named '{name}'");
            result = World.Clone(template, position, rotation);
        }
        if (result != null && m_detach && pooled) result.Transform.SetParent(null, true);
        if (result != null || m_enforcePooling) return result;
        throw CobaltPoolException.Logged(NotAcquiredMessage);
    }

    public void Release(SceneObject obj)
    {
        var node = m_poolLibrary?.Find(obj.Name);
        if (node == null)
        {
            if (m_allowInstantiation) Destroy(obj);
            return;
        }
        if (node.Release(obj, Transform.Position, Transform.Rotation)) return;
        if (m_enforcePooling) throw CobaltPoolException.Logged(OverdrawMessage);
        Destroy(obj);
    }

    /// <summary>Gives <paramref name="obj"/> back after <paramref name="time"/> seconds; never cancelled by later events.</summary>
    public void Release(SceneObject obj, float time)
    {
        DelayedReleaseObject record;
        if (m_spareReleases.Count > 0)
        {
            record = m_spareReleases.Pop();
            record.GameObject = obj;
            record.Delay = time;
            record.CurrentTime = 0f;
        }
        else record = new DelayedReleaseObject(obj, time);
        (m_timedReleaseObjects ??= new List<DelayedReleaseObject>()).Add(record);
    }

    /// <summary>Makes a new pool at run time, filled at once.</summary>
    public void Add(SceneObject prefab, string name, int amount) => m_poolLibrary?.Add(prefab, name, amount);

    /// <summary>Shuts down and drops a pool; its empty container stays. A name with no pool does nothing.</summary>
    public void Remove(string name)
    {
        var node = m_poolLibrary?.Find(name);
        if (node != null) m_poolLibrary!.Remove(node);
    }

    public SceneObject Instantiate(SceneObject obj) => World.Clone(obj);
    public SceneObject Instantiate(SceneObject obj, Vector3 position, Quaternion rotation) => World.Clone(obj, position, rotation);
    public SceneObject Instantiate(string path) => World.Clone(LoadTemplate(path));
    public SceneObject Instantiate(string path, Vector3 position, Quaternion rotation) => World.Clone(LoadTemplate(path), position, rotation);

    public new void Destroy(SceneObject obj, float time = 0f) => Component.Destroy(obj, time);

    private SceneObject LoadTemplate(string path)
        => World.Resources.Load(path) ?? throw new InvalidOperationException($"the resource store holds no template named '{path}'");
}
