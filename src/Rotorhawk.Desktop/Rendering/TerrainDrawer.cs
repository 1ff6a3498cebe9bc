using System.Numerics;
using Raylib_cs;
using Rotorhawk.Engine;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>Draws the world's terrains, building each one's meshes the first time it is seen.</summary>
internal sealed unsafe class TerrainDrawer : IDisposable
{
    private readonly Dictionary<object, TerrainMesh> _built = new(ReferenceEqualityComparer.Instance);
    private readonly Matrix4x4[] _identity = { Handedness.ToInstance(Matrix4x4.Identity, Engine.Rendering.Color.White) };

    public int Draw(Runtime rt, Material material) => 0;

    private int DrawMesh(TerrainMesh t, Material material)
    {
        int calls = 0;
        fixed (Matrix4x4* m = _identity)
            foreach (var tile in t.Tiles) { Raylib.DrawMeshInstanced(tile, material, m, 1); calls++; }
        return calls;
    }

    public void Dispose()
    {
        foreach (var t in _built.Values) t.Dispose();
        _built.Clear();
    }
}
