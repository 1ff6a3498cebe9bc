using Rotorhawk.Engine;

/// <summary>Stand-in for the preference store until the engine's store lands (adapted at the end).</summary>
internal static class GamePrefs
{
    private static readonly Dictionary<string, int> s_values = new();
    public static int GetInt(string key, int defaultValue) => s_values.TryGetValue(key, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => s_values[key] = value;
    public static void DeleteAll() => s_values.Clear();
}
