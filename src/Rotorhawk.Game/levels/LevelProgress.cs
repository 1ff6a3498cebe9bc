using Rotorhawk.Engine;

namespace Rotorhawk.Game.Levels;

/// <summary>The player's progress: "levelReached", the highest level the selector opens. It only ever rises.</summary>
public static class LevelProgress
{
    public const string Key = "levelReached";

    public static int Reached => Prefs.GetInt(Key, 1);

    /// <summary>
    /// Stores <paramref name="level"/> as reached unless a higher level already is: the campaign and the missions
    /// share the key, so finishing an early level (or mission 1) must not lock what was open.
    /// </summary>
    public static void Reach(int level)
    {
        if (level > Reached) Prefs.SetInt(Key, level);
    }
}
