namespace Rotorhawk.Engine.Audio;

/// <summary>
/// The sounds a game makes in code rather than from files ("synth:motor", ...): the game registers each recipe in
/// its set-up call, and every clip is made once per process, on first use, normalised to the same peak.
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 22050;
    public const string Prefix = "synth:";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Func<float[]>> s_recipes = new(StringComparer.Ordinal);
    private static Dictionary<string, AudioClip> s_library = new(StringComparer.Ordinal);
    private static string[] s_names = Array.Empty<string>();

    /// <summary>
    /// Adds a built-in sound by its short name ("motor" becomes "synth:motor"); the recipe returns mono samples at
    /// <see cref="SampleRate"/>. A name registered again keeps its first recipe, so a second set-up call is harmless.
    /// </summary>
    public static void Register(string name, Func<float[]> recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        string full = Prefix + name;
        lock (s_lock)
        {
            if (!s_recipes.TryAdd(full, recipe)) return;
            var clip = new AudioClip(full, SampleRate, Normalise(recipe(), 0.8f));
            // Readers hold the old maps while a registration builds new ones.
            s_library = new Dictionary<string, AudioClip>(s_library, StringComparer.Ordinal) { [full] = clip };
            var names = new string[s_names.Length + 1];
            s_names.CopyTo(names, 0);
            names[^1] = full;
            s_names = names;
        }
    }

    /// <summary>Every registered built-in clip's full name, in the order they were registered.</summary>
    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Every registered built-in clip by full name ("synth:motor", ...).</summary>
    public static IReadOnlyDictionary<string, AudioClip> Library => s_library;

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }
}
