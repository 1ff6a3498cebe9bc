using Rotorhawk.Engine;

namespace Rotorhawk.Game;

/// <summary>The world a behaviour's helper works in: its owner's, the thread's current one while the owner lives in none.</summary>
internal static class OwnWorld
{
    public static Runtime Of(Component owner) => owner.SceneObject.Runtime ?? Runtime.Current;
}
