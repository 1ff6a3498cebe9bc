using System.Collections;

namespace Rotorhawk.Engine;

/// <summary>What a timed routine yields to wait. The engine reads a wait the moment it is yielded, so one shared instance serves all.</summary>
public abstract class WaitInstruction { internal WaitInstruction() { } }

public sealed class WaitSeconds : WaitInstruction
{
    internal float Seconds;
    internal bool Unscaled;
}

public sealed class WaitPhysicsStep : WaitInstruction { }

/// <summary>Waits a timed routine can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    [ThreadStatic] private static WaitSeconds? s_seconds;
    public static readonly WaitPhysicsStep PhysicsStep = new();

    /// <summary>Waits N seconds of scaled game time.</summary>
    public static WaitInstruction Seconds(float seconds)
    {
        var w = s_seconds ??= new WaitSeconds();
        w.Seconds = seconds;
        w.Unscaled = false;
        return w;
    }

    /// <summary>Waits N seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds)
    {
        var w = s_seconds ??= new WaitSeconds();
        w.Seconds = seconds;
        w.Unscaled = true;
        return w;
    }

    public static object? NextFrame => null;
}

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, Seconds, RealSeconds, Physics, Routine }

    internal Component Owner = null!;
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Due;
    internal Routine? Awaited;
    internal int LastResumeFrame = -1;
    // In the runner's list: a finished record leaves it at the end of the frame.
    internal bool Listed;
    // Given up by its body (restarted while this record was still listed): a spare once it leaves the list.
    internal bool Released;
    public bool IsDone { get; internal set; }

    /// <summary>A record for an <see cref="IRoutineBody"/> to start with, made with the body rather than at its first start.</summary>
    public static Routine Ready() => new() { IsDone = true };
}

/// <summary>
/// A routine body made once and started again and again (a unit's decision queue, a panel's fade). It keeps the
/// record of its last run, and a start after that run is over takes the record back instead of making a new one, so
/// restarting it makes no garbage. A handle to an earlier run then follows the body's current run. A body started
/// again in the frame its last run ended takes one of the runner's spare records instead (the ended one is still in
/// the frame's list, and a restarted routine runs after the others, as a new one does). A body made while its level
/// loads can start with <see cref="Routine.Ready"/>, so its first start makes none either.
/// </summary>
public interface IRoutineBody : IEnumerator
{
    Routine? Record { get; set; }
}

/// <summary>Runs the timed routines of one world.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime _rt;
    private readonly List<Routine> _routines = new(1024);
    private readonly Stack<Routine> _spares = new(64);
    private bool _dirty;

    internal RoutineRunner(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < 16; i++) _spares.Push(new Routine { IsDone = true });
        // The shared wait of this thread is made with its world, not at the first routine that waits in play.
        _ = Wait.Seconds(0f);
    }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        Routine r;
        if (body is IRoutineBody { Record: { IsDone: true } kept } reusable && (kept.Owner == owner || kept.Owner == null))
        {
            r = kept;
            if (kept.Listed)
            {
                kept.Released = true;
                r = _spares.Count > 0 ? _spares.Pop() : new Routine();
                reusable.Record = r;
            }
            r.Owner = owner;
            r.Stack.Clear();
            r.Kind = default;
            r.Due = 0;
            r.Awaited = null;
            r.LastResumeFrame = -1;
            r.IsDone = false;
        }
        else
        {
            r = new Routine { Owner = owner };
            if (body is IRoutineBody fresh) fresh.Record = r;
        }
        r.Stack.Add(body);
        if (owner.SceneObjectOrNull is not { ActiveInHierarchy: true } || owner._destroyed)
        {
            // A routine cannot start on an inactive object.
            r.IsDone = true;
            Log.Error($"routine not started: {owner} is inactive");
            return r;
        }
        _routines.Add(r);
        r.Listed = true;
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Stack.Clear();
        _dirty = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && !r.IsDone) Stop(r);
    }

    internal void StopAll(SceneObject obj)
    {
        foreach (var r in _routines)
            if (!r.IsDone && r.Owner.SceneObjectOrNull == obj) Stop(r);
    }

    /// <summary>Resumes the routines due after the frame ticks.</summary>
    internal void RunFrame()
    {
        double now = _rt.Clock.TimeAsDouble, real = _rt.Clock.UnscaledTimeAsDouble;
        int frame = _rt.Clock.FrameCount;
        // Routines started during this pass wait for the next one.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.LastResumeFrame == frame) continue;
            bool due = r.Kind switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.Seconds => now >= r.Due,
                Routine.WaitKind.RealSeconds => real >= r.Due,
                Routine.WaitKind.Routine => r.Awaited!.IsDone,
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes the routines that wait for the physics step, after the physics ticks.</summary>
    internal void RunPhysics()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.Physics) Advance(r);
        }
    }

    private void Advance(Routine r)
    {
        r.LastResumeFrame = _rt.Clock.FrameCount;
        while (true)
        {
            if (r.IsDone) return;
            var top = r.Stack[^1];
            bool more;
            long alloc = AllocationSites.Enter();
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Runtime.ReportHandlerError(r.Owner, "timed routine", e);
                AllocationSites.Exit(alloc, r.Owner, "timed routine");
                Stop(r);
                return;
            }
            AllocationSites.Exit(alloc, r.Owner, "timed routine");
            if (r.IsDone) return;
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0) { r.IsDone = true; _dirty = true; return; }
                continue; // the enclosing routine goes on at once
            }
            switch (top.Current)
            {
                case null: r.Kind = Routine.WaitKind.Frame; return;
                case WaitSeconds w:
                    r.Kind = w.Unscaled ? Routine.WaitKind.RealSeconds : Routine.WaitKind.Seconds;
                    r.Due = (w.Unscaled ? _rt.Clock.UnscaledTimeAsDouble : _rt.Clock.TimeAsDouble) + w.Seconds;
                    return;
                case WaitPhysicsStep: r.Kind = Routine.WaitKind.Physics; return;
                case IEnumerator nested: r.Stack.Add(nested); continue;
                case Routine other: r.Kind = Routine.WaitKind.Routine; r.Awaited = other; return;
                default: r.Kind = Routine.WaitKind.Frame; return;
            }
        }
    }

    private void Compact()
    {
        if (!_dirty) return;
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) { _routines[kept++] = r; continue; }
            r.Listed = false;
            if (r.Released)
            {
                r.Released = false;
                r.Owner = null!;
                _spares.Push(r);
            }
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
        _dirty = false;
    }
}
