using System.Numerics;
using Raylib_cs;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>Instance matrices of one mesh gathered over a frame and drawn in one call; the buffer only grows.</summary>
internal sealed unsafe class InstanceBatch
{
    private Matrix4x4[] _items = new Matrix4x4[256];
    public int Count { get; private set; }
    public ReadOnlySpan<Matrix4x4> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref Matrix4x4 Next()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }

    /// <summary>Draws the gathered instances; returns the number of draw calls made.</summary>
    public int Draw(Mesh mesh, Material material)
    {
        if (Count == 0) return 0;
        fixed (Matrix4x4* p = _items) Raylib.DrawMeshInstanced(mesh, material, p, Count);
        return 1;
    }
}
