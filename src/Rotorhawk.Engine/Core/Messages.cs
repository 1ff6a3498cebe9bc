using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rotorhawk.Engine;

/// <summary>
/// Named messages: a method name, an optional argument, delivered to the components of one scene object.
/// Each (class, name, argument type) is resolved once into a compiled invoker, so a send allocates nothing.
/// </summary>
public static class Messages
{
    private const BindingFlags Inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly record struct Key(Type Type, string Name);

    private static readonly ConcurrentDictionary<Key, Action<Component>?> s_noArg = new();
    private static readonly ConcurrentDictionary<Key, MethodInfo?> s_methods = new();

    // The method names of each class a scene has held, found while it loaded: a message its class has no method
    // for is turned away here, so the first shot at a wall that has no receiver makes no cache entries in play.
    private static readonly ConcurrentDictionary<Type, HashSet<string>> s_methodNames = new();

    private static bool Lacks(Type type, string name) => s_methodNames.TryGetValue(type, out var names) && !names.Contains(name);

    private static class Typed<T>
    {
        public static readonly ConcurrentDictionary<Key, Action<Component, T>?> Cache = new();
    }

    /// <summary>The method a message of this name reaches on this class: one with no parameter or one parameter.</summary>
    public static MethodInfo? FindMethod(Type type, string name)
    {
        return s_methods.GetOrAdd(new Key(type, name), static k =>
        {
            for (var t = k.Type; t != null && t != typeof(object); t = t.BaseType)
            {
                MethodInfo? best = null;
                foreach (var m in t.GetMethods(Inst | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != k.Name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                    if (best == null || m.GetParameters().Length > best.GetParameters().Length) best = m;
                }
                if (best != null) return best;
            }
            return null;
        });
    }

    internal static Action<Component>? NoArgInvoker(Type type, string name)
    {
        if (Lacks(type, name)) return null;
        return s_noArg.GetOrAdd(new Key(type, name), static k =>
        {
            var m = FindMethod(k.Type, k.Name);
            if (m == null || WhyNotCallable(m) != null) return null;
            var ps = m.GetParameters();
            var c = Expression.Parameter(typeof(Component), "c");
            Expression call;
            if (ps.Length == 0) call = Expression.Call(Expression.Convert(c, k.Type), m);
            else if (ps[0].HasDefaultValue) call = Expression.Call(Expression.Convert(c, k.Type), m, Expression.Constant(ps[0].DefaultValue, ps[0].ParameterType));
            else call = Expression.Call(Expression.Convert(c, k.Type), m, Expression.Default(ps[0].ParameterType));
            return Expression.Lambda<Action<Component>>(call, c).Compile();
        });
    }

    private static Action<Component, T>? TypedInvoker<T>(Type type, string name)
    {
        if (Lacks(type, name)) return null;
        return Typed<T>.Cache.GetOrAdd(new Key(type, name), static k =>
        {
            var m = FindMethod(k.Type, k.Name);
            if (m == null || WhyNotCallable(m) != null) return null;
            var ps = m.GetParameters();
            var c = Expression.Parameter(typeof(Component), "c");
            var a = Expression.Parameter(typeof(T), "a");
            Expression call;
            if (ps.Length == 0) call = Expression.Call(Expression.Convert(c, k.Type), m);
            else
            {
                var p = ps[0].ParameterType;
                Expression arg;
                if (p.IsAssignableFrom(typeof(T))) arg = typeof(T) == p ? a : Expression.Convert(a, p);
                else if (IsNumeric(p) && IsNumeric(typeof(T))) arg = Expression.Convert(a, p);
                else return null;
                call = Expression.Call(Expression.Convert(c, k.Type), m, arg);
            }
            return Expression.Lambda<Action<Component, T>>(call, c, a).Compile();
        });
    }

    /// <summary>
    /// Resolves, while a scene loads, the messages it is likely to send: each of <paramref name="names"/> that some
    /// class of <paramref name="types"/> has a method for, on every one of those classes (a class without it is
    /// remembered as no receiver), without an argument and with the argument type the method takes (and a float
    /// for a number). The first hit of play then compiles nothing, and a class without any such method is turned
    /// away without a look-up.
    /// </summary>
    public static void Prepare(IReadOnlyCollection<Type> types, IEnumerable<string> names)
    {
        var methodNames = new Dictionary<Type, HashSet<string>>();
        foreach (var t in types)
            methodNames[t] = s_methodNames.GetOrAdd(t, static t =>
            {
                var set = new HashSet<string>(StringComparer.Ordinal);
                for (var b = t; b != null && b != typeof(object); b = b.BaseType)
                    foreach (var m in b.GetMethods(Inst | BindingFlags.DeclaredOnly)) set.Add(m.Name);
                return set;
            });
        var argTypes = new HashSet<Type>();
        foreach (var name in names)
        {
            argTypes.Clear();
            foreach (var t in types)
            {
                if (!methodNames[t].Contains(name) || FindMethod(t, name) is not { } m || WhyNotCallable(m) != null) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1) argTypes.Add(ps[0].ParameterType);
                // A number reaches any numeric parameter, and damage goes out as a float: a receiver taking an int
                // (a health in whole points) is hit by a float sender.
                if (ps.Length == 1 && IsNumeric(ps[0].ParameterType)) argTypes.Add(typeof(float));
            }
            bool anyReceiver = false;
            foreach (var t in types) anyReceiver |= methodNames[t].Contains(name);
            if (!anyReceiver) continue;
            foreach (var t in types)
            {
                NoArgInvoker(t, name);
                foreach (var a in argTypes)
                    s_prepareTyped.MakeGenericMethod(a).Invoke(null, [t, name]);
            }
        }
    }

    private static readonly MethodInfo s_prepareTyped = typeof(Messages).GetMethod(nameof(TypedInvoker), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static bool IsNumeric(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte);

    public static void Send(SceneObject target, string method, bool requireReceiver = false)
    {
        if (!target.ActiveInHierarchy && target.Runtime != null) return;
        bool received = false;
        var list = target._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            var inv = NoArgInvoker(c.GetType(), method);
            if (inv == null) continue;
            received = true;
            Invoke(c, inv, method);
        }
        if (!received && requireReceiver) Log.Error($"message '{method}' has no receiver on {target.Path}");
    }

    public static void Send<T>(SceneObject target, string method, T arg, bool requireReceiver = false)
    {
        if (!target.ActiveInHierarchy && target.Runtime != null) return;
        bool received = false;
        var list = target._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            var inv = TypedInvoker<T>(c.GetType(), method);
            if (inv == null) continue;
            received = true;
            long alloc = AllocationSites.Enter();
            try { inv(c, arg); }
            catch (Exception e) { Runtime.ReportHandlerError(c, "message " + method, e); }
            AllocationSites.Exit(alloc, c, method);
        }
        if (!received && requireReceiver) Log.Error($"message '{method}' has no receiver on {target.Path}");
    }

    /// <summary>Send with an argument known only at run time (scene events, timeline calls); converts numbers.</summary>
    public static void SendBoxed(SceneObject target, string method, object? arg, bool requireReceiver = false)
    {
        if (arg == null) { Send(target, method, requireReceiver); return; }
        bool received = false;
        foreach (var c in target._components.ToArray())
        {
            if (c._destroyed) continue;
            if (InvokeBoxed(c, method, arg)) received = true;
        }
        if (!received && requireReceiver) Log.Error($"message '{method}' has no receiver on {target.Path}");
    }

    /// <summary>
    /// Null when a scene event or a timeline can call the method by name; else why not. Reflection cannot hand over a
    /// span or a by-reference value, so such methods (a getter returning a span) are refused instead of failing when called.
    /// </summary>
    public static string? WhyNotCallable(MethodInfo m)
    {
        if (m.ReturnType.IsByRefLike || m.ReturnType.IsByRef || m.ReturnType.IsPointer)
            return $"it returns a {m.ReturnType.Name}, which cannot be handed over by name";
        foreach (var p in m.GetParameters())
            if (p.ParameterType.IsByRefLike || p.ParameterType.IsByRef || p.ParameterType.IsPointer)
                return $"its parameter '{p.Name}' is a {p.ParameterType.Name}, which cannot be passed by name";
        return null;
    }

    /// <summary>Calls one component's method by name with an optional loosely typed argument. False if it has no such method.</summary>
    public static bool InvokeBoxed(Component c, string method, object? arg)
    {
        var m = FindMethod(c.GetType(), method);
        if (m == null) return false;
        if (WhyNotCallable(m) is { } why)
        {
            Log.Error($"{c.GetType().Name}.{method} on '{c.SceneObjectOrNull?.Path}' cannot be called: {why}");
            return true;
        }
        var ps = m.GetParameters();
        object?[] args;
        try
        {
            args = ps.Length == 0 ? Array.Empty<object?>() : new[] { ConvertArg(arg, ps[0].ParameterType, ps[0]) };
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            // An argument that does not fit the parameter is the caller's mistake: logged, the method not called.
            Runtime.ReportHandlerError(c, "message " + method, e);
            return true;
        }
        long alloc = AllocationSites.Enter();
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e) { Runtime.ReportHandlerError(c, "message " + method, e.InnerException ?? e); }
        AllocationSites.Exit(alloc, c, method + " (by reflection)");
        return true;
    }

    private static object? ConvertArg(object? arg, Type p, ParameterInfo info)
    {
        if (arg == null) return info.HasDefaultValue ? info.DefaultValue : (p.IsValueType ? Activator.CreateInstance(p) : null);
        if (p.IsInstanceOfType(arg)) return arg;
        if (p.IsEnum && arg is string s) return Enum.Parse(p, s);
        if (arg is SceneObject so && typeof(Component).IsAssignableFrom(p)) return so.GetComponent(p);
        if (arg is Component comp && p == typeof(SceneObject)) return comp.SceneObject;
        if (arg is IConvertible) return Convert.ChangeType(arg, p, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"cannot pass {arg.GetType().Name} to a parameter of type {p.Name}");
    }

    private static void Invoke(Component c, Action<Component> inv, string method)
    {
        long alloc = AllocationSites.Enter();
        try { inv(c); }
        catch (Exception e) { Runtime.ReportHandlerError(c, "message " + method, e); }
        AllocationSites.Exit(alloc, c, method);
    }
}
