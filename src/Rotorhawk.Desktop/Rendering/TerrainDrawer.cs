using System.Numerics;
using Raylib_cs;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>Draws the world's terrains, building each one's meshes the first time it is seen.</summary>
internal sealed unsafe class TerrainDrawer : IDisposable
{
    private readonly Dictionary<object, TerrainMesh> _built = new(ReferenceEqualityComparer.Instance);
    private readonly Matrix4x4[] _identity = { Handedness.ToInstance(Matrix4x4.Identity, Engine.Rendering.Color.White) };
    private readonly List<TerrainCollider> _terrains = new();
    // Terrains are looked for once per scene that enters the world, not every frame.
    private object? _scene;

    public int Draw(Runtime rt, Material material)
    {
        var settings = rt.GetSystem<SceneManager>()?.Settings;
        if (!ReferenceEquals(settings, _scene))
        {
            _scene = settings;
            Refresh(rt);
        }
        int calls = 0;
        for (int i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            if (t.IsDestroyed || !t.Enabled || !t.SceneObject.ActiveInHierarchy) continue;
            if (!_built.TryGetValue(t, out var mesh)) _built[t] = mesh = Build(t);
            calls += DrawMesh(mesh, material);
        }
        return calls;
    }

    private void Refresh(Runtime rt)
    {
        _terrains.Clear();
        _terrains.AddRange(rt.FindComponents<TerrainCollider>());
        foreach (var key in _built.Keys.ToArray())
            if (key is TerrainCollider t && !_terrains.Contains(t)) { _built[key].Dispose(); _built.Remove(key); }
    }

    private static TerrainMesh Build(TerrainCollider t)
    {
        int n = t.GridSize;
        var origin = t.GridPoint(0, 0);
        var far = t.GridPoint(n - 1, n - 1);
        origin.Y = t.Transform.Position.Y;
        var heights = new float[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                heights[i + j * n] = t.GridPoint(i, j).Y - origin.Y;
        float cx = (far.X - origin.X) / (n - 1), cz = (far.Z - origin.Z) / (n - 1);
        return new TerrainMesh(heights, n - 1, n - 1, cx, cz, origin);
    }

    private int DrawMesh(TerrainMesh t, Material material)
    {
        int calls = 0;
        fixed (Matrix4x4* m = _identity)
            for (int i = 0; i < t.Tiles.Count; i++) { Raylib.DrawMeshInstanced(t.Tiles[i], material, m, 1); calls++; }
        return calls;
    }

    public void Dispose()
    {
        foreach (var t in _built.Values) t.Dispose();
        _built.Clear();
    }
}
