using Rotorhawk.Engine;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// The player's shots report here when they hit a live target, so the HUD can confirm the hit (a marker by the
/// crosshair and a click). Only counts and a time: the shots' own rules are untouched.
/// </summary>
public static class HitFeedback
{
    public const string TargetTag = "Enemy";

    // Kept in each world, so a second world (a test beside it) never shows this one's hits.
    private sealed class Tally
    {
        public int Hits;
        public float LastHitTime = -1f;
    }

    private static Tally? Current => Runtime.CurrentOrNull?.Local<Tally>();

    /// <summary>Makes the world's tally with the world, so the first hit of play finds it.</summary>
    internal static void Prepare(Runtime world) => world.Local<Tally>();

    /// <summary>Hits on live targets since the world began.</summary>
    public static int Hits => Current?.Hits ?? 0;
    /// <summary>Game time of the last such hit; negative before the first.</summary>
    public static float LastHitTime => Current?.LastHitTime ?? -1f;

    /// <summary>Called by a shot that struck <paramref name="hit"/> (the collider's object).</summary>
    public static void Report(SceneObject? hit)
    {
        var target = TargetState.Tagged(hit, TargetTag);
        if (target == null || !TargetState.IsLive(target)) return;
        var rt = Runtime.Current;
        var tally = rt.Local<Tally>();
        tally.Hits++;
        tally.LastHitTime = rt.Clock.Time;
    }
}
