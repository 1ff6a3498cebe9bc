using System.Numerics;
using Raylib_cs;
using Color = Rotorhawk.Engine.Rendering.Color;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>
/// A height grid as GPU meshes, coloured by height and slope. A software rasteriser pays about as much for a draw
/// call as for a thousand vertices, so the grid is as few tiles as 16-bit indices allow (one for every level's
/// grid) and a frame without point lights on the ground draws each in one call. Each tile's triangles are kept in
/// patches of a few cells; when point lights reach the ground, the tile's triangles are sorted into two index
/// buffers, the patches the lights reach (drawn with the per-pixel point-light shader) and the rest, so a shell's
/// light costs two calls and shades per pixel only the ground around it.
/// </summary>
internal sealed unsafe class TerrainMesh : IDisposable
{
    // (MaxTile + 1)² vertices must fit 16-bit indices.
    private const int MaxTile = 240;
    // A level's cells are about 10 m: patches of 2 × 2 keep the per-pixel shading near a muzzle flash's 8 m reach
    // to about 20–40 m of ground. Level_1 with gunfire measured 0.80–0.83 of bare with 4 × 4 and 0.83–0.85 with
    // 2 × 2; 1 × 1 measured the same as 2 × 2 and would make a large grid's split cost more.
    private const int PatchCells = 2;
    private const int IndexBuffer = 6; // Raylib's vertex buffer slot of a mesh's indices

    /// <summary>A few cells of a tile: their box in Raylib's frame and where their triangles lie in the tile's index list.</summary>
    public readonly record struct Patch(Vector3 Min, Vector3 Max, int FirstIndex, int IndexCount);

    /// <summary>One tile: its whole mesh, and two more over the same vertices whose indices are split per frame.</summary>
    public sealed class Tile
    {
        public Mesh Whole, Far, Near;
        public Vector3 Min, Max;
        public Patch[] Patches = [];
        public ushort[] Indices = [];
        // the split last uploaded: which patches went near, and how many indices each buffer holds
        public bool[] NearPatches = [];
        public int FarCount = -1, NearCount = -1;
    }

    private readonly List<Tile> _tiles = new();
    private readonly List<Mesh> _wholes = new();
    private ushort[] _far = [], _near = [];

    public IReadOnlyList<Tile> Tiles => _tiles;
    /// <summary>Every tile's whole mesh.</summary>
    public IReadOnlyList<Mesh> Wholes => _wholes;

    /// <param name="points">n × n world points of the grid, row by row along x, rows stepping along z.</param>
    public TerrainMesh(Vector3[] points, int n)
    {
        if (n < 2 || points.Length < n * n) throw new ArgumentException("a terrain grid needs at least 2 × 2 points");
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k < n * n; k++) { lo = MathF.Min(lo, points[k].Y); hi = MathF.Max(hi, points[k].Y); }
        int cells = n - 1;
        int tilesPerSide = (cells + MaxTile - 1) / MaxTile;
        int tile = (cells + tilesPerSide - 1) / tilesPerSide;
        for (int tz = 0; tz < cells; tz += tile)
            for (int tx = 0; tx < cells; tx += tile)
            {
                var t = BuildTile(points, n, tx, tz, Math.Min(tile, cells - tx), Math.Min(tile, cells - tz), lo, hi);
                _tiles.Add(t);
                _wholes.Add(t.Whole);
                if (t.Indices.Length > _far.Length) { _far = new ushort[t.Indices.Length]; _near = new ushort[t.Indices.Length]; }
            }
    }

    /// <summary>
    /// Sorts a tile's patches into the near buffer (<paramref name="isNear"/> true) and the far one, uploading only
    /// when the split changed. Returns the index counts of both.
    /// </summary>
    public (int far, int near) Split(Tile t, ReadOnlySpan<bool> isNear)
    {
        if (t.FarCount >= 0 && isNear.SequenceEqual(t.NearPatches)) return (t.FarCount, t.NearCount);
        int far = 0, near = 0;
        var all = t.Indices.AsSpan();
        for (int p = 0; p < t.Patches.Length; p++)
        {
            var slice = all.Slice(t.Patches[p].FirstIndex, t.Patches[p].IndexCount);
            if (isNear[p]) { slice.CopyTo(_near.AsSpan(near)); near += slice.Length; }
            else { slice.CopyTo(_far.AsSpan(far)); far += slice.Length; }
        }
        fixed (ushort* f = _far) if (far > 0) Raylib.UpdateMeshBuffer(t.Far, IndexBuffer, f, far * sizeof(ushort), 0);
        fixed (ushort* q = _near) if (near > 0) Raylib.UpdateMeshBuffer(t.Near, IndexBuffer, q, near * sizeof(ushort), 0);
        isNear.CopyTo(t.NearPatches);
        t.FarCount = far;
        t.NearCount = near;
        return (far, near);
    }

    private static Tile BuildTile(Vector3[] pts, int n, int x0, int z0, int nx, int nz, float lo, float hi)
    {
        var t = new Tile();
        (t.Min, t.Max) = BoundsOf(pts, n, x0, z0, nx, nz);
        // triangles in patch order, so a patch is one run of the index list
        var indices = new List<ushort>(nx * nz * 6);
        var patches = new List<Patch>();
        int vx = nx + 1;
        for (int pz = 0; pz < nz; pz += PatchCells)
            for (int px = 0; px < nx; px += PatchCells)
            {
                int mx = Math.Min(PatchCells, nx - px), mz = Math.Min(PatchCells, nz - pz);
                int first = indices.Count;
                for (int j = pz; j < pz + mz; j++)
                    for (int i = px; i < px + mx; i++)
                    {
                        ushort a = (ushort)(j * vx + i), b = (ushort)(a + 1), c = (ushort)(a + vx), d = (ushort)(c + 1);
                        // counter-clockwise seen from above once z is mirrored; split along b–c as the collider is
                        indices.Add(a); indices.Add(b); indices.Add(c);
                        indices.Add(b); indices.Add(d); indices.Add(c);
                    }
                var (min, max) = BoundsOf(pts, n, x0 + px, z0 + pz, mx, mz);
                patches.Add(new Patch(min, max, first, indices.Count - first));
            }
        t.Indices = indices.ToArray();
        t.Patches = patches.ToArray();
        t.NearPatches = new bool[t.Patches.Length];
        t.Whole = BuildMesh(pts, n, x0, z0, nx, nz, lo, hi, t.Indices);
        t.Far = CopyOf(t.Whole);
        t.Near = CopyOf(t.Whole);
        Raylib.UploadMesh(ref t.Whole, false);
        Raylib.UploadMesh(ref t.Far, true);
        Raylib.UploadMesh(ref t.Near, true);
        return t;
    }

    private static (Vector3 min, Vector3 max) BoundsOf(Vector3[] points, int n, int x0, int z0, int nx, int nz)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int j = z0; j <= z0 + nz; j++)
            for (int i = x0; i <= x0 + nx; i++)
            {
                var p = Handedness.ToRaylib(points[j * n + i]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        return (min, max);
    }

    /// <summary>The tile's vertices and indices, not yet uploaded.</summary>
    private static Mesh BuildMesh(Vector3[] pts, int n, int x0, int z0, int nx, int nz, float lo, float hi, ushort[] indices)
    {
        int vx = nx + 1, vz = nz + 1, last = n - 1;
        var mesh = new Mesh { VertexCount = vx * vz, TriangleCount = nx * nz * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        int v = 0;
        for (int j = 0; j < vz; j++)
            for (int i = 0; i < vx; i++, v++)
            {
                int gx = x0 + i, gz = z0 + j;
                var p = pts[gz * n + gx];
                // slope from the neighbours, one-sided at the edges
                var ax = pts[gz * n + Math.Min(gx + 1, last)] - pts[gz * n + Math.Max(gx - 1, 0)];
                var az = pts[Math.Min(gz + 1, last) * n + gx] - pts[Math.Max(gz - 1, 0) * n + gx];
                var nrm = Vector3.Cross(az, ax);
                nrm = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.UnitY;
                if (nrm.Y < 0f) nrm = -nrm;
                // engine frame to Raylib's: mirror z
                mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = -p.Z;
                mesh.Normals[v * 3] = nrm.X; mesh.Normals[v * 3 + 1] = nrm.Y; mesh.Normals[v * 3 + 2] = -nrm.Z;
                mesh.TexCoords[v * 2] = (float)gx / last; mesh.TexCoords[v * 2 + 1] = (float)gz / last;
                var c = ColorAt(hi > lo ? (p.Y - lo) / (hi - lo) : 0f, 1f - nrm.Y);
                mesh.Colors[v * 4] = (byte)(c.R * 255f); mesh.Colors[v * 4 + 1] = (byte)(c.G * 255f); mesh.Colors[v * 4 + 2] = (byte)(c.B * 255f); mesh.Colors[v * 4 + 3] = 255;
            }
        indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, indices.Length));
        return mesh;
    }

    /// <summary>A mesh with arrays of its own holding the same vertices and indices (each mesh frees its own).</summary>
    private static Mesh CopyOf(in Mesh m)
    {
        var copy = new Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        copy.Vertices = Copy(m.Vertices, m.VertexCount * 3);
        copy.Normals = Copy(m.Normals, m.VertexCount * 3);
        copy.TexCoords = Copy(m.TexCoords, m.VertexCount * 2);
        copy.Colors = Copy(m.Colors, m.VertexCount * 4);
        copy.Indices = Copy(m.Indices, m.TriangleCount * 3);
        return copy;
    }

    private static T* Copy<T>(T* from, int count) where T : unmanaged
    {
        var to = (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));
        new ReadOnlySpan<T>(from, count).CopyTo(new Span<T>(to, count));
        return to;
    }

    private static readonly Color Meadow = new(0.36f, 0.55f, 0.25f), Grass = new(0.30f, 0.47f, 0.22f), Scrub = new(0.42f, 0.45f, 0.28f),
        Rock = new(0.48f, 0.45f, 0.42f), Snow = new(0.93f, 0.94f, 0.96f);

    /// <summary>Colour for a height in [0, 1] of the terrain's range and a steepness in [0, 1] (0 flat).</summary>
    public static Color ColorAt(float height, float steepness)
    {
        Color c = height < 0.4f ? Color.Lerp(Meadow, Grass, height / 0.4f)
            : height < 0.7f ? Color.Lerp(Grass, Scrub, (height - 0.4f) / 0.3f)
            : height < 0.88f ? Color.Lerp(Scrub, Rock, (height - 0.7f) / 0.18f)
            : Color.Lerp(Rock, Snow, (height - 0.88f) / 0.12f);
        // steep faces show bare rock
        return Color.Lerp(c, Rock, Math.Clamp((steepness - 0.2f) * 2.5f, 0f, 1f));
    }

    public void Dispose()
    {
        foreach (var t in _tiles)
        {
            Raylib.UnloadMesh(t.Whole);
            Raylib.UnloadMesh(t.Far);
            Raylib.UnloadMesh(t.Near);
        }
        _tiles.Clear();
        _wholes.Clear();
    }
}
