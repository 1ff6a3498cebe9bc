namespace Rotorhawk.Engine;

/// <summary>One call of an event list: a method of a component (or the scene object) of a target, with an optional argument.</summary>
[Serializable]
public sealed class EventCall
{
    public SceneObject? target;
    /// <summary>Component class on the target; empty means the first component with the method, or the scene object itself.</summary>
    public string component = "";
    public string method = "";
    public object? arg;
}

/// <summary>Calls authored in scene data, run in order when invoked, plus listeners added at run time.</summary>
public sealed class EventList : ICloneable2
{
    public List<EventCall> calls = new();
    // Room for the listener or two a behaviour adds in play (a button armed when an advert has loaded).
    private readonly List<Action> _listeners = new(2);
    // What runs is a copy of the lists as they were when the list fired (a call may change them), made into these
    // buffers: sized when the list is loaded, cloned or given a listener, firing in play makes no garbage. A list
    // fired again from one of its own calls copies into a fresh array instead.
    private EventCall[] _runningCalls = [];
    private Action[] _runningListeners = [];
    private int _depth;

    public void AddListener(Action a)
    {
        _listeners.Add(a);
        if (_runningListeners.Length < _listeners.Count) _runningListeners = new Action[_listeners.Capacity];
    }

    /// <summary>Sizes the buffers a firing copies into (the scene's lists, while it loads).</summary>
    public void Prepare()
    {
        if (_runningCalls.Length < calls.Count) _runningCalls = new EventCall[calls.Count];
        if (_runningListeners.Length < _listeners.Capacity) _runningListeners = new Action[_listeners.Capacity];
    }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        int n = calls.Count, m = _listeners.Count;
        bool outer = _depth == 0;
        if (outer)
        {
            Prepare();
            if (_runningListeners.Length < m) _runningListeners = new Action[m];
        }
        var runCalls = outer ? _runningCalls : new EventCall[n];
        var runListeners = outer ? _runningListeners : new Action[m];
        calls.CopyTo(runCalls);
        _listeners.CopyTo(runListeners);
        _depth++;
        try
        {
            for (int i = 0; i < n; i++) Run(runCalls[i]);
            for (int i = 0; i < m; i++)
            {
                try { runListeners[i](); }
                catch (Exception e) { Log.Error("event listener threw", e); }
            }
        }
        finally
        {
            _depth--;
            // The buffers hold no scene objects past the firing.
            if (outer)
            {
                Array.Clear(runCalls, 0, n);
                Array.Clear(runListeners, 0, m);
            }
        }
    }

    /// <summary>Runs one call; a call that cannot be made (an argument that does not fit, a method that cannot be called this way) is logged and never escapes into the frame.</summary>
    public static void Run(EventCall call)
    {
        try { RunUnguarded(call); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"event call '{call.method}' on '{call.target?.Path}' failed", e);
        }
    }

    private static void RunUnguarded(EventCall call)
    {
        var t = call.target;
        if (t == null || t.IsDestroyed)
        {
            Log.Error($"event call '{call.method}' has no target");
            return;
        }
        if (string.IsNullOrEmpty(call.component))
        {
            switch (call.method)
            {
                case "SetActive": t.SetActive(Convert.ToBoolean(call.arg ?? true)); return;
                case "Destroy": Component.Destroy(t); return;
            }
            // Only a call that ran can change the list, and the first one that runs ends the search.
            var comps = t.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Messages.InvokeBoxed(comps[i], call.method, call.arg)) return;
            Log.Error($"event call '{call.method}': nothing on '{t.Path}' has that method");
            return;
        }
        foreach (var c in t.Components)
        {
            if (c.GetType().Name != call.component) continue;
            if (call.method == "set_enabled" || call.method == "SetEnabled") { c.Enabled = Convert.ToBoolean(call.arg ?? true); return; }
            if (!Messages.InvokeBoxed(c, call.method, call.arg))
                Log.Error($"event call: {call.component} on '{t.Path}' has no method '{call.method}'");
            return;
        }
        Log.Error($"event call '{call.method}': '{t.Path}' has no {call.component}");
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = new EventList();
        foreach (var c in calls)
            copy.calls.Add(new EventCall { target = remap(c.target) as SceneObject, component = c.component, method = c.method, arg = c.arg });
        copy.Prepare();
        return copy;
    }
}
