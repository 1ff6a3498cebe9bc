using System.Reflection;

namespace Rotorhawk.Engine.Scenes;

/// <summary>
/// Component and data-asset classes by exact class name, across the engine and every registered game assembly.
/// The map is built once per assembly registration, never per look-up.
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static Dictionary<string, Type> s_components = new(StringComparer.Ordinal);
    private static Dictionary<string, Type> s_assets = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_ambiguous = new(StringComparer.Ordinal);

    static ComponentTypes() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Makes an assembly's components and data assets known to scene files (the game registers its own).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly)) return;
            var comps = new Dictionary<string, Type>(s_components, StringComparer.Ordinal);
            var assets = new Dictionary<string, Type>(s_assets, StringComparer.Ordinal);
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || t.IsNested && !t.IsNestedPublic) continue;
                var into = typeof(Component).IsAssignableFrom(t) ? comps : typeof(DataAsset).IsAssignableFrom(t) ? assets : null;
                if (into == null) continue;
                if (into.TryGetValue(t.Name, out var other) && other != t) s_ambiguous.Add(t.Name);
                else into[t.Name] = t;
            }
            s_components = comps;
            s_assets = assets;
        }
    }

    public static Type? FindComponent(string name) => Find(() => s_components, name);
    public static Type? FindAsset(string name) => Find(() => s_assets, name);

    private static Type? Find(Func<Dictionary<string, Type>> map, string name)
    {
        if (s_ambiguous.Contains(name)) throw new InvalidOperationException($"more than one class is called '{name}'");
        if (map().TryGetValue(name, out var t)) return t;
        // A game assembly nobody registered (a test, a tool) is picked up the first time one of its names is asked for.
        if (!RegisterLoadedAssemblies()) return null;
        if (s_ambiguous.Contains(name)) throw new InvalidOperationException($"more than one class is called '{name}'");
        return map().TryGetValue(name, out t) ? t : null;
    }

    /// <summary>Registers every loaded assembly that builds on the engine; true if any was new.</summary>
    private static bool RegisterLoadedAssemblies()
    {
        var engine = typeof(Component).Assembly.GetName().Name;
        bool added = false;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic || s_assemblies.Contains(a)) continue;
            bool usesEngine = false;
            foreach (var r in a.GetReferencedAssemblies())
                if (r.Name == engine) { usesEngine = true; break; }
            if (!usesEngine) continue;
            RegisterAssembly(a);
            added = true;
        }
        return added;
    }
}
