using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

namespace Rotorhawk.Engine;

/// <summary>
/// A component that keeps several clones of a template it refers to alive at once (a streamed row of floor tiles)
/// says how many, so that many are made ready while the scene loads instead of being cloned in play.
/// </summary>
public interface IHoldsClones
{
    /// <summary>
    /// Most clones of <paramref name="template"/> alive at one time because of this component, counting one
    /// destroyed in the frame that clones another (it is handed back only at the end of that frame).
    /// </summary>
    int ClonesHeld(SceneObject template);
}

/// <summary>
/// Hands destroyed clones of a template back to the next clone of that template, so shells, impacts and tokens
/// cloned and destroyed in play make no garbage. A clone is remembered as it was made (a field-by-field copy of
/// each component before any event); destroyed with its tree unchanged, it is put back to that state and goes
/// through creation, enable and start again as a fresh clone would. A component whose fields hold state of its own
/// that cannot be put back this way (an object it made that is not a list, array, set, map or queue) keeps its
/// template out of recycling: such clones are made fresh every time. Fields marked
/// <see cref="KeptByRecyclingAttribute"/> are the exception: a rigid body keeps its Jitter body and a collider its
/// shapes, parked while the clone waits (out of the simulation and of every query) and put back at the clone's pose,
/// as made, when it is handed out.
/// </summary>
internal sealed class CloneRecycler
{
    internal sealed class Pool
    {
        // Room for the clones of one template destroyed and waiting at once (a volley of shells), made with the pool.
        public readonly Stack<Record> Free = new(16);
        public bool? Recyclable;
        // Its scene went: a clone of it destroyed later (one that survived the load) is not kept.
        public bool Dropped;
    }

    /// <summary>One recyclable clone: its tree as it was made and the copies of its components to put back.</summary>
    internal sealed class Record
    {
        public required Pool Owner;
        public required SceneObject[] Objects;
        public required int[] ComponentCounts, ChildCounts;
        public required Component[] Components;
        public required object[] Pristine;
        public required object?[][] Saved;
        public required (string name, int layer, string tag, bool active, bool survives, System.Numerics.Vector3 p, System.Numerics.Quaternion r, System.Numerics.Vector3 s)[] States;
    }

    private readonly Runtime _rt;
    private readonly Dictionary<SceneObject, Pool> _pools = new(ReferenceEqualityComparer.Instance);
    // Destroyed this frame: free only after the frame's dispatch lists dropped them.
    private readonly List<Record> _released = new(64);

    public CloneRecycler(Runtime rt) => _rt = rt;

    /// <summary>A destroyed clone of <paramref name="template"/> put back to its state as made, or null.</summary>
    public SceneObject? Take(SceneObject template)
    {
        if (!_pools.TryGetValue(template, out var pool) || pool.Free.Count == 0) return null;
        var r = pool.Free.Pop();
        Restore(r);
        return r.Objects[0];
    }

    /// <summary>Remembers a fresh clone of <paramref name="template"/> if the template's components can be put back.</summary>
    public void Remember(SceneObject template, SceneObject clone)
    {
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Pool();
        if (pool.Recyclable == false) return;
        var objects = new List<SceneObject>();
        Collect(clone, objects);
        var components = new List<Component>();
        var componentCounts = new int[objects.Count];
        var childCounts = new int[objects.Count];
        var states = new (string, int, string, bool, bool, System.Numerics.Vector3, System.Numerics.Quaternion, System.Numerics.Vector3)[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            componentCounts[i] = o._components.Count;
            childCounts[i] = o.Transform._children.Count;
            var t = o.Transform;
            states[i] = (o.Name, o.Layer, o.Tag, o._activeSelf, o.SurvivesSceneLoad, t.LocalPosition, t.LocalRotation, t.LocalScale);
            foreach (var c in o._components) if (c is not Transform) components.Add(c);
        }
        var pristine = new object[components.Count];
        var saved = new object?[components.Count][];
        for (int i = 0; i < components.Count; i++)
        {
            var plan = PlanFor(components[i].GetType());
            if (plan == null || !plan.TrySave(components[i], out saved[i])) { pool.Recyclable = false; return; }
        }
        // Marked before the copies are taken, so every life starts marked.
        foreach (var c in components) c._recyclable = true;
        for (int i = 0; i < components.Count; i++) pristine[i] = RuntimeHelpersEx.MemberwiseCopy(components[i]);
        pool.Recyclable = true;
        clone._recycle = new Record
        {
            Owner = pool, Objects = objects.ToArray(), ComponentCounts = componentCounts, ChildCounts = childCounts,
            Components = components.ToArray(), Pristine = pristine, Saved = saved, States = states,
        };
    }

    /// <summary>A clone root was destroyed: keep it for its template if its tree is as it was made.</summary>
    public void Destroyed(SceneObject root)
    {
        var r = root._recycle;
        if (r == null) return;
        if (!Unchanged(r, root))
        {
            root._recycle = null;
            Drop(r);
            return;
        }
        _released.Add(r);
    }

    private static bool Unchanged(Record r, SceneObject root)
    {
        if (r.Owner.Dropped) return false;
        int k = 0;
        for (int i = 0; i < r.Objects.Length; i++)
        {
            var o = r.Objects[i];
            if (o._components.Count != r.ComponentCounts[i] || o.Transform._children.Count != r.ChildCounts[i]) return false;
            foreach (var c in o._components)
            {
                if (c is Transform) continue;
                if (k >= r.Components.Length || !ReferenceEquals(c, r.Components[k++])) return false;
            }
        }
        return SameTree(r, root);
    }

    /// <summary>
    /// A clone that will not be handed out again lets go of what its components kept across lives. A part of it
    /// still alive elsewhere (a child taken out of the tree) is no longer recyclable: its own destruction lets go.
    /// </summary>
    private void Drop(Record r)
    {
        foreach (var c in r.Components)
        {
            if (c.IsDestroyed) c.OnRecyclingDropped(_rt);
            else c._recyclable = false;
        }
    }

    /// <summary>True when clones destroyed this frame wait to be handed back.</summary>
    public bool HasReleased => _released.Count > 0;

    /// <summary>At the end of the frame, once nothing refers to this frame's destroyed components any longer.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < _released.Count; i++) _released[i].Owner.Free.Push(_released[i]);
        _released.Clear();
    }

    /// <summary>Most clones of one template made ready while a scene loads.</summary>
    public const int MostPrepared = 8;

    /// <summary>
    /// While a scene loads: for every template its objects and templates refer to by a scene-set field (a turret's
    /// shell, a shell's impact, a wreck's token), clones are made ready, one per referring field (two at least,
    /// <see cref="MostPrepared"/> at most), or as many as the components that hold several at once
    /// (<see cref="IHoldsClones"/>) say together, so the first shots of play take them instead of cloning.
    /// </summary>
    public void Prepare(Runtime rt)
    {
        var refs = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        var held = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        // A holder says its need once per template, however many of its fields list it.
        var heldBy = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        // The clones this component holds of the template, 0 unless it says.
        int Count(Component c, SceneObject template)
        {
            refs[template] = refs.TryGetValue(template, out int n) ? n + 1 : 1;
            if (c is not IHoldsClones holder || !heldBy.Add(template)) return 0;
            int holds = holder.ClonesHeld(template);
            held[template] = held.GetValueOrDefault(template) + holds;
            return holds;
        }
        var found = new List<SceneObject>();
        var objects = new List<SceneObject>();
        rt.AllObjects(objects);
        foreach (var t in rt.Templates.Values) Collect(t, objects);
        // Every active object is listed under its tag, so each tag's list has room for the scene's objects and
        // templates that carry it and for every clone made ready below (a streamed row of tiles, a crowd).
        var tagged = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in objects) tagged[o.Tag] = tagged.GetValueOrDefault(o.Tag) + 1;
        foreach (var o in objects)
        {
            // Tiles, effects and wreck parts are parented in play: every object has room for a few more children
            // than it loads with, a holder of clones for as many as it says it holds.
            int heldHere = 0;
            foreach (var c in o._components)
            {
                // Every class's facts are found now, the transform's too (a contact asks any component for its handlers).
                _ = c.TypeInfo;
                if (c is Transform) continue;
                c.OnPrepare();
                heldBy.Clear();
                foreach (var f in c.TypeInfo.SceneFields)
                {
                    found.Clear();
                    FindTemplates(f.GetValue(c), found, 0);
                    foreach (var target in found) heldHere += Count(c, target);
                }
            }
            o.Transform._children.EnsureCapacity(o.Transform._children.Count + Math.Max(8, heldHere));
        }
        PrepareMessages(objects, rt.GetSystem<Audio.AudioSystem>());
        var tree = new List<SceneObject>();
        foreach (var (template, count) in refs)
        {
            if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Pool();
            int wanted = Math.Max(Math.Clamp(count, 2, MostPrepared), held.GetValueOrDefault(template));
            int ready = pool.Free.Count;
            for (; ready < wanted; ready++)
            {
                var clone = Cloner.CloneTree(template);
                clone.Name = template.Name + "(Clone)";
                Remember(template, clone);
                if (clone._recycle == null) break;
                Prepark(clone._recycle, rt.Physics);
                clone._destroyed = true;
                pool.Free.Push(clone._recycle);
            }
            tree.Clear();
            Collect(template, tree);
            foreach (var o in tree) tagged[o.Tag] = tagged.GetValueOrDefault(o.Tag) + ready;
        }
        foreach (var (tag, n) in tagged) rt.Tags.Reserve(tag, n);
    }

    /// <summary>
    /// The templates a scene-set value refers to: a template or its root's component (a transform), a spawner's
    /// array or list of them, and those inside the records it lists (a wave's enemy, a pool's template).
    /// </summary>
    private static void FindTemplates(object? v, List<SceneObject> into, int depth)
    {
        switch (v)
        {
            case null or string: return;
            case SceneObject { IsTemplate: true } o: into.Add(o); return;
            case SceneObject: return;
            case Component c:
                if (c.SceneObjectOrNull is { IsTemplate: true } owner && c.SceneObjectOrNull.Transform._parent == null) into.Add(owner);
                return;
        }
        // Records hold plain values and references; a few levels reach every template a scene lists.
        if (depth >= 3) return;
        if (v is IEnumerable many)
        {
            // Numbers and vectors (a mesh's points, a terrain's heights) hold no template.
            var vt = v.GetType();
            var element = vt.IsArray ? vt.GetElementType() : vt.IsGenericType ? vt.GetGenericArguments()[^1] : null;
            if (element != null && (element.IsValueType || element == typeof(string))) return;
            foreach (var m in many) FindTemplates(m, into, depth + 1);
            return;
        }
        var t = v.GetType();
        if (t.IsValueType || !Cloner.IsRecord(t)) return;
        foreach (var f in Cloner.RecordFields(t)) FindTemplates(f.GetValue(v), into, depth + 1);
    }

    /// <summary>
    /// The messages a scene names in its data (a bullet's damage method, an event list's calls) and the start
    /// the pools re-run, resolved for every class of component it holds.
    /// </summary>
    private static void PrepareMessages(List<SceneObject> objects, Audio.AudioSystem? audio)
    {
        var types = new HashSet<Type>();
        var names = new HashSet<string>(StringComparer.Ordinal) { "OnStart" };
        foreach (var o in objects)
            foreach (var c in o._components)
            {
                // A message goes to every component of its object, the transform too: that it has no such
                // method is found here as well.
                types.Add(c.GetType());
                if (c is Transform) continue;
                foreach (var f in c.TypeInfo.SceneFields)
                {
                    var v = f.GetValue(c);
                    if (v is string s && s.Length > 0 && s.Length <= 64)
                    {
                        names.Add(s);
                        // A sound named in the data is read from disk now, not at its first play.
                        audio?.Preload(s);
                    }
                    else if (v is EventList list)
                    {
                        list.Prepare();
                        foreach (var call in list.calls) if (call.method.Length > 0) names.Add(call.method);
                    }
                }
            }
        Messages.Prepare(types, names);
    }

    /// <summary>The scene went: its templates and their clones are gone.</summary>
    public void Clear()
    {
        foreach (var pool in _pools.Values)
        {
            pool.Dropped = true;
            while (pool.Free.Count > 0) Drop(pool.Free.Pop());
        }
        foreach (var r in _released) Drop(r);
        _pools.Clear();
        _released.Clear();
    }

    /// <summary>
    /// A clone made ready gets its Jitter bodies and shapes now, parked as a switched-off object keeps them, so its
    /// first life in play makes none. Bodies first: a collider builds its shapes for the body that will carry it.
    /// </summary>
    private static void Prepark(Record r, Physics.PhysicsWorld physics)
    {
        foreach (var c in r.Components) if (c is Physics.RigidBody rb) physics.Prepark(rb);
        foreach (var c in r.Components) if (c is Physics.Collider collider) physics.Prepark(collider);
    }

    private static bool SameTree(Record r, SceneObject root)
    {
        int n = 0;
        return Walk(root, r, ref n) && n == r.Objects.Length;

        static bool Walk(SceneObject o, Record r, ref int n)
        {
            if (n >= r.Objects.Length || !ReferenceEquals(o, r.Objects[n++])) return false;
            var children = o.Transform._children;
            for (int i = 0; i < children.Count; i++)
                if (!Walk(children[i].SceneObject, r, ref n)) return false;
            return true;
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform._children) Collect(child.SceneObject, into);
    }

    private static void Restore(Record r)
    {
        for (int i = 0; i < r.Objects.Length; i++)
        {
            var o = r.Objects[i];
            var s = r.States[i];
            o.Name = s.name;
            o.Layer = s.layer;
            o.Tag = s.tag;
            o._activeSelf = s.active;
            o._activeInHierarchy = false;
            o.SurvivesSceneLoad = s.survives;
            o._destroyed = false;
            o._destroyQueued = false;
            o._runtime = null;
            var t = o.Transform;
            t._destroyed = false;
            t._live = false;
            t.LocalPosition = s.p;
            t.LocalRotation = s.r;
            t.LocalScale = s.s;
        }
        for (int i = 0; i < r.Components.Length; i++)
            PlanFor(r.Components[i].GetType())!.Restore(r.Components[i], r.Pristine[i], r.Saved[i]);
    }

    // ------------------------------------------------------------------ per-class plans

    private static readonly Dictionary<Type, Plan?> s_plans = new();

    private static Plan? PlanFor(Type t)
    {
        lock (s_plans)
        {
            if (!s_plans.TryGetValue(t, out var plan)) s_plans[t] = plan = Plan.Make(t);
            return plan;
        }
    }

    /// <summary>How one class of component is put back: its plain fields copied, its own collections refilled.</summary>
    private sealed class Plan
    {
        private readonly Action<object, object> _copyPlain;
        private readonly FieldInfo[] _collections;
        private readonly Func<object, object?>[] _get;
        private readonly Action<object, object?>[] _set;
        private readonly Action<object?, object?>[] _refill;
        private readonly Func<object?, object?>[] _snapshot;

        private Plan(Action<object, object> copyPlain, FieldInfo[] collections)
        {
            _copyPlain = copyPlain;
            _collections = collections;
            _get = new Func<object, object?>[collections.Length];
            _set = new Action<object, object?>[collections.Length];
            _refill = new Action<object?, object?>[collections.Length];
            _snapshot = new Func<object?, object?>[collections.Length];
            for (int i = 0; i < collections.Length; i++)
            {
                var f = collections[i];
                (_get[i], _set[i]) = Accessors(f);
                (_snapshot[i], _refill[i]) = CollectionOps(f.FieldType);
            }
        }

        /// <summary>Copies the component's collections; false when one cannot be put back (a set or map made with items).</summary>
        public bool TrySave(Component c, out object?[] saved)
        {
            saved = new object?[_collections.Length];
            for (int i = 0; i < _collections.Length; i++)
                if ((saved[i] = _snapshot[i](_get[i](c))) == NotEmpty) return false;
            return true;
        }

        public void Restore(Component c, object pristine, object?[] saved)
        {
            // Collections first: the plain copy below puts back the pristine references themselves.
            for (int i = 0; i < _collections.Length; i++)
            {
                var now = _get[i](c);
                var then = _get[i](pristine);
                // A buffer made after the clone (on first use) is kept, emptied; one made with it gets its contents back.
                if (then == null && now != null) { _refill[i](now, null); _set[i](pristine, now); }
                else _refill[i](then, saved[i]);
            }
            _copyPlain(c, pristine);
        }

        public static Plan? Make(Type t)
        {
            var plain = new List<FieldInfo>();
            var collections = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // Kept from one life to the next: the component puts it in order itself.
                    if (f.IsDefined(typeof(KeptByRecyclingAttribute))) continue;
                    if (IsPlain(ft)) plain.Add(f);
                    else if (CollectionOps(ft).snapshot != null) { collections.Add(f); plain.Add(f); }
                    else if (f.IsDefined(typeof(SceneFieldAttribute)) || (f.IsPublic && !f.IsDefined(typeof(NotSceneFieldAttribute))))
                        plain.Add(f); // a scene-set value object (a curve, an event list) is kept as the clone got it
                    else return null;
                }
            var dm = new DynamicMethod("Restore_" + t.Name, null, [typeof(object), typeof(object)], typeof(CloneRecycler).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            foreach (var f in plain)
            {
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, t);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, t);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            return new Plan(dm.CreateDelegate<Action<object, object>>(), collections.ToArray());
        }

        /// <summary>A field's getter and setter compiled once, so putting a clone back reads and writes no field by reflection.</summary>
        private static (Func<object, object?>, Action<object, object?>) Accessors(FieldInfo f)
        {
            var get = new DynamicMethod("Get_" + f.Name, typeof(object), [typeof(object)], typeof(CloneRecycler).Module, skipVisibility: true);
            var il = get.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, f.DeclaringType!);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ret);
            var set = new DynamicMethod("Set_" + f.Name, null, [typeof(object), typeof(object)], typeof(CloneRecycler).Module, skipVisibility: true);
            il = set.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, f.DeclaringType!);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
            il.Emit(OpCodes.Ret);
            return (get.CreateDelegate<Func<object, object?>>(), set.CreateDelegate<Action<object, object?>>());
        }

        /// <summary>Values that are put back by copying the field: values, text, references to shared things.</summary>
        private static bool IsPlain(Type t)
            => t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t)
               || typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || t == typeof(Type)
               || typeof(ComponentTypeInfo).IsAssignableFrom(t) || t == typeof(Runtime) || t.IsInterface || t == typeof(object);

        /// <summary>
        /// For a list or array: a copy of its items, and how to put them back into the same instance. Sets, maps,
        /// queues and stacks must be empty when made and are emptied again. Null for anything else.
        /// </summary>
        private static (Func<object?, object?> snapshot, Action<object?, object?> refill) CollectionOps(Type t)
        {
            if (t.IsArray)
                return (a => a == null ? null : ((Array)a).Clone(),
                        (a, s) => { if (a == null) return; if (s == null) Array.Clear((Array)a); else Array.Copy((Array)s, (Array)a, ((Array)s).Length); }
                );
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var m = typeof(CloneRecycler).GetMethod(nameof(ListOps), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t.GetGenericArguments()[0]);
                return ((Func<object?, object?>, Action<object?, object?>))m.Invoke(null, null)!;
            }
            if (t.IsGenericType)
            {
                var d = t.GetGenericTypeDefinition();
                if (d == typeof(HashSet<>) || d == typeof(Dictionary<,>) || d == typeof(Queue<>) || d == typeof(Stack<>))
                {
                    var clear = t.GetMethod("Clear", Type.EmptyTypes)!.CreateDelegate(typeof(Action<>).MakeGenericType(t));
                    var m = typeof(CloneRecycler).GetMethod(nameof(ClearOps), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
                    return ((Func<object?, object?>, Action<object?, object?>))m.Invoke(null, [clear])!;
                }
            }
            return (null!, null!);
        }
    }

    private static (Func<object?, object?>, Action<object?, object?>) ListOps<T>()
        => (l => l == null ? null : ((List<T>)l).ToArray(),
            (l, s) =>
            {
                if (l == null) return;
                var list = (List<T>)l;
                list.Clear();
                if (s != null) list.AddRange((T[])s);
            }
    );

    private static readonly object NotEmpty = new();

    private static (Func<object?, object?>, Action<object?, object?>) ClearOps<T>(Action<T> clear) where T : class, IEnumerable
        => (c => c != null && ((IEnumerable)c).GetEnumerator().MoveNext() ? NotEmpty : null,
            (c, _) => { if (c != null) clear((T)c); }
    );
}
