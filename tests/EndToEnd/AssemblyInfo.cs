[assembly: CollectionBehavior(DisableTestParallelization = true)]

/// <summary>
/// Tests that measure this thread's garbage or time run alone, after the rest: a first compilation or another
/// test's load at the same moment would show in what they measure.
/// </summary>
[CollectionDefinition(Alone, DisableParallelization = true)]
public sealed class Measured
{
    public const string Alone = "measured alone";
}
