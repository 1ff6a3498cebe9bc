using System.Numerics;

namespace Rotorhawk.Engine.Navigation;

/// <summary>How far a planned path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the destination (or at the surface point nearest it).</summary>
    Complete,
    /// <summary>The destination lies on a part of the surface the start cannot reach; the path ends at the reachable point nearest it.</summary>
    Partial,
    /// <summary>No path: the start or the destination is too far from any walkable ground.</summary>
    Invalid,
}

/// <summary>
/// A planned path: its corner points from the start to the end, on the surface. Keep one and plan into it again:
/// its lists are reused, so planning allocates nothing once they have grown.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> _corners = new(16);
    // Horizontal path length from each corner to the end.
    internal readonly List<float> _toEnd = new(16);

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public IReadOnlyList<Vector3> Corners => _corners;
    public int CornerCount => _corners.Count;

    /// <summary>The end of the path; the zero vector when there is none.</summary>
    public Vector3 LastCorner => _corners.Count > 0 ? _corners[^1] : Vector3.Zero;

    /// <summary>Horizontal length of the whole path.</summary>
    public float Length => _toEnd.Count > 0 ? _toEnd[0] : 0f;

    public void Clear()
    {
        _corners.Clear();
        _toEnd.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void Finish(NavPathStatus status)
    {
        Status = status;
        _toEnd.Clear();
        for (int i = 0; i < _corners.Count; i++) _toEnd.Add(0f);
        float sum = 0f;
        for (int i = _corners.Count - 2; i >= 0; i--)
        {
            sum += HorizontalDistance(_corners[i], _corners[i + 1]);
            _toEnd[i] = sum;
        }
    }

    internal static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
