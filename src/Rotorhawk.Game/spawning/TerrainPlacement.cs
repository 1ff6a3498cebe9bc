using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Spawning;

/// <summary>Setting spawned objects down on the ground below a point.</summary>
internal static class TerrainPlacement
{
    /// <summary>A hit record at the position, or the hit straight below it when the scene has a terrain.</summary>
    public static RaycastHit PositionOnTerrain(Vector3 position)
    {
        var result = new RaycastHit { Point = position };
        var rt = Runtime.Current;
        if (rt.FindComponent<TerrainCollider>() != null && rt.Physics.Raycast(position, -Vector3.UnitY, out var hit))
            result = hit;
        return result;
    }

    /// <summary>The same horizontal position, one metre above the ground below the point lifted by 100 metres.</summary>
    public static Vector3 TerrainFloor(Vector3 position)
    {
        var hit = PositionOnTerrain(position + new Vector3(0f, 100f, 0f));
        return new Vector3(position.X, hit.Point.Y + 1f, position.Z);
    }
}
