using Rotorhawk.Engine;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// How the game reports a scene reference that the scene data left unset: the handler that needs it ends there
/// with an error naming the field, and whatever it already did stands.
/// </summary>
internal static class SceneRef
{
    /// <summary>The reference itself, or an exception that ends the running handler with a clear message.</summary>
    public static T Need<T>(Component owner, T? value, string field) where T : class
        => value ?? throw new MissingSceneReferenceException(owner, field);
}

internal sealed class MissingSceneReferenceException : Exception
{
    public MissingSceneReferenceException(Component owner, string field)
        : base($"{field} of {owner} is not set") { }
}
