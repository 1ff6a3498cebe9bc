using System.Numerics;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine;

/// <summary>A part of the engine that takes its turn at fixed points of each frame.</summary>
public interface IWorldSystem
{
    /// <summary>Before anything else in a frame (input edges, UI pointer).</summary>
    void BeginFrame() { }
    /// <summary>After the physics ticks and the routines that wait for the step.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After the late ticks, before destructions take effect.</summary>
    void EndFrame() { }
    /// <summary>When the current scene's objects are unloaded.</summary>
    void SceneUnloaded() { }
}

/// <summary>
/// One running world: the scene graph, lifecycle dispatch, routines, delayed calls, time and the engine systems.
/// Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed partial class Runtime
{
    // Each thread runs its own world, so worlds on two threads (tests side by side) never meet.
    [ThreadStatic] private static Runtime? t_current;

    /// <summary>The world this thread runs now: the one behind the engine's static facades.</summary>
    public static Runtime Current => t_current ?? throw new InvalidOperationException("no engine world is running on this thread");
    public static Runtime? CurrentOrNull => t_current;

    // Sized for a busy level, so what spawns, starts and is destroyed in play does not grow them.
    private readonly List<SceneObject> _roots = new(2048);
    private readonly List<Component> _pendingStart = new(1024);
    private readonly List<Component> _tick = new(2048), _lateTick = new(1024), _physicsTick = new(1024);
    private bool _dispatchHasDead;
    private readonly List<SceneObject> _destroyQueue = new(256);
    private readonly List<Component> _componentDestroyQueue = new(256);
    private readonly List<(SceneObject obj, double due)> _delayedDestroys = new(512);
    private List<Action> _endOfFrame = new(8), _runningEndOfFrame = new(8);
    private readonly List<IWorldSystem> _systems = new(32);
    // Room for the services a level registers as it first asks for them (the pool manager at the first shot).
    private readonly Dictionary<Type, object> _services = new(32);
    private double _accumulator;

    public Clock Clock { get; } = new();
    public RandomSource Random { get; private set; } = new();
    public TagIndex Tags { get; } = new();
    public RoutineRunner Routines { get; }
    public DelayedCalls Calls { get; }
    public PhysicsWorld Physics { get; }
    public Input.InputState Input { get; }
    public ResourceStore Resources { get; } = new();
    /// <summary>Templates made available to the running scene, by name.</summary>
    public Dictionary<string, SceneObject> Templates { get; } = new();
    /// <summary>Name of the scene that is running.</summary>
    public string SceneName { get; set; } = "";
    /// <summary>Set when the game asks to quit; hosts end their loop.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>True when a window draws this world; headless runs and tests leave it false.</summary>
    public bool HasWindow { get; set; }
    /// <summary>Whether the game wants the window to fill the screen; the window host follows it (and F11 flips it).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The log this world writes to; a world goes on with the log of the thread that made it.</summary>
    public LogBook LogBook { get; }
    /// <summary>The progress store (<see cref="Engine.Prefs"/>): a world starts with its thread's, a session gives it its own.</summary>
    public PreferenceStore Prefs { get; set; }
    /// <summary>The player's settings store (<see cref="PlayerSettings"/>), likewise.</summary>
    public PreferenceStore Settings
    {
        get => _settings;
        set { _settings = value ?? throw new ArgumentNullException(nameof(value)); PlayerSettings.Stamp(value); }
    }
    private PreferenceStore _settings = null!;
    /// <summary>The names of this world's physics layers (<see cref="Physics.Layers"/>): the built-in ones until content names more.</summary>
    public LayerNames LayerNames { get; } = new();
    /// <summary>The run that drives this world, if a session does.</summary>
    public Hosting.Session? Session { get; internal set; }

    public Runtime(int? seed = null)
    {
        if (seed.HasValue) Random = new RandomSource(seed.Value);
        LogBook = LogBook.OfThread;
        Prefs = Engine.Prefs.Ambient;
        Settings = PlayerSettings.Ambient;
        Routines = new RoutineRunner(this);
        Calls = new DelayedCalls(this);
        MakeCurrent();
        Physics = new PhysicsWorld(this);
        _recycler = new CloneRecycler(this);
        Input = new Input.InputState();
        InstallEngineSystems();
    }

    /// <summary>
    /// The engine's systems, in the order they take their turn each frame: input first (edges and pointer before
    /// anything reads them), then physics, the UI (which reads the pointer), audio, and the player's settings last
    /// (they write into input and audio before the next frame). Game systems join after these through
    /// <see cref="AddSystem"/>, from the game's own set-up call or on first use, and take their turn in that order.
    /// </summary>
    private void InstallEngineSystems()
    {
        AddSystem(Input);
        AddSystem(Physics);
        AddSystem(new UI.UiSystem(this));
        AddSystem(new Audio.AudioSystem(this));
        AddSystem(new PlayerSettingsSystem(this));
    }

    /// <summary>Makes this the world that behaviours on this thread reach through the engine's static facades.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>
    /// Lends this world to a worker thread for one piece of work (a background scene read), so what it logs lands in
    /// this world's log; disposing gives the thread back the world it had.
    /// </summary>
    public ThreadLoan LendToThisThread()
    {
        var before = t_current;
        t_current = this;
        return new ThreadLoan(before);
    }

    public readonly struct ThreadLoan : IDisposable
    {
        private readonly Runtime? _before;
        internal ThreadLoan(Runtime? before) => _before = before;
        public void Dispose() => t_current = _before;
    }

    /// <summary>
    /// A service of this world: one registered with <see cref="SetService{T}"/> (the game's managers and singletons),
    /// else the first world system of that type; null when the world has none.
    /// </summary>
    public T? Service<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        return null;
    }

    /// <summary>The world's service of type T, made once by <paramref name="make"/> when it has none yet.</summary>
    public T Service<T>(Func<Runtime, T> make) where T : class
    {
        if (Service<T>() is { } s) return s;
        var made = make(this);
        SetService(made);
        return made;
    }

    /// <summary>State the game keeps once per world (a pause count, a flag), made empty on first use.</summary>
    public T Local<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Registers (or with null, removes) this world's service of type T; a world system also joins the frame.</summary>
    public void SetService<T>(T? service) where T : class
    {
        if (service == null) { _services.Remove(typeof(T)); return; }
        _services[typeof(T)] = service;
        if (service is IWorldSystem system) AddSystem(system);
    }

    /// <summary>Removes the service of type T only if it is still <paramref name="service"/> (a singleton leaving the world).</summary>
    public void ClearService<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    public void Reseed(int seed) => Random = new RandomSource(seed);

    /// <summary>
    /// The order in which the world's systems take their turn, kept in this one place: the engine's, then the kinds
    /// the game names in its set-up call (<see cref="OrderSystems"/>). A system joins at its kind's place whenever it
    /// is made (many are made on first use); kinds not named here (a test's) follow, in the order they joined.
    /// </summary>
    private readonly List<Type> _turnOrder = new()
    {
        typeof(Input.InputState), typeof(PhysicsWorld), typeof(UI.UiSystem), typeof(Audio.AudioSystem),
        typeof(PlayerSettingsSystem), typeof(PreferenceStore), typeof(Scenes.SceneManager),
        typeof(Navigation.NavWorld), typeof(RenderWorld),
    };

    /// <summary>Names the game's system kinds, in the order they take their turn after the engine's.</summary>
    public void OrderSystems(params Type[] kinds)
    {
        foreach (var k in kinds) if (!_turnOrder.Contains(k)) _turnOrder.Add(k);
    }

    private int TurnOf(IWorldSystem s)
    {
        int i = _turnOrder.IndexOf(s.GetType());
        return i < 0 ? int.MaxValue : i;
    }

    // The system whose turn it is in the pass under way: one joining before it moves the pass on by one.
    private int _systemCursor = -1;

    public void AddSystem(IWorldSystem system)
    {
        if (_systems.Contains(system)) return;
        int turn = TurnOf(system);
        int at = _systems.Count;
        while (at > 0 && TurnOf(_systems[at - 1]) > turn) at--;
        _systems.Insert(at, system);
        if (_systemCursor >= 0 && at <= _systemCursor) _systemCursor++;
    }

    private void RunSystems(int phase, float step)
    {
        for (_systemCursor = 0; _systemCursor < _systems.Count; _systemCursor++)
        {
            var sys = _systems[_systemCursor];
            long alloc = AllocationSites.Enter();
            try
            {
                switch (phase)
                {
                    case 0: sys.BeginFrame(); break;
                    case 1: sys.PhysicsStep(step); break;
                    default: sys.EndFrame(); break;
                }
            }
            catch (Exception e) { ReportSystemError(sys, phase == 0 ? "frame start" : phase == 1 ? "physics step" : "frame end", e); }
            AllocationSites.Exit(alloc, sys, phase == 0 ? "frame start" : phase == 1 ? "physics step" : "frame end");
        }
        _systemCursor = -1;
    }
    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        return null;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public void Quit() => QuitRequested = true;

    /// <summary>Runs an action after this frame's destructions, at the end of the frame.</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    // ---------------------------------------------------------------- frame

    /// <summary>Advances the world by one rendered frame of <paramref name="dt"/> real seconds.</summary>
    public void Frame(float dt)
    {
        MakeCurrent();
        if (float.IsNaN(dt) || dt < 0f) dt = 0f;
        if (dt > Clock.MaxDelta) dt = Clock.MaxDelta;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDelta = dt;
        c.UnscaledTimeAsDouble += dt;
        float scaled = dt * c.Scale;
        c.TimeAsDouble += scaled;
        c.Delta = scaled;

        RunSystems(0, 0f);
        FlushStarts();

        _accumulator += scaled;
        float step = c.FixedStep;
        int steps = 0;
        while (step > 0f && _accumulator >= step - 1e-7)
        {
            // A frame never runs more than its share of steps: the rest of the time is dropped, so a tiny step or a
            // large time scale slows the game down instead of freezing it.
            if (++steps > c.MaxStepsPerFrame)
            {
                ReportDroppedSteps((long)(_accumulator / step));
                _accumulator %= step;
                break;
            }
            _accumulator -= step;
            c.InPhysicsStep = true;
            c.PhysicsStepCount++;
            c.Delta = step;
            Dispatch(_physicsTick, 2);
            Routines.RunPhysics();
            RunSystems(1, step);
            c.InPhysicsStep = false;
            FlushStarts();
        }
        c.Delta = scaled;

        FlushStarts();
        Dispatch(_tick, 0);
        Routines.RunFrame();
        Calls.Run();
        Dispatch(_lateTick, 1);
        RunSystems(2, 0f);
        ProcessDestroys();
        if (_dispatchHasDead) CompactDispatch();
        if (_recycler.HasReleased)
        {
            // A destruction still timed for an object destroyed otherwise must not reach it once it lives again.
            _delayedDestroys.RemoveAll(static d => d.obj._destroyed);
            _recycler.EndFrame();
        }
        if (_endOfFrame.Count > 0)
        {
            // The actions asked for so far run from the other list: one asked for by an action runs at the next frame's end.
            (_endOfFrame, _runningEndOfFrame) = (_runningEndOfFrame, _endOfFrame);
            for (int i = 0; i < _runningEndOfFrame.Count; i++)
            {
                try { _runningEndOfFrame[i](); }
                catch (Exception e) { Log.Error("end-of-frame action failed", e); }
            }
            _runningEndOfFrame.Clear();
        }
    }

    private bool _slowReported;

    private void ReportDroppedSteps(long dropped)
    {
        Clock.DroppedSteps += dropped;
        if (_slowReported) return;
        _slowReported = true;
        Log.Error($"the game is running slow: a frame needed more than {Clock.MaxStepsPerFrame} physics steps of {Clock.FixedStep} s; "
                  + "the rest of its time is dropped (logged once)");
    }

    /// <summary>Runs N frames of a fixed length (tests and the headless runner).</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    private void Dispatch(List<Component> list, int which)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._live) continue;
            long alloc = AllocationSites.Enter();
            try
            {
                switch (which)
                {
                    case 0: c.OnTick(); break;
                    case 1: c.OnLateTick(); break;
                    default: c.OnPhysicsTick(); break;
                }
            }
            catch (Exception e)
            {
                ReportHandlerError(c, which == 0 ? "frame tick" : which == 1 ? "late tick" : "physics tick", e);
            }
            AllocationSites.Exit(alloc, c, which == 0 ? "frame tick" : which == 1 ? "late tick" : "physics tick");
        }
    }

    private void FlushStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c._startQueued = false;
            if (c._started || c._destroyed || !c._live) continue;
            c._started = true;
            var h = c.TypeInfo.Handlers;
            if ((h & Handlers.Start) != 0)
            {
                long alloc = AllocationSites.Enter();
                try { c.OnStart(); }
                catch (Exception e) { ReportHandlerError(c, "start", e); }
                AllocationSites.Exit(alloc, c, "start");
            }
            if (c._destroyed) continue;
            if ((h & Handlers.Tick) != 0) _tick.Add(c);
            if ((h & Handlers.LateTick) != 0) _lateTick.Add(c);
            if ((h & Handlers.PhysicsTick) != 0) _physicsTick.Add(c);
            c._inDispatch = (h & (Handlers.Tick | Handlers.LateTick | Handlers.PhysicsTick)) != 0;
        }
        _pendingStart.Clear();
    }

    private void CompactDispatch()
    {
        _tick.RemoveAll(static c => c._destroyed);
        _lateTick.RemoveAll(static c => c._destroyed);
        _physicsTick.RemoveAll(static c => c._destroyed);
        _dispatchHasDead = false;
    }

    /// <summary>Number of components that receive each tick (for the debug overlay and tests).</summary>
    public (int tick, int late, int physics) DispatchCounts => (_tick.Count, _lateTick.Count, _physicsTick.Count);

    // A failing engine system (a device, a listener it calls) is logged and the rest of the frame still runs.
    private static void ReportSystemError(IWorldSystem s, string evt, Exception e)
    {
        if (!FirstOfItsKind(new FaultKey(s, evt, e.GetType(), e.TargetSite))) return;
        Log.Error($"{evt} of {s.GetType().Name} threw (logged once for this cause)", e);
    }

    private static bool FirstOfItsKind(FaultKey key)
    {
        lock (s_faults)
        {
            if (s_faults.TryGetValue(key, out int seen)) { s_faults[key] = seen + 1; return false; }
            if (s_faults.Count >= MaxFaultsRemembered) s_faults.Clear();
            s_faults[key] = 1;
            return true;
        }
    }

    private readonly record struct FaultKey(object Source, string Event, Type Exception, System.Reflection.MethodBase? Site);
    private static readonly Dictionary<FaultKey, int> s_faults = new();
    private const int MaxFaultsRemembered = 4096;

    /// <summary>
    /// Logs a handler that threw, once per component, event and cause (the exception's type and where it was thrown):
    /// a behaviour failing every frame would otherwise fill the log, and the frame goes on either way.
    /// </summary>
    public static void ReportHandlerError(Component c, string evt, Exception e)
    {
        if (!FirstOfItsKind(new FaultKey(c, evt, e.GetType(), e.TargetSite))) return;
        string where = c.SceneObjectOrNull?.Path ?? "(detached)";
        Log.Error($"{evt} of {c.GetType().Name} on '{where}' threw (logged once for this cause)", e);
    }

    /// <summary>How often a handler fault was met, the first time included (tests and diagnostics).</summary>
    public static int HandlerFaultCount(Component c, string evt, Type exception)
    {
        lock (s_faults)
        {
            int n = 0;
            foreach (var kv in s_faults)
                if (kv.Key.Source == c && kv.Key.Event == evt && kv.Key.Exception == exception) n += kv.Value;
            return n;
        }
    }

    // ---------------------------------------------------------------- activation and lifecycle

    internal void ComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (!o._activeInHierarchy) return;
        if (!c._created)
        {
            c._created = true;
            long alloc = AllocationSites.Enter();
            try { c.OnCreate(); }
            catch (Exception e) { ReportHandlerError(c, "creation", e); }
            AllocationSites.Exit(alloc, c, "creation");
        }
        RefreshLive(c);
    }

    internal void RefreshActive(SceneObject o)
    {
        if (o._runtime != this || o._destroyed) return;
        var p = o.Transform._parent;
        bool parentActive = p == null || p.SceneObject._activeInHierarchy;
        SetHierarchyActive(o, parentActive && o._activeSelf);
    }

    // Lists for activations and destructions nested inside each other's handlers (a panel that shows a part that
    // switches on an effect...), made with the world with room for a large tree each: the first deeper nesting in
    // play takes one of these.
    private readonly Stack<List<SceneObject>> _activationLists = ReadyLists(16, 256);

    private static Stack<List<SceneObject>> ReadyLists(int count, int room)
    {
        var lists = new Stack<List<SceneObject>>(2 * count);
        for (int i = 0; i < count; i++) lists.Push(new List<SceneObject>(room));
        return lists;
    }

    /// <summary>
    /// Switches a subtree's active-in-hierarchy flags first and only then delivers the events, so a handler
    /// sees the whole tree in its new state.
    /// </summary>
    private void SetHierarchyActive(SceneObject o, bool active)
    {
        var changed = RentActivationList();
        CollectChanges(o, active, changed);
        Deliver(changed, active);
    }

    /// <summary>
    /// Switches on several trees in two passes: every object of every tree is active and indexed by tag before the
    /// first creation or enable event, so a look-up at those events finds objects listed later in a scene file.
    /// </summary>
    private void ActivateTogether(IReadOnlyList<SceneObject> roots)
    {
        var changed = RentActivationList();
        foreach (var root in roots)
        {
            if (root._runtime != this || root._destroyed) continue;
            var p = root.Transform._parent;
            bool want = (p == null || p.SceneObject._activeInHierarchy) && root._activeSelf;
            if (want) CollectChanges(root, true, changed);
        }
        Deliver(changed, true);
    }

    private List<SceneObject> RentActivationList() => _activationLists.Count > 0 ? _activationLists.Pop() : new List<SceneObject>();

    private void Deliver(List<SceneObject> changed, bool active)
    {
        foreach (var x in changed)
        {
            if (active) Tags.Add(x);
            else Tags.Remove(x);
        }
        for (int n = 0; n < changed.Count; n++)
        {
            var x = changed[n];
            // A handler earlier in the pass may have switched this object back or destroyed it.
            if (x._destroyed || x._activeInHierarchy != active) continue;
            var comps = x._components;
            if (active)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (!c._created && !c._destroyed)
                    {
                        c._created = true;
                        long alloc = AllocationSites.Enter();
                        try { c.OnCreate(); }
                        catch (Exception e) { ReportHandlerError(c, "creation", e); }
                        AllocationSites.Exit(alloc, c, "creation");
                    }
                    if (!x._activeInHierarchy) break;
                    RefreshLive(c);
                }
            }
            else
            {
                for (int i = 0; i < comps.Count; i++) RefreshLive(comps[i]);
                Routines.StopAll(x);
            }
        }
        changed.Clear();
        _activationLists.Push(changed);
    }

    private static void CollectChanges(SceneObject o, bool active, List<SceneObject> changed)
    {
        if (o._destroyed) return;
        if (o._activeInHierarchy != active)
        {
            o._activeInHierarchy = active;
            changed.Add(o);
        }
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            bool want = active && child._activeSelf;
            if (child._activeInHierarchy != want) CollectChanges(child, want, changed);
        }
    }

    internal void RefreshLive(Component c)
    {
        var o = c.SceneObjectOrNull;
        if (o == null || o._runtime != this) return;
        bool live = !c._destroyed && c.Enabled && o._activeInHierarchy && c is not Transform;
        if (live == c._live) return;
        c._live = live;
        if (live)
        {
            long alloc = AllocationSites.Enter();
            try { c.OnEnable(); }
            catch (Exception e) { ReportHandlerError(c, "enable", e); }
            AllocationSites.Exit(alloc, c, "enable");
            if (!c._started && !c._startQueued && c._live)
            {
                c._startQueued = true;
                _pendingStart.Add(c);
            }
        }
        else
        {
            long alloc = AllocationSites.Enter();
            try { c.OnDisable(); }
            catch (Exception e) { ReportHandlerError(c, "disable", e); }
            AllocationSites.Exit(alloc, c, "disable");
        }
    }

    internal void ParentChanged(SceneObject o, bool wasRoot)
    {
        if (o._runtime != this) return;
        bool isRoot = o.Transform._parent == null;
        if (wasRoot && !isRoot) _roots.Remove(o);
        else if (!wasRoot && isRoot) _roots.Add(o);
        RefreshActive(o);
    }

    // ---------------------------------------------------------------- creation

    /// <summary>Makes an empty live scene object at the top level (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        Adopt(o, parent);
        return o;
    }

    /// <summary>Brings a template tree (made outside any world) into this world and delivers its events.</summary>
    public void Adopt(SceneObject root, Transform? parent = null, bool worldPositionStays = false)
    {
        AdoptAll(new[] { root }, parent, worldPositionStays);
    }

    /// <summary>Brings several trees in at once: every object exists before the first creation event.</summary>
    public void AdoptAll(IReadOnlyList<SceneObject> roots, Transform? parent = null, bool worldPositionStays = false)
    {
        foreach (var root in roots)
        {
            if (root._runtime != null) throw new InvalidOperationException($"{root.Name} already lives in a world");
            SetRuntime(root);
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
            else _roots.Add(root);
        }
        ActivateTogether(roots);
    }

    private void SetRuntime(SceneObject o)
    {
        o._runtime = this;
        foreach (var c in o.Transform._children) SetRuntime(c.SceneObject);
    }

    private readonly CloneRecycler _recycler;

    /// <summary>Makes clones of the templates the scene refers to ready for play (called once a scene has entered).</summary>
    public void PrepareClones() => _recycler.Prepare(this);

    public SceneObject Clone(SceneObject template) => CloneInternal(template, null, null, null);
    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation) => CloneInternal(template, position, rotation, null);
    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent) => CloneInternal(template, position, rotation, parent);
    public SceneObject Clone(SceneObject template, Transform parent) => CloneInternal(template, null, null, parent);

    private SceneObject CloneInternal(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template._destroyed) throw new InvalidOperationException($"cannot clone {template.Name}: it was destroyed");
        var clone = _recycler.Take(template);
        if (clone == null)
        {
            clone = Cloner.CloneTree(template);
            clone.Name = template.Name + "(Clone)";
            _recycler.Remember(template, clone);
        }
        SetRuntime(clone);
        if (parent != null)
        {
            clone.Transform._parent = parent;
            parent._children.Add(clone.Transform);
        }
        else _roots.Add(clone);
        // Without a pose the clone keeps the template's: its local pose under a parent, else its world pose.
        if (position.HasValue) clone.Transform.Position = position.Value;
        else if (parent == null) clone.Transform.Position = template.Transform.Position;
        if (rotation.HasValue) clone.Transform.Rotation = rotation.Value;
        else if (parent == null) clone.Transform.Rotation = template.Transform.Rotation;
        RefreshActive(clone);
        return clone;
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object with its children at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj._destroyed || obj._runtime != this) return;
        if (delay > 0f) { _delayedDestroys.Add((obj, Clock.TimeAsDouble + delay)); return; }
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c is Transform t) { Destroy(t.SceneObject); return; }
        if (c._destroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Clock.TimeAsDouble;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].due > now) continue;
                var o = _delayedDestroys[i].obj;
                _delayedDestroys.RemoveAt(i);
                Destroy(o);
            }
        }
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Destroys at once, delivering the disable and destruction events.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj._destroyed || obj._runtime != this) return;
        var parent = obj.Transform._parent;
        SetHierarchyActive(obj, false);
        MarkDestroyed(obj);
        if (parent != null) parent._children.Remove(obj.Transform);
        else _roots.Remove(obj);
        obj.Transform._parent = null;
        _dispatchHasDead = true;
        if (obj._recycle != null) _recycler.Destroyed(obj);
    }

    private void MarkDestroyed(SceneObject o)
    {
        // A destruction handler may reparent a child: walk a copy, from the reused lists.
        var children = _activationLists.Count > 0 ? _activationLists.Pop() : new List<SceneObject>();
        foreach (var child in o.Transform._children) children.Add(child.SceneObject);
        foreach (var child in children) MarkDestroyed(child);
        children.Clear();
        _activationLists.Push(children);
        foreach (var c in o._components)
        {
            if (c._destroyed) continue;
            if (c._created)
            {
                long alloc = AllocationSites.Enter();
                try { c.OnDestroyed(); }
                catch (Exception e) { ReportHandlerError(c, "destruction", e); }
                AllocationSites.Exit(alloc, c, "destruction");
            }
            c._destroyed = true;
            c._live = false;
        }
        Calls.CancelAll(o);
        Routines.StopAll(o);
        o._destroyed = true;
        o._runtime = null;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        var o = c.SceneObjectOrNull;
        c.Enabled = false;
        if (c._created)
        {
            long alloc = AllocationSites.Enter();
            try { c.OnDestroyed(); }
            catch (Exception e) { ReportHandlerError(c, "destruction", e); }
            AllocationSites.Exit(alloc, c, "destruction");
        }
        c._destroyed = true;
        Routines.StopAll(c);
        Calls.Cancel(c, null);
        o?.RemoveComponent(c);
        _dispatchHasDead = true;
    }

    /// <summary>Destroys every top-level object except those that survive scene loads.</summary>
    public void UnloadSceneObjects()
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        Templates.Clear();
        _recycler.Clear();
        for (int i = 0; i < _systems.Count; i++) _systems[i].SceneUnloaded();
    }

    // ---------------------------------------------------------------- look-ups

    /// <summary>The earliest-created active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag) => Tags.First(tag);
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) => Tags.All(tag);

    /// <summary>An active object by name, or by a path of names from a top-level object.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            int slash = nameOrPath.IndexOf('/');
            string rootName = nameOrPath[..slash];
            foreach (var r in _roots)
            {
                if (r.Name != rootName) continue;
                var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var r in _roots)
        {
            var found = FindActive(r, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>An object by path, active or not (timelines and dumps).</summary>
    public SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o._activeInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform._children)
        {
            var f = FindActive(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first live component of type T, scanning the scene in hierarchy order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is Component { IsLive: true } || (c != null && c is not Component)) return c;
            if (c != null)
            {
                var all = new List<T>();
                r.GetComponentsInChildren(all);
                foreach (var x in all) if (x is Component { IsLive: true }) return x;
            }
        }
        return null;
    }

    /// <summary>Every component of type T on active objects.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var all = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(all);
        return all;
    }

    /// <summary>Every object in the world, active or not, depth first.</summary>
    public void AllObjects(List<SceneObject> results)
    {
        foreach (var r in _roots) Collect(r, results);
        static void Collect(SceneObject o, List<SceneObject> results)
        {
            results.Add(o);
            foreach (var c in o.Transform._children) Collect(c.SceneObject, results);
        }
    }
}
