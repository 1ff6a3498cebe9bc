using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Cobalt;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Benchmarks;

/// <summary>
/// 1,000 pooled bullets in flight among 200 static boxes: every physics step each bullet casts one ray of its
/// step length and moves. The bullets fly parallel to the boxes' rows, so they stay in flight; each iteration
/// puts them back among the boxes and lasts 64 frames (6.4 m of flight), so every measured frame has them there.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 3, iterationCount: 12, invocationCount: 64)]
public class BulletBenchmarks
{
    private Runtime _rt = null!;
    private readonly List<SceneObject> _bullets = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        _rt.Clock.FixedStep = 0.02f;
        for (int i = 0; i < 200; i++)
        {
            var box = _rt.CreateObject("box" + i);
            box.Transform.Position = new Vector3((i % 20) * 6f + 3f, 0f, (i / 20) * 6f);
            box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        }
        var template = new SceneObject("Bullet");
        var b = template.AddComponent<Bulletfrompool>();
        b.speed = 5f;
        b.layerMask = Layers.AllLayers;
        b.maxLifeTime = 1e6f;
        var mgr = _rt.CreateObject("pool").AddComponent<ObjectPoolManager>();
        mgr.PoolLibrary!.Nodes.Add(new PoolLibraryNode(1000, "Bullet", template));
        _rt.Frame(0.02f);
        for (int i = 0; i < 1000; i++)
            _bullets.Add(mgr.Acquire("Bullet", Start(i), Quaternion.Identity)!);
        _rt.Run(5, 0.02f);
    }

    // Rows between the boxes' columns, from 5 m to 45 m along the 54 m the boxes cover.
    private static Vector3 Start(int i) => new((i % 20) * 6f, 0f, (i / 20) * 0.8f + 5f);

    [IterationSetup]
    public void AmongTheBoxes()
    {
        for (int i = 0; i < _bullets.Count; i++) _bullets[i].Transform.Position = Start(i);
        _rt.MakeCurrent();
        _rt.Frame(0.02f);
    }

    [Benchmark(Description = "one physics step, 1,000 bullets")]
    public void Step()
    {
        _rt.MakeCurrent();
        _rt.Frame(0.02f);
    }
}
