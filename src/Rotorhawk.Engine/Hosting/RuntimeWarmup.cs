namespace Rotorhawk.Engine.Hosting;

/// <summary>
/// Fills the .NET runtime's cast cache to its largest size once per process, before play. The runtime keeps the
/// answers of type tests (`is`, casts to interfaces and generic types) in one table that it doubles, up to 4,096
/// entries, whenever it runs short: the last doubling alone allocates 98 KB, on whichever thread made the test that
/// found it full, a behaviour in the middle of a fight as likely as the loader. Asked enough different questions at
/// start-up, the table is at its full size and never grows again.
/// </summary>
public static class RuntimeWarmup
{
    private static int s_done;
    private static readonly HashSet<System.Reflection.Assembly> s_lambdasMade = new();

    /// <summary>
    /// A lambda that captures nothing is made once, on its first use, and kept by the compiler in a static field of
    /// a hidden class (made then too): 64 to 88 bytes the first time a wreck falls apart or a panel opens. A type's
    /// default comparer is made at its first use too. This makes them all now, for the game's assemblies and the
    /// physics library, as their first uses would.
    /// </summary>
    public static void MakeLazyCaches()
    {
        const System.Reflection.BindingFlags Statics = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        const System.Reflection.BindingFlags Instances = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = assembly.GetName().Name ?? "";
            if (!(name.StartsWith("Rotorhawk", StringComparison.Ordinal) || name == "Jitter2")) continue;
            lock (s_lambdasMade) if (!s_lambdasMade.Add(assembly)) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // A list's Remove or IndexOf, a dictionary keyed by this type, compares through the type's default
                // comparer, made at its first use: 88 bytes the first time a collider leaves the simulation.
                if (!t.ContainsGenericParameters && !t.IsByRefLike && !t.IsPointer && !(t.IsAbstract && t.IsSealed) && t.Name != "<>c")
                    _ = typeof(EqualityComparer<>).MakeGenericType(t).GetProperty("Default")?.GetValue(null);
                if (t.Name != "<>c" || t.ContainsGenericParameters) continue;
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                var instance = t.GetField("<>9", Statics)?.GetValue(null);
                if (instance == null) continue;
                foreach (var f in t.GetFields(Statics))
                {
                    if (!f.Name.StartsWith("<>9__", StringComparison.Ordinal) || !typeof(Delegate).IsAssignableFrom(f.FieldType) || f.GetValue(null) != null) continue;
                    string suffix = ">b__" + f.Name["<>9__".Length..];
                    var m = t.GetMethods(Instances).FirstOrDefault(x => x.Name.EndsWith(suffix, StringComparison.Ordinal));
                    if (m == null) continue;
                    var d = Delegate.CreateDelegate(f.FieldType, instance, m, throwOnBindFailure: false);
                    if (d != null) f.SetValue(null, d);
                }
            }
        }
    }

    public static void FillCastCache()
    {
        if (Interlocked.Exchange(ref s_done, 1) != 0) return;
        Type[] targets =
        [
            typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(ICloneable), typeof(IComparable),
            typeof(Exception), typeof(Attribute), typeof(System.Runtime.Serialization.ISerializable), typeof(IFormattable),
        ];
        foreach (var t in typeof(object).Assembly.GetTypes())
        {
            if (!t.IsClass || t.IsGenericTypeDefinition) continue;
            foreach (var u in targets) _ = u.IsAssignableFrom(t);
        }
    }
}
