using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Rotorhawk.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter's maths types (same layout, same conventions).</summary>
internal static class Jx
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The linear part of a row-vector matrix (v' = v M) as Jitter's column-vector matrix (v' = M v): the image of
    /// each basis vector, a row here, becomes a column there.
    /// </summary>
    public static JMatrix Linear(in Matrix4x4 m)
    {
        var c1 = new JVector(m.M11, m.M12, m.M13);
        var c2 = new JVector(m.M21, m.M22, m.M23);
        var c3 = new JVector(m.M31, m.M32, m.M33);
        return JMatrix.FromColumns(c1, c2, c3);
    }
}
