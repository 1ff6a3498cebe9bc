using System.Collections;
using System.Numerics;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Engine;

/// <summary>Marks a private field as scene-set: scene files may set it and clones copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }

/// <summary>Marks a public field as run-time state only: scene files never set it and clones start from the code default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSceneFieldAttribute : Attribute { }

/// <summary>
/// Marks a run-time field that a recycled clone keeps from one life to the next instead of getting back its value as
/// made: the component itself puts what it refers to in order when its clone is destroyed (a parked physics body and
/// the shapes built for it), so the next life reuses it rather than making it anew.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptByRecyclingAttribute : Attribute { }

/// <summary>
/// The values a scene file may give a number field (for a vector, each of its parts), checked when the file loads:
/// beyond them the game would stall or run out of memory. <see cref="Why"/> says what the limit protects.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneRangeAttribute : Attribute
{
    public SceneRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }
    public string Why { get; init; } = "";
}

/// <summary>
/// Something attached to a scene object. Lifecycle handlers are virtual; the engine delivers a tick only to
/// classes that override it, decided once per class.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _live, _created, _started, _destroyed, _startQueued, _inDispatch;
    // Part of a clone the recycler may hand out again: what the component keeps across lives stays until the
    // recycler gives it up (OnRecyclingDropped), not at its destruction.
    internal bool _recyclable;
    internal ComponentTypeInfo? _typeInfo;
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    internal SceneObject? SceneObjectOrNull => _sceneObject;
    internal void Attach(SceneObject obj) => _sceneObject = obj;

    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Enabled flag of the component itself; it runs only while its scene object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _sceneObject?.Runtime?.RefreshLive(this);
        }
    }

    /// <summary>True while enabled on an active scene object in a running world.</summary>
    public bool IsLive => _live;
    public bool IsDestroyed => _destroyed;
    internal ComponentTypeInfo TypeInfo => _typeInfo ??= ComponentTypeInfo.Get(GetType());

    // Lifecycle.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnTick() { }
    protected internal virtual void OnLateTick() { }
    protected internal virtual void OnPhysicsTick() { }
    protected internal virtual void OnDestroyed() { }

    // Physics events, raised after each physics step.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollision(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnParticleCollision(SceneObject other) { }

    /// <summary>Called on a fresh clone after its scene-set fields were copied, for state kept outside fields.</summary>
    protected internal virtual void OnCloned(Component source) { }

    /// <summary>
    /// While its scene loads, for every component the scene holds, active or not: makes what play will need, so an
    /// object switched on later in play makes no garbage then.
    /// </summary>
    protected internal virtual void OnPrepare() { }

    /// <summary>
    /// The recycler will not hand this component's clone out again (its tree changed, or its scene went): let go of
    /// what was kept across its lives (<see cref="KeptByRecyclingAttribute"/>). The component is destroyed by then.
    /// </summary>
    internal virtual void OnRecyclingDropped(Runtime rt) { }

    /// <summary>
    /// Called once a scene file has set the fields: null when they fit together, else what is wrong ("minAngle 30 is
    /// more than maxAngle 10"). The load fails with that message, so a bad value is reported once, at load and by
    /// validate, instead of faulting every frame in play.
    /// </summary>
    protected internal virtual string? CheckSceneFields() => null;

    // Services every behaviour reaches, through its own object's world (the current one until it joins a world).
    /// <summary>The world this component's object lives in; the thread's current world while it lives in none.</summary>
    protected Runtime World => _sceneObject?._runtime ?? Runtime.Current;
    protected Clock Time => World.Clock;
    protected RandomSource Random => World.Random;
    protected Input.InputState Input => World.Input;
    protected PhysicsWorld Physics => World.Physics;
    /// <summary>A service of this object's world (<see cref="Runtime.Service{T}()"/>).</summary>
    protected T? Service<T>() where T : class => World.Service<T>();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // Timed routines.
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // Delayed calls of this component's own method by name.
    public void CallLater(string method, float delay) => World.Calls.Schedule(this, method, delay, -1f);
    public void CallRepeating(string method, float delay, float period) => World.Calls.Schedule(this, method, delay, period);
    public void CancelCall(string method) => World.Calls.Cancel(this, method);
    public void CancelAllCalls() => World.Calls.Cancel(this, null);
    public bool IsCallPending(string method) => World.Calls.IsPending(this, method);

    // Scene-graph operations, in this object's world; a destroyed object is destroyed in its own.
    public SceneObject Clone(SceneObject template) => World.Clone(template);
    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation) => World.Clone(template, position, rotation);
    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent) => World.Clone(template, position, rotation, parent);
    public static void Destroy(SceneObject? obj, float delay = 0f) { if (obj != null) (obj._runtime ?? Runtime.Current).Destroy(obj, delay); }
    public static void Destroy(Component? component)
    {
        if (component != null) (component._sceneObject?._runtime ?? Runtime.Current).Destroy(component);
    }

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

/// <summary>A game behaviour: a component whose every declared field shows in state dumps.</summary>
public abstract class Behaviour : Component { }
