using System.Numerics;
using Raylib_cs;
using Color = Rotorhawk.Engine.Rendering.Color;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>A height grid as GPU meshes, in tiles small enough for 16-bit indices, coloured by height and slope.</summary>
internal sealed unsafe class TerrainMesh : IDisposable
{
    private const int Tile = 64;
    private readonly List<Mesh> _tiles = new();

    public IReadOnlyList<Mesh> Tiles => _tiles;

    /// <param name="heights">(cellsX + 1) × (cellsZ + 1) heights, row by row along x, rows advancing along z.</param>
    /// <param name="origin">World position of the grid corner with index (0, 0).</param>
    public TerrainMesh(ReadOnlySpan<float> heights, int cellsX, int cellsZ, float cellX, float cellZ, Vector3 origin)
    {
        int stride = cellsX + 1;
        if (cellsX < 1 || cellsZ < 1 || heights.Length < stride * (cellsZ + 1))
            throw new ArgumentException("the height grid is smaller than its cell counts");
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var h in heights[..(stride * (cellsZ + 1))]) { lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
        for (int tz = 0; tz < cellsZ; tz += Tile)
            for (int tx = 0; tx < cellsX; tx += Tile)
                _tiles.Add(BuildTile(heights, stride, cellsX, cellsZ, tx, tz, Math.Min(Tile, cellsX - tx), Math.Min(Tile, cellsZ - tz), cellX, cellZ, origin, lo, hi));
    }

    private static Mesh BuildTile(ReadOnlySpan<float> h, int stride, int cellsX, int cellsZ, int x0, int z0, int nx, int nz,
        float cx, float cz, Vector3 origin, float lo, float hi)
    {
        int vx = nx + 1, vz = nz + 1;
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
                float y = h[gx + gz * stride];
                // slope from the neighbours, clamped at the edges
                float dx = (h[Math.Min(gx + 1, cellsX) + gz * stride] - h[Math.Max(gx - 1, 0) + gz * stride]) / (cx * (Math.Min(gx + 1, cellsX) - Math.Max(gx - 1, 0)));
                float dz = (h[gx + Math.Min(gz + 1, cellsZ) * stride] - h[gx + Math.Max(gz - 1, 0) * stride]) / (cz * (Math.Min(gz + 1, cellsZ) - Math.Max(gz - 1, 0)));
                var n = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                // engine frame to Raylib's: mirror z
                mesh.Vertices[v * 3] = origin.X + gx * cx;
                mesh.Vertices[v * 3 + 1] = origin.Y + y;
                mesh.Vertices[v * 3 + 2] = -(origin.Z + gz * cz);
                mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = -n.Z;
                mesh.TexCoords[v * 2] = (float)gx / cellsX; mesh.TexCoords[v * 2 + 1] = (float)gz / cellsZ;
                var c = ColorAt(hi > lo ? (y - lo) / (hi - lo) : 0f, 1f - n.Y);
                mesh.Colors[v * 4] = (byte)(c.R * 255f); mesh.Colors[v * 4 + 1] = (byte)(c.G * 255f); mesh.Colors[v * 4 + 2] = (byte)(c.B * 255f); mesh.Colors[v * 4 + 3] = 255;
            }
        int k = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                ushort a = (ushort)(j * vx + i), b = (ushort)(a + 1), c = (ushort)(a + vx), d = (ushort)(c + 1);
                // counter-clockwise seen from above once z is mirrored
                mesh.Indices[k++] = a; mesh.Indices[k++] = b; mesh.Indices[k++] = c;
                mesh.Indices[k++] = b; mesh.Indices[k++] = d; mesh.Indices[k++] = c;
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static readonly Color Sand = new(0.76f, 0.70f, 0.50f), Grass = new(0.33f, 0.52f, 0.24f), Forest = new(0.22f, 0.38f, 0.18f),
        Rock = new(0.48f, 0.45f, 0.42f), Snow = new(0.93f, 0.94f, 0.96f);

    /// <summary>Colour for a height in [0, 1] of the terrain's range and a steepness in [0, 1].</summary>
    public static Color ColorAt(float height, float steepness)
    {
        Color c = height < 0.08f ? Color.Lerp(Sand, Grass, height / 0.08f)
            : height < 0.55f ? Color.Lerp(Grass, Forest, (height - 0.08f) / 0.47f)
            : height < 0.85f ? Color.Lerp(Forest, Rock, (height - 0.55f) / 0.30f)
            : Color.Lerp(Rock, Snow, (height - 0.85f) / 0.15f);
        // steep faces show bare rock
        return Color.Lerp(c, Rock, Math.Clamp((steepness - 0.25f) * 3f, 0f, 1f));
    }

    public void Dispose()
    {
        foreach (var m in _tiles) Raylib.UnloadMesh(m);
        _tiles.Clear();
    }
}
