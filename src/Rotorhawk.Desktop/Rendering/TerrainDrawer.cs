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
    private TerrainMesh? _mesh;
    private TerrainCollider? _built;
    private int _builtVersion, _builtSize;
    private float _builtCorner;

    private bool _drawn;
    private bool[] _isNear = [];
    private readonly Vector4[] _subsetPos = new Vector4[SceneShader.MaxPointLights];
    private readonly Vector4[] _subsetColor = new Vector4[SceneShader.MaxPointLights];

    /// <summary>The tiles drawn in the last frame, whole: none when the scene had no terrain.</summary>
    public IReadOnlyList<Mesh> Tiles => _drawn ? _mesh!.Wholes : Array.Empty<Mesh>();

    /// <summary>
    /// Draws the tiles the frustum sees with <paramref name="lit"/>; where a point light (Raylib position, range in
    /// w) reaches a tile, the patches it reaches take the <paramref name="pointLit"/> variant for the lights that
    /// reach them, with only those, in one more call. Both take world-space vertices (no instance matrix).
    /// </summary>
    public int Draw(Runtime rt, in ViewFrustum frustum, Material lit, PointLitShaders pointLit, ReadOnlySpan<Vector4> lights, ReadOnlySpan<Vector4> colors)
    {
        var terrain = rt.Physics.Terrain;
        _drawn = terrain != null;
        if (terrain == null) return 0;
        if (!ReferenceEquals(terrain, _built) || terrain.Transform.Version != _builtVersion || terrain.GridSize != _builtSize
            || terrain.GridHeight(0, 0) != _builtCorner)
            Build(terrain);
        int calls = 0;
        var tiles = _mesh!.Tiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            // the box is in Raylib's frame and the frustum in the engine's: mirroring z takes one to the other
            var centre = (t.Min + t.Max) * 0.5f;
            if (!frustum.Sees(Handedness.ToRaylib(centre), Vector3.Distance(t.Min, t.Max) * 0.5f)) continue;
            if (Reaching(t.Min, t.Max, lights) == 0)
            {
                Raylib.DrawMesh(t.Whole, lit, Matrix4x4.Identity);
                calls++;
                continue;
            }
            var isNear = _isNear.AsSpan(0, t.Patches.Length);
            int mask = 0;
            for (int k = 0; k < t.Patches.Length; k++)
            {
                int reaching = Reaching(t.Patches[k].Min, t.Patches[k].Max, lights);
                isNear[k] = reaching != 0;
                mask |= reaching;
            }
            var (far, near) = _mesh.Split(t, isNear);
            if (far > 0)
            {
                var m = t.Far;
                m.TriangleCount = far / 3;
                Raylib.DrawMesh(m, lit, Matrix4x4.Identity);
                calls++;
            }
            if (near > 0)
            {
                int n = 0;
                for (int l = 0; l < lights.Length; l++)
                    if ((mask & (1 << l)) != 0) { _subsetPos[n] = lights[l]; _subsetColor[n] = colors[l]; n++; }
                var shader = pointLit.For(n);
                shader.SetPointLights(_subsetPos.AsSpan(0, n), _subsetColor.AsSpan(0, n));
                var m = t.Near;
                m.TriangleCount = near / 3;
                Raylib.DrawMesh(m, shader.Material, Matrix4x4.Identity);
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
        int most = 0;
        foreach (var t in _mesh.Tiles) most = Math.Max(most, t.Patches.Length);
        _isNear = new bool[most];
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
