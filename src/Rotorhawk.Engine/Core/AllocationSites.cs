namespace Rotorhawk.Engine;

/// <summary>
/// Where a run's garbage comes from: the main-thread bytes allocated inside each handler, routine, delayed call and
/// world system, less what the handlers nested in it allocated themselves, summed per kind of component and event.
/// Off unless a run asks for it (<c>--alloc-sites</c>); then every handler call reads the thread's allocation counter
/// twice. A frame's records are kept or dropped as a whole, so frames that load a scene can be left out.
/// </summary>
public static class AllocationSites
{
    public sealed class Site
    {
        public string Owner = "";
        public string Event = "";
        /// <summary>The scene object of the first allocation, to find the instance in the scene file.</summary>
        public string Example = "";
        public long Bytes;
        public int Calls;
        public int FirstFrame;
        public int LastFrame;
    }

    private sealed class State
    {
        public readonly Dictionary<(Type, string), Site> Sites = new();
        public readonly Dictionary<(Type, string), (long bytes, int calls, string example)> Frame = new();
        public long[] Nested = new long[64];
        public int Depth;
    }

    [ThreadStatic] private static State? t_state;

    /// <summary>Starts recording on this thread (the one that runs the world).</summary>
    public static void Start() => t_state = new State();

    /// <summary>Stops recording on this thread and forgets what was recorded.</summary>
    public static void Stop() => t_state = null;

    public static bool Enabled => t_state != null;

    /// <summary>The counter before a handler runs; -1 when nothing is recorded, which <see cref="Exit"/> ignores.</summary>
    public static long Enter()
    {
        var s = t_state;
        if (s == null) return -1;
        if (++s.Depth == s.Nested.Length) Array.Resize(ref s.Nested, s.Nested.Length * 2);
        s.Nested[s.Depth] = 0;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    public static void Exit(long start, object owner, string evt)
    {
        if (start < 0) return;
        var s = t_state;
        if (s == null) return;
        long total = GC.GetAllocatedBytesForCurrentThread() - start;
        long own = total - s.Nested[s.Depth];
        s.Depth--;
        if (own > 0)
        {
            var key = (owner.GetType(), evt);
            s.Frame.TryGetValue(key, out var f);
            string example = f.example ?? (owner is Component c ? c.SceneObjectOrNull?.Path ?? "" : "");
            s.Frame[key] = (f.bytes + own, f.calls + 1, example);
        }
        // What the bookkeeping itself allocated is nobody's garbage: the enclosing site leaves it out too.
        s.Nested[s.Depth] += GC.GetAllocatedBytesForCurrentThread() - start;
    }

    /// <summary>Ends a frame: its records join the run's unless the frame loaded a scene.</summary>
    public static void EndFrame(int frame, bool keep, long frameBytes)
    {
        var s = t_state;
        if (s == null) return;
        // The engine's own work between handlers (the frame loop, physics outside the events, recycling).
        long outside = frameBytes - s.Nested[0];
        if (outside > 0)
        {
            s.Frame.TryGetValue((typeof(Runtime), "outside handlers"), out var o);
            s.Frame[(typeof(Runtime), "outside handlers")] = (o.bytes + outside, o.calls + 1, "");
        }
        s.Nested[0] = 0;
        if (keep)
        {
            foreach (var (key, f) in s.Frame)
            {
                if (!s.Sites.TryGetValue(key, out var site))
                {
                    site = new Site { Owner = key.Item1.Name, Event = key.Item2, Example = f.example, FirstFrame = frame };
                    s.Sites[key] = site;
                }
                site.Bytes += f.bytes;
                site.Calls += f.calls;
                site.LastFrame = frame;
            }
        }
        s.Frame.Clear();
        s.Depth = 0;
    }

    /// <summary>The sites recorded so far, most bytes first.</summary>
    public static List<Site> Report()
    {
        var list = t_state == null ? new List<Site>() : new List<Site>(t_state.Sites.Values);
        list.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        return list;
    }
}
