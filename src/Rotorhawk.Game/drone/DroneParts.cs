using Rotorhawk.Engine;

namespace Rotorhawk.Game.Flight;

/// <summary>Tells the platform log, once at creation, which part a flight behaviour found missing.</summary>
internal static class DroneParts
{
    public static void Report(Component flight, object? body, object? sound, string soundWhere)
    {
        if (body == null)
            Log.Error($"{flight.GetType().Name} on '{flight.SceneObject.Path}' has no rigid body: the drone will not fly");
        if (sound == null)
            Log.Error($"{flight.GetType().Name} on '{flight.SceneObject.Path}' needs {soundWhere}: the drone flies without its motor sound");
    }
}
