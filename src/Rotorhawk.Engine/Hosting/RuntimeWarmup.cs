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
