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
    private readonly Vector4[] _subsetPos = new Vector4[SceneShader.MaxPointLights];
    private readonly Vector4[] _subsetColor = new Vector4[SceneShader.MaxPointLights];

    /// <summary>The tiles drawn in the last frame: none when the scene had no terrain.</summary>
    public IReadOnlyList<Mesh> Tiles => _drawn ? _mesh!.Tiles : Array.Empty<Mesh>();

    /// <summary>
    /// Draws the tiles with <paramref name="lit"/>; in a tile a point light (Raylib position, range in w) reaches,
    /// the patches it reaches take <paramref name="pointLit"/> with only the lights that reach them, so a shell's
    /// light over one corner shades per pixel only the ground around it. The same triangles are drawn either way.
    /// Leaves <paramref name="pointLit"/> holding the last patch's lights: draw what needs all of them first.
    /// </summary>
    public int Draw(Runtime rt, Material lit, SceneShader pointLit, ReadOnlySpan<Vector4> lights, ReadOnlySpan<Vector4> colors)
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
        var patches = _mesh.Patches;
        int uploaded = -1;
        fixed (Matrix4x4* m = _identity)
            for (int i = 0; i < tiles.Count; i++)
            {
                if (Reaching(bounds[i].min, bounds[i].max, lights) == 0)
                {
                    Raylib.DrawMeshInstanced(tiles[i], lit, m, 1);
                    calls++;
                    continue;
                }
                var parts = patches[i];
                for (int k = 0; k < parts.Length; k++)
                {
                    int reaching = Reaching(parts[k].Min, parts[k].Max, lights);
                    if (reaching != 0 && reaching != uploaded)
                    {
                        int n = 0;
                        for (int l = 0; l < lights.Length; l++)
                            if ((reaching & (1 << l)) != 0) { _subsetPos[n] = lights[l]; _subsetColor[n] = colors[l]; n++; }
                        pointLit.SetPointLights(_subsetPos.AsSpan(0, n), _subsetColor.AsSpan(0, n));
                        uploaded = reaching;
                    }
                    Raylib.DrawMeshInstanced(parts[k].Mesh, reaching != 0 ? pointLit.Material : lit, m, 1);
                    calls++;
                }
            }
        return calls;
    }

    /// <summary>The lights whose reach touches the box, one bit each.</summary>
    private static int Reaching(Vector3 min, Vector3 max, ReadOnlySpan<Vector4> lights)
    {
        int mask = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            var p = new Vector3(lights[i].X, lights[i].Y, lights[i].Z);
            float r = lights[i].W;
            if (Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) < r * r) mask |= 1 << i;
        }
        return mask;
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
