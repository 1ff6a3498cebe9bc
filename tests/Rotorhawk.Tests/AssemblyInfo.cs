[assembly: CollectionBehavior(DisableTestParallelization = false)]

/// <summary>
/// Tests that measure this thread's garbage or time run alone, after the rest: a first compilation or another
/// test's load at the same moment would show in what they measure.
/// </summary>
[CollectionDefinition(Alone, DisableParallelization = true)]
public sealed class Measured
{
    public const string Alone = "measured alone";
}

/// <summary>The game's behaviours and sounds are known before any test makes a world, whichever runs first.</summary>
internal static class GameRegistered
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => GameSetup.Register();
}
