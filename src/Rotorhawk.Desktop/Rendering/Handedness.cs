using System.Numerics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>
/// The engine is left-handed (x right, y up, z forward), Raylib right-handed. Mirroring z on both sides of every
/// transform (S·M·S) keeps rotations turning the right way on screen and keeps triangle winding intact.
/// </summary>
internal static class Handedness
{
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// An engine world matrix (row vectors) as a Raylib instance matrix (column vectors, transposed), with the
    /// colour packed into the bottom row the shader reads back and clears.
    /// </summary>
    public static Matrix4x4 ToInstance(in Matrix4x4 w, Color c) => new(
        w.M11, w.M21, -w.M31, w.M41,
        w.M12, w.M22, -w.M32, w.M42,
        -w.M13, -w.M23, w.M33, -w.M43,
        c.R, c.G, c.B, c.A);

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
