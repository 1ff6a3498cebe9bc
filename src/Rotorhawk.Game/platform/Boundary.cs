namespace Rotorhawk.Game.Platform;

/// <summary>World limits on x and z, shared by the bounded ship controller and the evasive flyer.</summary>
[Serializable]
public class Boundary
{
    public float xMin, xMax, zMin, zMax;

    /// <summary>What is wrong with the limits, for one clear error at start; null when each minimum is at most its maximum.</summary>
    public string? Problem()
    {
        string? x = xMin > xMax ? $"xMin {xMin} is above xMax {xMax}" : null;
        string? z = zMin > zMax ? $"zMin {zMin} is above zMax {zMax}" : null;
        return x != null && z != null ? x + " and " + z : x ?? z;
    }

    /// <summary>
    /// x held between xMin and xMax and z between zMin and zMax. Limits given the wrong way round hold it in the
    /// range they span, rather than failing every tick.
    /// </summary>
    public (float x, float z) Hold(float x, float z) => (Between(x, xMin, xMax), Between(z, zMin, zMax));

    private static float Between(float v, float a, float b) => a <= b ? Math.Clamp(v, a, b) : Math.Clamp(v, b, a);
}
