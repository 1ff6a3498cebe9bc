/*
 * Measures the physics step and ray casts in three independent set-ups: resting boxes, rays among
 * scattered bodies, and trigger zones. Each setup builds its world and steps it before measuring,
 * so the benchmarks start from a world already in motion or at rest, not from a fresh one. The
 * step benchmark keeps a second world in bare Jitter2, built from the same positions and stepped
 * by the same time, as the baseline for the engine's overhead. The worlds persist between
 * invocations, so each measured step continues from the last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using RigidBody = Rotorhawk.Engine.Physics.RigidBody;

namespace Rotorhawk.Benchmarks;

/// <summary>Counts trigger events so that dispatch really runs.</summary>
public sealed class TriggerCounter : Behaviour
{
    public int n;
    protected internal override void OnTriggerEnter(Collider other) => n++;
    protected internal override void OnTriggerStay(Collider other) => n++;
}

/// <summary>
/// One physics step of 500 awake boxes resting on a ground, through the engine and with bare Jitter2 set up
/// the same way (single-threaded, deterministic solver, no damping, sleeping off so every body is solved).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 2, iterationCount: 5)]
public class PhysicsStepBenchmarks
{
    private const int Count = 500;
    private Runtime _rt = null!;
    private World _bare = null!;

    /// <summary>
    /// Lays the boxes out in rows of 23, with centres 1.5 m apart, so unit boxes have 0.5 m between
    /// them. Index 24 is column 1, row 1: (-15.5, 0.5, -15.5). The height of 0.5 puts the underside
    /// of a unit box at zero, just on the ground's top face.
    /// </summary>
    private static Vector3 Spot(int i) => new(i % 23 * 1.5f - 17f, 0.5f, i / 23 * 1.5f - 17f);

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        // With deactivation on, resting boxes could fall asleep and the step would have less to
        // solve; the bare world gets the same setting.
        _rt.Physics.Jitter.AllowDeactivation = false;
        var ground = _rt.CreateObject("ground");
        // The ground is 1 m thick, so a centre at -0.5 puts its top face at height zero. The bare
        // ground below repeats these numbers; change both together or the comparison no longer
        // holds.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        for (int i = 0; i < Count; i++)
        {
            var o = _rt.CreateObject("box" + i);
            o.Transform.Position = Spot(i);
            o.AddComponent<RigidBody>();
            o.AddComponent<BoxCollider>();
        }

        _bare = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        var g = _bare.CreateRigidBody();
        g.AddShape(new BoxShape(100, 1, 100));
        g.Position = new JVector(0, -0.5f, 0);
        g.MotionType = MotionType.Static;
        for (int i = 0; i < Count; i++)
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            var p = Spot(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0f, 0f);
        }
        // Settle both into resting contact.
        for (int i = 0; i < 100; i++)
        {
            // Both worlds take 100 steps of 0.02 s, two seconds of simulated time, in step with
            // each other. The false argument keeps Jitter on a single thread, as in the measured
            // call.
            _rt.Physics.Step(0.02f);
            _bare.Step(0.02f, false);
        }
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step, 500 bodies")]
    public void BareJitter() => _bare.Step(0.02f, false);

    [Benchmark(Description = "engine physics step, 500 bodies")]
    public void Engine() => _rt.Physics.Step(0.02f);
}

/// <summary>10,000 ray casts of 20 m among 500 bodies; the figures are per cast.</summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 2, iterationCount: 5)]
public class PhysicsRaycastBenchmarks
{
    private const int Casts = 10_000;
    private Runtime _rt = null!;
    private readonly Vector3[] _origins = new Vector3[Casts], _dirs = new Vector3[Casts];

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        // The fixed seed gives the same bodies and rays in every run, so figures can be compared.
        // Bodies and rays draw from one sequence, so an extra draw in the first loop changes all
        // the rays too.
        var rnd = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var o = _rt.CreateObject("b" + i);
            // Every third body goes on layer 9: 167 of the 500, leaving 333 on layer 0. The masked
            // benchmark depends on this number.
            o.Layer = i % 3 == 0 ? 9 : 0;
            o.Transform.Position = new Vector3(rnd.NextSingle() * 100 - 50, rnd.NextSingle() * 20, rnd.NextSingle() * 100 - 50);
            // Without gravity the bodies do not fall out of the volume the rays start in.
            o.AddComponent<RigidBody>().UseGravity = false;
            if (i % 2 == 0) o.AddComponent<BoxCollider>(); else o.AddComponent<SphereCollider>();
        }
        for (int i = 0; i < Casts; i++)
        {
            _origins[i] = new Vector3(rnd.NextSingle() * 100 - 50, rnd.NextSingle() * 20, rnd.NextSingle() * 100 - 50);
            // Unit length makes the 20 passed to the casts a distance in metres, whatever the
            // random components were.
            _dirs[i] = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f));
        }
        _rt.Physics.Step(0.02f);
    }

    [Benchmark(OperationsPerInvoke = Casts, Description = "ray cast 20 m, default layers")]
    public int Raycast()
    {
        var pw = _rt.Physics;
        int hits = 0;
        for (int i = 0; i < Casts; i++)
            if (pw.Raycast(_origins[i], _dirs[i], out _, 20f, Layers.DefaultRaycastLayers)) hits++;
        // Returning the count gives the casts a result that is used, so the JIT cannot drop the
        // loop as dead code.
        return hits;
    }

    /// <summary>
    /// The mask 1 &lt;&lt; 9 has only bit 9 set, so it selects the layer given to every third body
    /// in the setup. Origins and directions are those of the other benchmark, which leaves the mask
    /// as the difference between the two.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Casts, Description = "ray cast 20 m, one layer")]
    public int RaycastMasked()
    {
        var pw = _rt.Physics;
        int hits = 0;
        for (int i = 0; i < Casts; i++)
            if (pw.Raycast(_origins[i], _dirs[i], out _, 20f, 1 << 9)) hits++;
        return hits;
    }
}

/// <summary>200 trigger zones, half of them holding a body, in steady state: one physics step.</summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 2, iterationCount: 5)]
public class PhysicsTriggerBenchmarks
{
    private Runtime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        for (int i = 0; i < 200; i++)
        {
            var zone = _rt.CreateObject("zone" + i);
            zone.Transform.Position = new Vector3(i % 20 * 3, 0, i / 20 * 3);
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            zone.AddComponent<TriggerCounter>();
            // Odd zones stop here and stay empty; the 100 even ones go on to get a body.
            if (i % 2 != 0) continue;
            var b = _rt.CreateObject("b" + i);
            // The body starts at the zone's centre with a radius of 0.3 and no gravity, so it
            // stays inside and keeps the trigger contact alive.
            b.Transform.Position = zone.Transform.Position;
            b.AddComponent<RigidBody>().UseGravity = false;
            b.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        // Runs past the first contacts, so the measured steps see lasting overlaps and not the
        // burst of enter events.
        for (int i = 0; i < 100; i++) _rt.Physics.Step(0.02f);
    }

    [Benchmark(Description = "physics step, 200 triggers")]
    public void Step() => _rt.Physics.Step(0.02f);
}
