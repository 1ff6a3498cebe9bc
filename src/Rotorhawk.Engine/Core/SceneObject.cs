using System.Numerics;

namespace Rotorhawk.Engine;

/// <summary>A node of the scene graph: name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject
{
    private static int s_nextId;
    internal readonly List<Component> _components = new(4);
    private string _tag = "Untagged";
    internal bool _activeSelf = true, _activeInHierarchy, _destroyed, _destroyQueued;
    internal Runtime? _runtime;
    // Set on a clone that can be handed back to its template's next clone once destroyed.
    internal CloneRecycler.Record? _recycle;

    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    /// <summary>Unique identity of this object for the life of the process.</summary>
    public int Id { get; }
    public string Name { get; set; }
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Interlocked.Increment(ref LayerChanges);
        }
    }
    private int _layer;
    /// <summary>Counts layer changes of any object, so indexes by layer (the physics queries') know to rebuild.</summary>
    internal static int LayerChanges;
    public Transform Transform { get; }
    /// <summary>The world the object lives in; null for templates.</summary>
    public Runtime? Runtime => _runtime;
    public bool IsTemplate => _runtime == null && !_destroyed;
    public bool IsDestroyed => _destroyed;
    /// <summary>Kept (with its children) when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (_tag == value) return;
            if (_activeInHierarchy && _runtime != null)
            {
                _runtime.Tags.Remove(this);
                _tag = value;
                _runtime.Tags.Add(this);
            }
            else _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        _runtime?.RefreshActive(this);
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent(ComponentTypeInfo.Get(type).Create());

    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("a scene object has exactly one transform");
        // The class's facts are found with reflection when it is added (mostly while a scene loads or a screen is
        // built), not at its first start, which may come in play (a panel made by code and opened later).
        _ = c.TypeInfo;
        c.Attach(this);
        _components.Add(c);
        _runtime?.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _runtime != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and all its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _runtime != null) return;
        GetComponents(results);
        foreach (var child in Transform._children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Sends a named message to the behaviours of this object (not its children).</summary>
    public void SendMessage(string method, bool requireReceiver = false) => Messages.Send(this, method, requireReceiver);

    public void SendMessage<T>(string method, T arg, bool requireReceiver = false) => Messages.Send(this, method, arg, requireReceiver);

    /// <summary>Message with a loosely typed argument, for scene events and the input timeline.</summary>
    public void SendMessageBoxed(string method, object? arg, bool requireReceiver = false) => Messages.SendBoxed(this, method, arg, requireReceiver);

    /// <summary>Path from the root, children joined by '/'.</summary>
    public string Path
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? Name : p.SceneObject.Path + "/" + Name;
        }
    }

    public override string ToString() => Name;
}
