using System.Text.RegularExpressions;

namespace Rotorhawk.Engine.Scenes;

/// <summary>Scene names double as file names, so only a safe set of characters is accepted.</summary>
public static partial class SceneNames
{
    [GeneratedRegex("^[A-Za-z0-9_ -]{1,64}$")]
    private static partial Regex Pattern();

    public static bool IsValid(string? name) => name != null && Pattern().IsMatch(name);

    /// <summary>Throws with a clear message when the name could escape the scenes folder or is malformed.</summary>
    public static void Check(string? name)
    {
        if (!IsValid(name))
            throw new ArgumentException($"'{name}' is not a scene name: use 1 to 64 letters, digits, spaces, '_' or '-'");
    }
}
