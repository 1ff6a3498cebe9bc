using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Cobalt;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Benchmarks;

/// <summary>
/// 1,000 pooled bullets in flight among 200 static boxes: every physics step each bullet casts one ray of its
/// step length and moves. The bullets fly parallel to the boxes' rows, so they stay in flight.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 3, iterationCount: 8)]
public class BulletBenchmarks
{
    private Runtime _rt = null!;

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
            mgr.Acquire("Bullet", new Vector3((i % 20) * 6f, 0f, (i / 20) * 0.5f - 20f), Quaternion.Identity);
        _rt.Run(5, 0.02f);
    }

    [Benchmark(Description = "one physics step, 1,000 bullets")]
    public void Step()
    {
        _rt.MakeCurrent();
        _rt.Frame(0.02f);
    }
}
