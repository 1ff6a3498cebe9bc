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

    public IReadOnlyList<Mesh> Tiles => (IReadOnlyList<Mesh>?)_mesh?.Tiles ?? Array.Empty<Mesh>();

    public int Draw(Runtime rt, Material material)
    {
        var terrain = rt.Physics.Terrain;
        if (terrain == null) return 0;
        if (!ReferenceEquals(terrain, _built) || terrain.Transform.Version != _builtVersion || terrain.GridSize != _builtSize
            || terrain.GridHeight(0, 0) != _builtCorner)
            Build(terrain);
        int calls = 0;
        fixed (Matrix4x4* m = _identity)
            foreach (var tile in _mesh!.Tiles) { Raylib.DrawMeshInstanced(tile, material, m, 1); calls++; }
        return calls;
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
