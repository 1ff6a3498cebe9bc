[assembly: CollectionBehavior(DisableTestParallelization = false)]

/// <summary>The game's behaviours and sounds are known before any test makes a world, whichever runs first.</summary>
internal static class GameRegistered
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        GameSetup.Register();
        // As the game does before play: the runtime's cast cache at its full size, so its growth never lands in a
        // test's garbage count.
        Rotorhawk.Engine.Hosting.RuntimeWarmup.FillCastCache();
    }
}
