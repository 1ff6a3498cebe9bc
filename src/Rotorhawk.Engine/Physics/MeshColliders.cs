using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rotorhawk.Engine.Physics;

/// <summary>
/// A collider from a model's points: convex, the hull of <see cref="Points"/>, which may move with a rigid body;
/// otherwise the triangles (<see cref="Triangles"/>, three point indices each) as a static triangle mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SceneField] private bool convex;
    [SceneField] private List<Vector3> points = new();
    [SceneField] private List<int> triangles = new();

    public bool Convex { get => convex; set { if (convex == value) return; convex = value; ShapeChanged(); } }
    public List<Vector3> Points { get => points; set { points = value ?? new(); ShapeChanged(); } }
    public List<int> Triangles { get => triangles; set { triangles = value ?? new(); ShapeChanged(); } }

    /// <summary>Call after editing <see cref="Points"/> or <see cref="Triangles"/> in place.</summary>
    public void Rebuild() => ShapeChanged();

    internal override void BuildShapes(in Matrix4x4 frame, bool onMovingBody, List<RigidBodyShape> into)
    {
        if (points.Count == 0) return;
        var offset = Vector3.Transform(Center, frame) - frame.Translation;
        var baked = new JVector[points.Count];
        for (int i = 0; i < points.Count; i++) baked[i] = Jx.V(Vector3.Transform(points[i], frame) + offset);
        if (!convex && onMovingBody)
        {
            Log.Error($"mesh collider on '{SceneObject.Path}' moves with a rigid body: using its convex hull (set convex)");
        }
        if (convex || onMovingBody || triangles.Count < 3)
        {
            if (points.Count < 4)
            {
                Log.Error($"mesh collider on '{SceneObject.Path}' needs at least 4 points for a hull; it has {points.Count}");
                return;
            }
            into.Add(new PointCloudShape(baked));
            return;
        }
        int n = triangles.Count / 3;
        var tris = new List<JTriangle>(n);
        for (int i = 0; i < n; i++)
        {
            int a = triangles[3 * i], b = triangles[3 * i + 1], c = triangles[3 * i + 2];
            if ((uint)a >= baked.Length || (uint)b >= baked.Length || (uint)c >= baked.Length)
            {
                Log.Error($"mesh collider on '{SceneObject.Path}': triangle {i} names a point beyond the {baked.Length} given");
                return;
            }
            var t = new JTriangle(baked[a], baked[b], baked[c]);
            if (t.GetArea() > 1e-12f) tris.Add(t);
        }
        if (tris.Count == 0) return;
        var mesh = new TriangleMesh(tris, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}

/// <summary>
/// A terrain heightfield over a square grid. Its corner sits at the transform's position and it spans
/// <see cref="Size"/>.x by <see cref="Size"/>.z metres in x and z. Heights come from <see cref="Heights"/>
/// when that list holds (resolution + 1)² values (row by row along x, rows stepping in z), else from noise:
/// amplitude × Perlin.Noise((x + seed offset) × noiseScale, (z + seed offset) × noiseScale) plus baseHeight.
/// Do not rotate a terrain; scale applies.
/// </summary>
public sealed class TerrainCollider : Collider
{
    [SceneRange(0, 100000)]
    [SceneField] private Vector3 size = new(200f, 0f, 200f);
    [SceneRange(1, 1024, Why = "the terrain is (resolution + 1)² heights and twice resolution² triangles")]
    [SceneField] private int resolution = 64;
    [SceneField] private int seed;
    [SceneRange(-10000, 10000)]
    [SceneField] private float amplitude = 10f;
    [SceneRange(0, 1000)]
    [SceneField] private float noiseScale = 0.02f;
    [SceneRange(-100000, 100000)]
    [SceneField] private float baseHeight;
    [SceneRange(-100000, 100000)]
    [SceneField] private List<float> heights = new();

    private float[]? _grid;
    private int _gridRes;

    public Vector3 Size { get => size; set { size = value; Invalidate(); } }
    /// <summary>Cells along each side; the grid has (resolution + 1)² points.</summary>
    public int Resolution { get => resolution; set { resolution = value; Invalidate(); } }
    public int Seed { get => seed; set { seed = value; Invalidate(); } }
    public float Amplitude { get => amplitude; set { amplitude = value; Invalidate(); } }
    public float NoiseScale { get => noiseScale; set { noiseScale = value; Invalidate(); } }
    public float BaseHeight { get => baseHeight; set { baseHeight = value; Invalidate(); } }
    protected internal override string? CheckSceneFields()
    {
        int n = resolution + 1;
        return heights.Count > 0 && heights.Count != n * n ? $"{heights.Count} heights given; a resolution of {resolution} takes {n * n} (or none for noise)" : null;
    }

    /// <summary>Explicit heights (local metres), (resolution + 1)² of them; empty means noise.</summary>
    public List<float> Heights { get => heights; set { heights = value ?? new(); Invalidate(); } }

    /// <summary>Grid points per side, (resolution + 1).</summary>
    public int GridSize { get { EnsureGrid(); return _gridRes + 1; } }

    /// <summary>Local height of grid point (i along x, j along z), before the transform's scale and position.</summary>
    public float GridHeight(int i, int j)
    {
        EnsureGrid();
        int n = _gridRes + 1;
        i = Math.Clamp(i, 0, n - 1);
        j = Math.Clamp(j, 0, n - 1);
        return _grid![j * n + i];
    }

    /// <summary>World position of grid point (i, j): what the renderer draws and the collider collides with.</summary>
    public Vector3 GridPoint(int i, int j)
    {
        EnsureGrid();
        var s = Transform.LossyScale;
        var p = Transform.Position;
        float cx = size.X / _gridRes, cz = size.Z / _gridRes;
        return new Vector3(p.X + i * cx * s.X, p.Y + GridHeight(i, j) * s.Y, p.Z + j * cz * s.Z);
    }

    /// <summary>
    /// World height of the surface above or below a world point, on the same triangles the collider uses;
    /// points outside the grid take the nearest edge.
    /// </summary>
    public float HeightAt(float x, float z)
    {
        EnsureGrid();
        var s = Transform.LossyScale;
        var p = Transform.Position;
        float cx = size.X / _gridRes * s.X, cz = size.Z / _gridRes * s.Z;
        float u = cx != 0f ? (x - p.X) / cx : 0f, v = cz != 0f ? (z - p.Z) / cz : 0f;
        u = Math.Clamp(u, 0f, _gridRes);
        v = Math.Clamp(v, 0f, _gridRes);
        int i = Math.Min((int)u, _gridRes - 1), j = Math.Min((int)v, _gridRes - 1);
        float fx = u - i, fz = v - j;
        float h00 = GridHeight(i, j), h10 = GridHeight(i + 1, j), h01 = GridHeight(i, j + 1), h11 = GridHeight(i + 1, j + 1);
        // Each cell is split along the diagonal from (i + 1, j) to (i, j + 1), as the triangles are.
        float h = fx + fz <= 1f
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);
        return p.Y + h * s.Y;
    }

    /// <summary>
    /// The first point where a ray meets the surface, on the triangles the collider collides with, within
    /// <paramref name="maxDistance"/> along the unit direction <paramref name="dir"/>. The ray walks the grid
    /// cell by cell and accepts points on the edges and corners of triangles: Jitter's own triangle ray test lets
    /// rays along the grid lines (and some grazing ones) slip between two triangles, and shots went through hills.
    /// The normal is the triangle's, facing up.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        EnsureGrid();
        var s = Transform.LossyScale;
        var p = Transform.Position + Center;
        float cx = size.X / _gridRes * s.X, cz = size.Z / _gridRes * s.Z;
        if (!(MathF.Abs(cx) > 1e-9f) || !(MathF.Abs(cz) > 1e-9f)) return false;
        // The ray in grid units: u along x, w along z; heights stay in world metres.
        float u0 = (origin.X - p.X) / cx, w0 = (origin.Z - p.Z) / cz;
        float du = dir.X / cx, dw = dir.Z / cz;
        float t0 = 0f, t1 = maxDistance;
        if (!Clip(u0, du, _gridRes, ref t0, ref t1) || !Clip(w0, dw, _gridRes, ref t0, ref t1)) return false;
        // An endless vertical ray stays in one cell: any finite end past the surface will do.
        if (float.IsPositiveInfinity(t1)) t1 = 1e7f;
        int n = _gridRes;
        float ue = u0 + du * t0, we = w0 + dw * t0;
        int i = Math.Clamp((int)MathF.Floor(ue), 0, n - 1), j = Math.Clamp((int)MathF.Floor(we), 0, n - 1);
        int si = du > 0f ? 1 : du < 0f ? -1 : 0, sj = dw > 0f ? 1 : dw < 0f ? -1 : 0;
        float nextU = si != 0 ? ((si > 0 ? i + 1 : i) - u0) / du : float.PositiveInfinity;
        float nextW = sj != 0 ? ((sj > 0 ? j + 1 : j) - w0) / dw : float.PositiveInfinity;
        float stepU = si != 0 ? MathF.Abs(1f / du) : float.PositiveInfinity;
        float stepW = sj != 0 ? MathF.Abs(1f / dw) : float.PositiveInfinity;
        for (int guard = 0; guard < 4 * n + 4; guard++)
        {
            if (CellHit(i, j, origin, dir, p, s, cx, cz, t1, out distance, out normal)) return true;
            float exit = MathF.Min(nextU, nextW);
            if (exit > t1) return false;
            if (nextU <= nextW) { i += si; nextU += stepU; }
            else { j += sj; nextW += stepW; }
            if ((uint)i >= (uint)n || (uint)j >= (uint)n) return false;
        }
        return false;
    }

    /// <summary>Narrows [t0, t1] to where the coordinate a + da × t lies in [0, cells]; false when nothing is left.</summary>
    private static bool Clip(float a, float da, int cells, ref float t0, ref float t1)
    {
        if (MathF.Abs(da) < 1e-12f) return a >= 0f && a <= cells;
        float ta = (0f - a) / da, tb = (cells - a) / da;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    private bool CellHit(int i, int j, Vector3 o, Vector3 d, Vector3 p, Vector3 s, float cx, float cz, float maxT, out float t, out Vector3 normal)
    {
        Vector3 P(int a, int b) => new(p.X + a * cx, p.Y + GridHeight(a, b) * s.Y, p.Z + b * cz);
        var a00 = P(i, j); var a10 = P(i + 1, j); var a01 = P(i, j + 1); var a11 = P(i + 1, j + 1);
        bool h1 = TriangleHit(o, d, a00, a01, a10, out float t1, out var n1);
        bool h2 = TriangleHit(o, d, a10, a01, a11, out float t2, out var n2);
        if (h1 && (!h2 || t1 <= t2)) { t = t1; normal = n1; }
        else if (h2) { t = t2; normal = n2; }
        else { t = 0f; normal = default; return false; }
        return t <= maxT;
    }

    /// <summary>Two-sided ray and triangle test that keeps points on the edges (a little tolerance either way).</summary>
    private static bool TriangleHit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        const float edge = 1e-4f;
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < -edge || u > 1f + edge) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < -edge || u + v > 1f + edge) return false;
        t = Vector3.Dot(e2, qv) * inv;
        if (t < 0f) return false;
        // Ground faces up, whichever side a ray grazing along it comes from.
        normal = Vector3.Normalize(normal);
        if (normal.Y < 0f) normal = -normal;
        return true;
    }

    private void Invalidate()
    {
        _grid = null;
        ShapeChanged();
    }

    private void EnsureGrid()
    {
        if (_grid != null) return;
        int res = Math.Clamp(resolution, 1, 1024);
        int n = res + 1;
        var grid = new float[n * n];
        if (heights.Count > 0 && heights.Count != n * n)
            Log.Error($"terrain on '{SceneObjectOrNull?.Path}' has {heights.Count} heights; a resolution of {res} needs {n * n}: using noise");
        if (heights.Count == n * n)
        {
            for (int k = 0; k < grid.Length; k++) grid[k] = heights[k];
        }
        else
        {
            // The seed shifts the noise field; Perlin repeats every 256 units, so keep the shift inside that.
            float shift = (seed * 37.719f) % 256f;
            float cx = size.X / res, cz = size.Z / res;
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                    grid[j * n + i] = baseHeight + amplitude * Perlin.Noise((i * cx + shift) * noiseScale, (j * cz + shift) * noiseScale);
        }
        _grid = grid;
        _gridRes = res;
    }

    internal override void BuildShapes(in Matrix4x4 frame, bool onMovingBody, List<RigidBodyShape> into)
    {
        EnsureGrid();
        if (onMovingBody)
        {
            Log.Error($"terrain on '{SceneObject.Path}' sits under a rigid body; terrains are static and it is left out");
            return;
        }
        int res = _gridRes, n = res + 1;
        float cx = size.X / res, cz = size.Z / res;
        var offset = Vector3.Transform(Center, frame) - frame.Translation;
        var verts = new JVector[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                verts[j * n + i] = Jx.V(Vector3.Transform(new Vector3(i * cx, _grid![j * n + i], j * cz), frame) + offset);
        var idx = new int[res * res * 6];
        int k = 0;
        for (int j = 0; j < res; j++)
            for (int i = 0; i < res; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Wound so that the face normals point up.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var mesh = new TriangleMesh(verts, idx, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
