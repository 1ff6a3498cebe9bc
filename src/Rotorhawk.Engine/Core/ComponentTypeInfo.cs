/*
 * Reflects over a component class and caches the result by type, so callers can create instances,
 * test for overridden handlers and list or copy fields without searching again. Instances come
 * only from Get, whose constructor call sets the handler flags, builds both field lists and
 * prepares the factory. The field copier is compiled later from SceneFields, on the first
 * CopySceneFields call.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rotorhawk.Engine;

/// <summary>
/// Trigger and Collision each stand for three methods, so the bit means at least one of them is
/// overridden. A class overriding OnTick and OnStart gets 1 | 8 = 9.
/// </summary>
[Flags]
internal enum Handlers
{
    None = 0,
    Tick = 1, LateTick = 2, PhysicsTick = 4, Start = 8,
    Trigger = 16, Collision = 32, ParticleCollision = 64,
}

/// <summary>What the engine needs to know about a component class, worked out once with reflection.</summary>
public sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();
    private const BindingFlags Inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly Func<Component> _factory;
    internal Handlers Handlers { get; }
    public Type Type { get; }
    /// <summary>Fields a scene file may set and a clone copies: public ones and those marked scene-set.</summary>
    public IReadOnlyList<FieldInfo> SceneFields { get; }
    /// <summary>Every instance field the class and its game ancestors declare, for state dumps.</summary>
    public IReadOnlyList<FieldInfo> AllFields { get; }

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        // Such a class still gets its flags and field lists; the exception comes from Create, not
        // from Get.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            _factory = () => throw new InvalidOperationException($"{type.Name} cannot be created: it has no public parameterless constructor");
        else
            _factory = Expression.Lambda<Func<Component>>(Expression.New(type)).Compile();

        Handlers h = Handlers.None;
        if (Overrides(type, nameof(Component.OnTick))) h |= Handlers.Tick;
        if (Overrides(type, nameof(Component.OnLateTick))) h |= Handlers.LateTick;
        if (Overrides(type, nameof(Component.OnPhysicsTick))) h |= Handlers.PhysicsTick;
        if (Overrides(type, nameof(Component.OnStart))) h |= Handlers.Start;
        if (Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay)) || Overrides(type, nameof(Component.OnTriggerExit)))
            h |= Handlers.Trigger;
        if (Overrides(type, nameof(Component.OnCollision)) || Overrides(type, nameof(Component.OnCollisionStay)) || Overrides(type, nameof(Component.OnCollisionExit)))
            h |= Handlers.Collision;
        if (Overrides(type, nameof(Component.OnParticleCollision))) h |= Handlers.ParticleCollision;
        Handlers = h;

        var all = new List<FieldInfo>();
        var scene = new List<FieldInfo>();
        var chain = new Stack<Type>();
        // Pushing upward and popping gives base-first order: for C : B : Component, B's fields
        // precede C's. Stopping at Component or Behaviour leaves out the fields those two declare.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            // A derived type's GetFields omits its ancestors' private fields, so each level is
            // asked for its own; DeclaredOnly keeps inherited public fields from being listed
            // twice.
            foreach (var f in t.GetFields(Inst | BindingFlags.DeclaredOnly))
            {
                // Auto-property backing fields, named like <Speed>k__BackingField, go into neither
                // list.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || f.Name.Contains('<')) continue;
                all.Add(f);
                // A readonly field stays in AllFields but is no scene field even with
                // SceneFieldAttribute; the compiled copier could not assign it.
                if (f.IsInitOnly || f.IsLiteral) continue;
                bool sceneSet = (f.IsPublic && !f.IsDefined(typeof(NotSceneFieldAttribute)) && !f.IsDefined(typeof(NonSerializedAttribute)))
                                || f.IsDefined(typeof(SceneFieldAttribute));
                if (sceneSet) scene.Add(f);
            }
        }
        AllFields = all;
        SceneFields = scene;
    }

    private static bool Overrides(Type type, string method)
    {
        // GetMethod finds the most derived version, so an override inherited from a base class
        // below Component counts too.
        var m = type.GetMethod(method, Inst);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static ComponentTypeInfo Get(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        return s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));
    }

    public Component Create() => _factory();

    private Action<Component, Component, Func<object?, object?>>? _copyFields;

    /// <summary>
    /// Copies every scene-set field from one instance to another: plain values and strings directly, everything
    /// else through <paramref name="copy"/>. Compiled once per class, so cloning at run time uses no reflection.
    /// </summary>
    internal void CopySceneFields(Component from, Component to, Func<object?, object?> copy)
        => (_copyFields ??= CompileCopier())(from, to, copy);

    private Action<Component, Component, Func<object?, object?>> CompileCopier()
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var copy = Expression.Parameter(typeof(Func<object?, object?>), "copy");
        var src = Expression.Variable(Type, "src");
        var dst = Expression.Variable(Type, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, Type)), Expression.Assign(dst, Expression.Convert(to, Type)) };
        foreach (var f in SceneFields)
        {
            Expression value = Expression.Field(src, f);
            // Strings are immutable and structs copy by value, so both skip the delegate; a
            // reference inside a struct ends up shared by both instances. What the delegate
            // returns must be null or fit the field type, else the cast throws.
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                value = Expression.Convert(Expression.Invoke(copy, Expression.Convert(value, typeof(object))), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        return Expression.Lambda<Action<Component, Component, Func<object?, object?>>>(
            Expression.Block(new[] { src, dst }, body), from, to, copy).Compile();
    }

    public FieldInfo? FindSceneField(string name)
    {
        // The match is case-sensitive, and base-first order means an ancestor's field wins over a
        // derived one of the same name.
        foreach (var f in SceneFields) if (f.Name == name) return f;
        return null;
    }
}
