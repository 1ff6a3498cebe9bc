/*
 * Runs routines, delayed calls and messages against a fresh Runtime whose clock moves only when
 * the test calls Frame or Run. Waiter and SteadyWorker leave traces in plain fields (Marks, calls,
 * resumes), and the tests compare those with the number of frames or steps run. Frame counts are
 * picked to land just before and just after a due time, so rounding in the summed time cannot tip
 * a result. The last class repeats the same work with many objects and checks that a settled frame
 * allocates no memory.
 */
using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Engine.Tests;

public sealed class Waiter : Behaviour
{
    public readonly List<string> Marks = new();
    public int calls;
    public float lastDamage;

    public IEnumerator WaitTwoSeconds()
    {
        Marks.Add($"begin@{Time.Time:0.00}");
        yield return Wait.Seconds(2f);
        Marks.Add($"end@{Time.Time:0.00}");
    }

    /// <summary>
    /// Runs once inside StartRoutine and then once per frame, so calls ends up as frames plus one.
    /// It has no exit of its own; something outside must end it.
    /// </summary>
    public IEnumerator Counter()
    {
        while (true) { calls++; yield return null; }
    }

    public IEnumerator PhysicsSteps()
    {
        for (int i = 0; i < 3; i++) { Marks.Add($"step{Time.PhysicsStepCount}"); yield return Wait.PhysicsStep; }
    }

    public IEnumerator Outer()
    {
        Marks.Add("outer-begin");
        // Yielding another enumerator runs it at once up to its first wait, and the outer routine
        // goes on only when the inner one has finished.
        yield return Inner();
        Marks.Add("outer-end");
    }

    private IEnumerator Inner()
    {
        Marks.Add("inner");
        yield return Wait.Seconds(0.5f);
        Marks.Add("inner-end");
    }

    public void Ping() => calls++;
    public void Damage(float amount) => lastDamage = amount;
}


/// <summary>
/// xunit does not run classes of one collection in parallel, which matters because Log and Time are
/// reached statically.
/// </summary>
[Collection(Measured.Alone)]
public class RoutineAndCallTests
{
    private static (Runtime rt, Waiter w) World()
    {
        var rt = new Runtime();
        var w = rt.CreateObject("w").AddComponent<Waiter>();
        return (rt, w);
    }

    [Fact]
    public void WaitSecondsCountsScaledGameTime()
    {
        var (rt, w) = World();
        rt.Frame(0.1f);
        w.StartRoutine(w.WaitTwoSeconds());
        rt.Clock.Scale = 0.5f;
        rt.Run(39, 0.1f); // 1.95 s of game time
        Assert.Single(w.Marks);
        // Two more frames bring game time to 2.05 s, just past the wait.
        rt.Run(2, 0.1f);
        Assert.Equal(2, w.Marks.Count);
        // At scale 0 game time stands still, so a wait in seconds cannot end however many frames
        // run.
        rt.Clock.Scale = 0f;
        var r = w.StartRoutine(w.WaitTwoSeconds());
        rt.Run(100, 0.1f);
        Assert.False(r.IsDone);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(101f)]
    public void ATimeScaleThatWouldStallTheFrameIsRefused(float scale)
    {
        var rt = new Runtime();
        // NaN compares false with everything, so a plain range check would let it through; it has
        // its own case here. The old scale must survive the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Clock.Scale = scale);
        Assert.Equal(1f, rt.Clock.Scale);
        rt.Clock.Scale = Clock.MaxScale;
        rt.Frame(1f / 60f);
        Assert.Equal(100f / 60f, rt.Clock.Time, 3);
    }

    [Fact]
    public void RoutinesSurviveDisableButEndOnDeactivation()
    {
        var (rt, w) = World();
        w.StartRoutine(w.Counter());
        rt.Run(3);
        w.Enabled = false;
        rt.Run(3);
        Assert.Equal(7, w.calls); // one at start plus six frames
        // Deactivation ends the routine for good: activating the object again does not restart it,
        // so calls stays at 7.
        w.SceneObject.SetActive(false);
        w.SceneObject.SetActive(true);
        rt.Run(3);
        Assert.Equal(7, w.calls);
    }

    [Fact]
    public void PhysicsWaitsResumeOncePerStepAndNestedRoutinesRunInline()
    {
        var (rt, w) = World();
        rt.Clock.FixedStep = 0.02f;
        w.StartRoutine(w.PhysicsSteps());
        // The first mark, step0, was made inside StartRoutine before this frame ran.
        rt.Frame(0.04f); // two steps in one frame
        Assert.Equal(new[] { "step0", "step1", "step2" }, w.Marks);

        w.Marks.Clear();
        var outer = w.StartRoutine(w.Outer());
        Assert.Equal(new[] { "outer-begin", "inner" }, w.Marks);
        // 31 frames are about 0.517 s, just over the inner wait of 0.5 s.
        rt.Run(31, 1f / 60f);
        Assert.Equal(new[] { "outer-begin", "inner", "inner-end", "outer-end" }, w.Marks);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void DelayedAndRepeatingCallsByName()
    {
        var (rt, w) = World();
        w.CallLater("Ping", 0.5f);
        // 29 frames are about 0.483 s, still short of the delay; two more pass it.
        rt.Run(29, 1f / 60f);
        Assert.Equal(0, w.calls);
        rt.Run(2, 1f / 60f);
        Assert.Equal(1, w.calls);

        w.calls = 0;
        w.CallRepeating("Ping", 0.1f, 0.25f);
        Assert.True(w.IsCallPending("Ping"));
        rt.Run(60, 1f / 60f); // due at about 0.1, 0.35, 0.6, 0.85
        Assert.Equal(4, w.calls);
        w.CancelCall("Ping");
        rt.Run(60, 1f / 60f);
        Assert.Equal(4, w.calls);
        Assert.False(w.IsCallPending("Ping"));
    }

    [Fact]
    public void MessagesReachOnlyTheTargetAndConvertIntToFloat()
    {
        var (rt, w) = World();
        var child = rt.CreateObject("child", w.Transform).AddComponent<Waiter>();
        w.SceneObject.SendMessage("Damage", 16);
        Assert.Equal(16f, w.lastDamage);
        Assert.Equal(0f, child.lastDamage);

        // Cleared so that the empty check below sees only what this send logs.
        Log.Clear();
        w.SceneObject.SendMessage("NoSuchMethod", 3f);
        Assert.Empty(Log.Entries);
        w.SceneObject.SendMessage("NoSuchMethod", 3f, requireReceiver: true);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchMethod"));

        w.SceneObject.SendMessage("Ping");
        Assert.Equal(1, w.calls);
    }
}

/// <summary>A behaviour doing each per-frame engine job at once: a tick that sends a message, routines waiting frames, steps and seconds.</summary>
public sealed class SteadyWorker : Behaviour
{
    public SceneObject? target;
    public int ticks, resumes;
    protected internal override void OnTick() { ticks++; target?.SendMessage("Damage", 2f); target?.SendMessage("Ping"); }
    protected internal override void OnLateTick() => ticks++;
    protected internal override void OnPhysicsTick() => ticks++;

    /// <summary>
    /// One round waits a frame, then a physics step, then 0.05 s, so the routine passes through the
    /// three kinds of wait in turn.
    /// </summary>
    public IEnumerator Loop()
    {
        while (true)
        {
            resumes++;
            yield return null;
            yield return Wait.PhysicsStep;
            yield return Wait.Seconds(0.05f);
        }
    }

    public void Beat() => resumes++;
}

[Collection(Measured.Alone)]
public class SteadyFrameTests
{
    [Fact]
    public void SteadyFramesOfTicksRoutinesCallsAndMessagesAllocateNothing()
    {
        var rt = new Runtime();
        var target = rt.CreateObject("target");
        target.AddComponent<Waiter>();
        var workers = new List<SteadyWorker>();
        for (int i = 0; i < 50; i++)
        {
            var w = rt.CreateObject("worker" + i).AddComponent<SteadyWorker>();
            w.target = target;
            w.StartRoutine(w.Loop());
            w.CallRepeating("Beat", 0.01f, 0.03f);
            workers.Add(w);
        }
        // Half a second of warm-up lets buffers grow and first-use work finish before measuring
        // starts.
        rt.Run(30, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(120, 1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Shows that the zero above was measured while routines and repeating calls really ran.
        Assert.All(workers, w => Assert.True(w.resumes > 40));
        Assert.Equal(2f, target.GetComponent<Waiter>()!.lastDamage);
    }
}
