[assembly: CollectionBehavior(DisableTestParallelization = false)]

/// <summary>
/// The runtime's cast cache is filled before any test runs, as the game fills it before play: its growth, paid by
/// whichever thread finds it full, would otherwise land now and then inside another test's garbage count.
/// </summary>
internal static class RuntimeWarmed
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Warm() => Rotorhawk.Engine.Hosting.RuntimeWarmup.FillCastCache();
}
