/*
 * Holds calls that wait on the world's game clock. Schedule resolves the method name to an invoker
 * through Messages and files a record taken from a free stack; the cancel methods only mark
 * records. Run fires what is due, then takes marked records out of the list and returns them to
 * the stack.
 */
namespace Rotorhawk.Engine;

/// <summary>Delayed and repeating calls of a component's own method by name.</summary>
public sealed class DelayedCalls
{
    private sealed class Call
    {
        public Component Target = null!;
        public string Method = "";
        public Action<Component>? Invoker;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly Runtime _rt;
    private readonly List<Call> _calls = new(256);
    private readonly Stack<Call> _free = new(4 * ReadyCalls);

    // Records for the delayed calls a busy level has waiting at once, made with the world.
    private const int ReadyCalls = 64;

    internal DelayedCalls(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < ReadyCalls; i++) _free.Push(new Call());
    }

    /// <summary>
    /// Cancelled records still count until the next Run sweeps them out.
    /// </summary>
    public int Count => _calls.Count;

    internal void Schedule(Component target, string method, float delay, float period)
    {
        var inv = Messages.NoArgInvoker(target.GetType(), method);
        if (inv == null)
        {
            Log.Error($"{target} has no method '{method}' to call later");
            return;
        }
        var c = _free.Count > 0 ? _free.Pop() : new Call();
        c.Target = target; c.Method = method; c.Invoker = inv;
        // A negative delay counts as zero.
        c.Due = _rt.Clock.TimeAsDouble + MathF.Max(0f, delay);
        c.Period = period;
        c.Cancelled = false;
        _calls.Add(c);
    }

    /// <summary>
    /// A null method matches every call of the target. Marking instead of removing keeps Run's
    /// indices valid when a running call cancels.
    /// </summary>
    internal void Cancel(Component target, string? method)
    {
        foreach (var c in _calls)
            if (c.Target == target && (method == null || c.Method == method)) c.Cancelled = true;
    }

    internal bool IsPending(Component target, string method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Target == target && c.Method == method) return true;
        return false;
    }

    internal void CancelAll(SceneObject obj)
    {
        foreach (var c in _calls)
            if (c.Target.SceneObjectOrNull == obj) c.Cancelled = true;
    }

    internal void Run()
    {
        double now = _rt.Clock.TimeAsDouble;
        // Calls scheduled by a running call land past n, so even a zero delay waits for the next
        // Run.
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || now < c.Due) continue;
            if (c.Target._destroyed) { c.Cancelled = true; continue; }
            // Rescheduled before invoking, so the method can cancel its own repeat. Stepping from
            // Due avoids drift: due 1.0, period 0.5, run at 1.7 fires once, and the next Run fires
            // the 1.5 call.
            if (c.Period > 0f) c.Due += c.Period;
            else c.Cancelled = true;
            long alloc = AllocationSites.Enter();
            try { c.Invoker!(c.Target); }
            catch (Exception e) { Runtime.ReportHandlerError(c.Target, "delayed call " + c.Method, e); }
            AllocationSites.Exit(alloc, c.Target, "delayed call");
        }
        // Backwards, so RemoveAt shifts only records already visited.
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (!c.Cancelled) continue;
            _calls.RemoveAt(i);
            c.Target = null!; c.Invoker = null;
            _free.Push(c);
        }
    }
}
