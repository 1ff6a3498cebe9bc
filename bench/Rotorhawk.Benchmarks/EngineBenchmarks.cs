/*
 * Measures the engine's per-frame paths on three separate worlds, so the load of one stays out of
 * another's figures. Setup fills one world with ticking behaviours, one with endless routines and
 * one with tagged objects plus a message target, all with a fixed step of zero. The two frame
 * benchmarks make their own world current before they advance it, while the message and tag
 * benchmarks act directly on objects kept from the setup.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Rotorhawk.Engine;

namespace Rotorhawk.Benchmarks;

public sealed class Ticker : Behaviour
{
    public int n;
    protected internal override void OnTick() => n++;
}

public sealed class Sleeper : Behaviour
{
    public int n;
    /// <summary>
    /// Never finishes: each resume adds one and yields null, so the same routine is there to resume
    /// in every measured frame.
    /// </summary>
    public IEnumerator Loop() { while (true) { n++; yield return null; } }
    public void Damage(float amount) => n += (int)amount;
}

/// <summary>Frame dispatch, routine resumes, named messages and tag look-ups: the engine's per-frame paths.</summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, warmupCount: 3, iterationCount: 8)]
public class EngineBenchmarks
{
    private Runtime _ticks = null!, _routines = null!, _world = null!;
    private SceneObject _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ticks = new Runtime();
        _ticks.Clock.FixedStep = 0f;
        for (int i = 0; i < 10_000; i++) _ticks.CreateObject("t" + i).AddComponent<Ticker>();
        _ticks.Frame(1f / 60f);

        _routines = new Runtime();
        _routines.Clock.FixedStep = 0f;
        for (int i = 0; i < 10_000; i++)
        {
            var s = _routines.CreateObject("r" + i).AddComponent<Sleeper>();
            s.StartRoutine(s.Loop());
        }
        _routines.Frame(1f / 60f);

        _world = new Runtime();
        _world.Clock.FixedStep = 0f;
        for (int i = 0; i < 1_000; i++)
        {
            var o = _world.CreateObject("o" + i);
            // Index 999 alone is tagged Player; below it, even indices get Enemy and odd ones
            // Untagged, so exactly one object matches the search.
            o.Tag = i == 999 ? "Player" : (i % 2 == 0 ? "Enemy" : "Untagged");
        }
        _target = _world.CreateObject("target");
        _target.AddComponent<Sleeper>();
        // Sends the message once here, so work done only on a first send stays out of the figures.
        _target.SendMessage("Damage", 1f);
    }

    /// <summary>One frame dispatching a frame tick to 10,000 behaviours.</summary>
    [Benchmark]
    public void FrameTick10k() { _ticks.MakeCurrent(); _ticks.Frame(1f / 60f); }

    /// <summary>One frame resuming 10,000 routines that each wait a frame.</summary>
    [Benchmark]
    public void Routines10k() { _routines.MakeCurrent(); _routines.Frame(1f / 60f); }

    [Benchmark]
    public void NamedMessage() => _target.SendMessage("Damage", 2f);

    [Benchmark]
    public SceneObject? FindByTagAmong1000() => _world.FindWithTag("Player");
}
