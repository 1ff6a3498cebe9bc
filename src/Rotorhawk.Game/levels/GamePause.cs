using Rotorhawk.Engine;

/// <summary>
/// Game time stops while anything holds the pause (the pause menu, the help panel) and runs again, at the scale it
/// had, when the last holder lets go. A new world starts unpaused.
/// </summary>
public static class GamePause
{
    private static readonly List<object> s_holders = new();
    private static Runtime? s_world;
    private static float s_scaleBefore = 1f;

    public static bool Paused { get { Sync(); return s_holders.Count > 0; } }

    public static void Hold(object holder)
    {
        Sync();
        if (s_holders.Contains(holder)) return;
        if (s_holders.Count == 0)
        {
            var clock = Runtime.Current.Clock;
            s_scaleBefore = clock.Scale > 0f ? clock.Scale : 1f;
            clock.Scale = 0f;
        }
        s_holders.Add(holder);
    }

    public static void Release(object holder)
    {
        Sync();
        if (!s_holders.Remove(holder) || s_holders.Count > 0) return;
        Runtime.Current.Clock.Scale = s_scaleBefore;
    }

    private static void Sync()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == s_world) return;
        s_world = rt;
        s_holders.Clear();
        s_scaleBefore = 1f;
    }
}
