using System.Numerics;
using Raylib_cs;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>
/// Draws the scene's terrain (its live terrain collider) from the very grid the collider collides with, building
/// the meshes again only when the terrain, its transform or its grid changes.
/// </summary>
internal sealed unsafe class TerrainDrawer : IDisposable
{
    private readonly Matrix4x4[] _identity = { Handedness.ToInstance(Matrix4x4.Identity, Engine.Rendering.Color.White) };
    private TerrainMesh? _mesh;
    private TerrainCollider? _built;
    private int _builtVersion, _builtSize;
    private float _builtCorner;

    private bool _drawn;

    /// <summary>The tiles drawn in the last frame: none when the scene had no terrain.</summary>
    public IReadOnlyList<Mesh> Tiles => _drawn ? _mesh!.Tiles : Array.Empty<Mesh>();

    /// <summary>
    /// Draws the tiles: with <paramref name="pointLit"/> those a point light (Raylib position, range in w) reaches,
    /// with <paramref name="lit"/> the rest, so a shell's light over one corner does not shade the whole ground per pixel.
    /// </summary>
    public int Draw(Runtime rt, Material lit, Material pointLit, ReadOnlySpan<Vector4> lights)
    {
        var terrain = rt.Physics.Terrain;
        _drawn = terrain != null;
        if (terrain == null) return 0;
        if (!ReferenceEquals(terrain, _built) || terrain.Transform.Version != _builtVersion || terrain.GridSize != _builtSize
            || terrain.GridHeight(0, 0) != _builtCorner)
            Build(terrain);
        int calls = 0;
        var tiles = _mesh!.Tiles;
        var bounds = _mesh.Bounds;
        fixed (Matrix4x4* m = _identity)
            for (int i = 0; i < tiles.Count; i++)
            {
                Raylib.DrawMeshInstanced(tiles[i], Reaches(bounds[i].min, bounds[i].max, lights) ? pointLit : lit, m, 1);
                calls++;
            }
        return calls;
    }

    private static bool Reaches(Vector3 min, Vector3 max, ReadOnlySpan<Vector4> lights)
    {
        for (int i = 0; i < lights.Length; i++)
        {
            var p = new Vector3(lights[i].X, lights[i].Y, lights[i].Z);
            float r = lights[i].W;
            if (Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) < r * r) return true;
        }
        return false;
    }

    private void Build(TerrainCollider terrain)
    {
        _mesh?.Dispose();
        int n = terrain.GridSize;
        var points = new Vector3[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) points[j * n + i] = terrain.GridPoint(i, j);
        _mesh = new TerrainMesh(points, n);
        _built = terrain;
        _builtVersion = terrain.Transform.Version;
        _builtSize = n;
        _builtCorner = terrain.GridHeight(0, 0);
    }

    public void Dispose()
    {
        _mesh?.Dispose();
        _mesh = null;
        _built = null;
    }
}
