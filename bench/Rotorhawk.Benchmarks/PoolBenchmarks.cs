using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Cobalt;
using Rotorhawk.Engine;

namespace Rotorhawk.Benchmarks;

/// <summary>Behaviours of a pooled shot: start logic, enable and disable handlers, a physics tick.</summary>
public sealed class ShotPart : Behaviour
{
    public int starts, enables;
    protected internal override void OnStart() => starts++;
    protected internal override void OnEnable() => enables++;
    protected internal override void OnDisable() => enables--;
    protected internal override void OnPhysicsTick() { }
}

/// <summary>The pool library's hot path (hand out and take back) and the cost of filling a pool at level start.</summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 3, iterationCount: 8)]
public class PoolBenchmarks
{
    private Runtime _rt = null!;
    private ObjectPoolManager _mgr = null!;
    private SceneObject _template = null!;
    private static readonly Vector3 Muzzle = new(1, 2, 3);
    private static readonly Quaternion Aim = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);

    /// <summary>A shot of 8 behaviours: 4 on the root, 2 on each of two children.</summary>
    internal static SceneObject ShotTemplate()
    {
        var t = new SceneObject("Bullet");
        for (int i = 0; i < 4; i++) t.AddComponent<ShotPart>();
        for (int c = 0; c < 2; c++)
        {
            var child = new SceneObject("part" + c);
            child.Transform.SetParent(t.Transform, false);
            child.AddComponent<ShotPart>();
            child.AddComponent<ShotPart>();
        }
        return t;
    }

    internal static (Runtime rt, ObjectPoolManager mgr) World(SceneObject template, int size)
    {
        var rt = new Runtime();
        var mgr = rt.CreateObject("pool").AddComponent<ObjectPoolManager>();
        mgr.PoolLibrary!.Nodes.Add(new PoolLibraryNode(size, "Bullet", template));
        rt.Frame(1f / 60f);
        return (rt, mgr);
    }

    [GlobalSetup]
    public void Setup()
    {
        _template = ShotTemplate();
        (_rt, _mgr) = World(_template, 100);
        // Every instance has had its first start: the steady state of play.
        var all = new List<SceneObject>();
        for (int i = 0; i < 100; i++) all.Add(_mgr.Acquire("Bullet", Muzzle, Aim)!);
        _rt.Frame(1f / 60f);
        foreach (var o in all) _mgr.Release(o);
        _rt.Frame(1f / 60f);
    }

    [Benchmark(Description = "acquire + release, 8 behaviours")]
    public void AcquireRelease()
    {
        _rt.MakeCurrent();
        var shot = _mgr.Acquire("Bullet", Muzzle, Aim)!;
        _mgr.Release(shot);
    }

    [Benchmark(Description = "timed release through the late tick")]
    public void TimedRelease()
    {
        _rt.MakeCurrent();
        var shot = _mgr.Acquire("Bullet", Muzzle, Aim)!;
        _mgr.Release(shot, 0f);
        _rt.Frame(1f / 60f);
    }

    [Benchmark(Description = "start-up filling a pool of 500")]
    public ObjectPoolManager CreatePool500() => World(_template, 500).mgr;
}
