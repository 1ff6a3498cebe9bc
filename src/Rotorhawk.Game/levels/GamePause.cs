using Rotorhawk.Engine;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// Game time stops while anything holds the pause (the pause menu, the help panel) and runs again, at the scale it
/// had, when the last holder lets go. A new world starts unpaused.
/// </summary>
public static class GamePause
{
    // Kept in each world, so a new world starts unpaused and two worlds never hold each other's pause.
    private sealed class State
    {
        public readonly List<object> Holders = new();
        public float ScaleBefore = 1f;
    }

    public static bool Paused => Runtime.CurrentOrNull is { } rt && rt.Local<State>().Holders.Count > 0;

    public static void Hold(object holder)
    {
        var rt = Runtime.Current;
        var s = rt.Local<State>();
        if (s.Holders.Contains(holder)) return;
        if (s.Holders.Count == 0)
        {
            var clock = rt.Clock;
            s.ScaleBefore = clock.Scale > 0f ? clock.Scale : 1f;
            clock.Scale = 0f;
        }
        s.Holders.Add(holder);
    }

    public static void Release(object holder)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return;
        var s = rt.Local<State>();
        if (!s.Holders.Remove(holder) || s.Holders.Count > 0) return;
        rt.Clock.Scale = s.ScaleBefore;
    }
}
