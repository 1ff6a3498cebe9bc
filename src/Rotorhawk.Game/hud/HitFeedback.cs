using Rotorhawk.Engine;

/// <summary>
/// The player's shots report here when they hit a live target, so the HUD can confirm the hit (a marker by the
/// crosshair and a click). Only counts and a time: the shots' own rules are untouched.
/// </summary>
public static class HitFeedback
{
    public const string TargetTag = "Enemy";

    /// <summary>Hits on live targets since the game began.</summary>
    public static int Hits { get; private set; }
    /// <summary>Game time of the last such hit; negative before the first.</summary>
    public static float LastHitTime { get; private set; } = -1f;

    /// <summary>Called by a shot that struck <paramref name="hit"/> (the collider's object).</summary>
    public static void Report(SceneObject? hit)
    {
        var target = TargetState.Tagged(hit, TargetTag);
        if (target == null || !TargetState.IsLive(target)) return;
        Hits++;
        LastHitTime = Runtime.Current.Clock.Time;
    }
}
