using System.Numerics;
using Raylib_cs;
using Color = Rotorhawk.Engine.Rendering.Color;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>
/// A height grid as GPU meshes, coloured by height and slope, in about 4 × 4 tiles (8 to 64 cells a side, small
/// enough for 16-bit indices), each also cut into about 4 × 4 patches of the same triangles: a tile no point light
/// reaches is drawn whole, and in a tile one reaches only the patches within its reach take the per-pixel
/// point-light shader, not the whole tile.
/// </summary>
internal sealed unsafe class TerrainMesh : IDisposable
{
    private const int MinTile = 8, MaxTile = 64;
    private readonly List<Mesh> _tiles = new();
    private readonly List<(Vector3 min, Vector3 max)> _bounds = new();
    private readonly List<Patch[]> _patches = new();

    /// <summary>A part of a tile with its box in Raylib's frame.</summary>
    public readonly record struct Patch(Mesh Mesh, Vector3 Min, Vector3 Max);

    public IReadOnlyList<Mesh> Tiles => _tiles;
    /// <summary>Each tile's box in Raylib's frame, so a point light can be matched to the tiles it reaches.</summary>
    public IReadOnlyList<(Vector3 min, Vector3 max)> Bounds => _bounds;
    /// <summary>Each tile's patches, which together hold the tile's triangles.</summary>
    public IReadOnlyList<Patch[]> Patches => _patches;

    /// <param name="points">n × n world points of the grid, row by row along x, rows stepping along z.</param>
    public TerrainMesh(Vector3[] points, int n)
    {
        if (n < 2 || points.Length < n * n) throw new ArgumentException("a terrain grid needs at least 2 × 2 points");
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k < n * n; k++) { lo = MathF.Min(lo, points[k].Y); hi = MathF.Max(hi, points[k].Y); }
        int cells = n - 1;
        int tile = Math.Clamp((cells + 3) / 4, MinTile, MaxTile);
        int patch = (tile + 3) / 4;
        for (int tz = 0; tz < cells; tz += tile)
            for (int tx = 0; tx < cells; tx += tile)
            {
                int nx = Math.Min(tile, cells - tx), nz = Math.Min(tile, cells - tz);
                _tiles.Add(BuildTile(points, n, tx, tz, nx, nz, lo, hi));
                _bounds.Add(BoundsOf(points, n, tx, tz, nx, nz));
                var patches = new List<Patch>();
                for (int pz = tz; pz < tz + nz; pz += patch)
                    for (int px = tx; px < tx + nx; px += patch)
                    {
                        int mx = Math.Min(patch, tx + nx - px), mz = Math.Min(patch, tz + nz - pz);
                        var (min, max) = BoundsOf(points, n, px, pz, mx, mz);
                        patches.Add(new Patch(BuildTile(points, n, px, pz, mx, mz, lo, hi), min, max));
                    }
                _patches.Add(patches.ToArray());
            }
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

    private static Mesh BuildTile(Vector3[] pts, int n, int x0, int z0, int nx, int nz, float lo, float hi)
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
        int k = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                ushort a = (ushort)(j * vx + i), b = (ushort)(a + 1), c = (ushort)(a + vx), d = (ushort)(c + 1);
                // counter-clockwise seen from above once z is mirrored; split along b–c as the collider is
                mesh.Indices[k++] = a; mesh.Indices[k++] = b; mesh.Indices[k++] = c;
                mesh.Indices[k++] = b; mesh.Indices[k++] = d; mesh.Indices[k++] = c;
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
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
        foreach (var m in _tiles) Raylib.UnloadMesh(m);
        foreach (var tile in _patches)
            foreach (var p in tile) Raylib.UnloadMesh(p.Mesh);
        _tiles.Clear();
        _bounds.Clear();
        _patches.Clear();
    }
}
