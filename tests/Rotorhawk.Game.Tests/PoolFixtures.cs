using Rotorhawk.Engine;

/// <summary>Counts start logic runs; the count is run-time state, so every clone starts at zero.</summary>
public sealed class StartCounter : Behaviour
{
    private int _starts;
    public int Starts => _starts;
    protected override void OnStart() => _starts++;
}

/// <summary>Records enable, disable and reuse calls of a simple-pool instance, with the position seen at reuse.</summary>
public sealed class ReuseProbe : PoolObject
{
    private readonly List<string> _events = new();
    public List<string> Events => _events;
    public System.Numerics.Vector3 PositionAtReuse;
    protected override void OnEnable() => _events.Add("enable");
    protected override void OnDisable() => _events.Add("disable");
    public override void OnObjectReuse() { _events.Add("reuse"); PositionAtReuse = Transform.Position; }
    public void TakeOutOfPlay() => Destroy();
}

/// <summary>Goes straight back to the pool from its start logic, as a shot that hits point-blank does.</summary>
public sealed class ReleasesAtStart : Behaviour
{
    protected override void OnStart() => ObjectPoolManager.Instance.Release(SceneObject);
}

/// <summary>Goes straight back to the pool from its enable event, as a rocket that hits on its first step does.</summary>
public sealed class ReleasesAtEnable : Behaviour
{
    protected override void OnEnable() => ObjectPoolManager.Instance.Release(SceneObject);
}

internal static class PoolWorld
{
    /// <summary>A template tree (no world) with a start counter on the root and on one child.</summary>
    public static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        t.AddComponent<StartCounter>();
        var child = new SceneObject("child");
        child.Transform.SetParent(t.Transform, false);
        child.AddComponent<StartCounter>();
        return t;
    }

    /// <summary>A world with the "pool" manager holding the given pools, started by one frame.</summary>
    public static (Runtime rt, ObjectPoolManager mgr) Create(params (string name, int max, SceneObject? prefab)[] pools)
        => Create(null, pools);

    public static (Runtime rt, ObjectPoolManager mgr) Create(Action<ObjectPoolManager>? configure, params (string name, int max, SceneObject? prefab)[] pools)
    {
        Log.Clear();
        var rt = new Runtime();
        var host = rt.CreateObject("pool");
        host.Transform.Position = new System.Numerics.Vector3(100, 0, 0);
        var mgr = host.AddComponent<ObjectPoolManager>();
        foreach (var (name, max, prefab) in pools) mgr.PoolLibrary!.Nodes.Add(new Cobalt.PoolLibraryNode(max, name, prefab));
        configure?.Invoke(mgr);
        rt.Frame(1f / 60f);
        return (rt, mgr);
    }
}
