using System.Numerics;
using Raylib_cs;
using Color = Rotorhawk.Engine.Rendering.Color;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>
/// The sky: a dome around the eye, horizon colour at the horizon fading to the sky colour by 20° up. Drawn after
/// the world, behind it, so only the pixels the world leaves open are painted; below the horizon it is the
/// horizon colour the frame was cleared with, so the dome ends at the horizon and the lower half of the view
/// costs nothing.
/// </summary>
internal sealed unsafe class SkyDome : IDisposable
{
    private const int Rings = 16, Slices = 16;
    // Rings from the zenith down to the horizon. The ring's lower edge lies in the eye's horizontal plane, so it
    // is the horizon on screen; a ring below it would only paint the clear colour again, and the software
    // rasteriser still walks every pixel of it that the terrain covers (about a fifth of a level's view).
    private const int DrawnRings = Rings / 2;
    private const float FullSkyDegrees = 20f;
    private Mesh _mesh;
    private Color _sky, _horizon;
    private bool _coloured;
    private readonly byte[] _colors;
    private readonly float[] _elevation;
    private readonly Matrix4x4[] _instance = new Matrix4x4[1];

    public SkyDome()
    {
        int rows = Rings + 1, cols = Slices + 1;
        _mesh = new Mesh { VertexCount = rows * cols, TriangleCount = DrawnRings * Slices * 2 };
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(_mesh.VertexCount * 3 * sizeof(float)));
        _mesh.Normals = (float*)Raylib.MemAlloc((uint)(_mesh.VertexCount * 3 * sizeof(float)));
        _mesh.Colors = (byte*)Raylib.MemAlloc((uint)(_mesh.VertexCount * 4));
        _mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(_mesh.TriangleCount * 3 * sizeof(ushort)));
        _colors = new byte[_mesh.VertexCount * 4];
        _elevation = new float[_mesh.VertexCount];
        int v = 0;
        for (int r = 0; r < rows; r++)
        {
            float theta = MathF.PI * r / Rings;
            for (int c = 0; c < cols; c++, v++)
            {
                float phi = MathF.Tau * c / Slices;
                var p = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                _mesh.Vertices[v * 3] = p.X; _mesh.Vertices[v * 3 + 1] = p.Y; _mesh.Vertices[v * 3 + 2] = p.Z;
                _mesh.Normals[v * 3] = -p.X; _mesh.Normals[v * 3 + 1] = -p.Y; _mesh.Normals[v * 3 + 2] = -p.Z;
                _elevation[v] = 90f - theta * 180f / MathF.PI;
            }
        }
        int k = 0;
        for (int r = 0; r < DrawnRings; r++)
            for (int c = 0; c < Slices; c++)
            {
                ushort a = (ushort)(r * cols + c), b = (ushort)((r + 1) * cols + c);
                _mesh.Indices[k++] = a; _mesh.Indices[k++] = b; _mesh.Indices[k++] = (ushort)(a + 1);
                _mesh.Indices[k++] = b; _mesh.Indices[k++] = (ushort)(b + 1); _mesh.Indices[k++] = (ushort)(a + 1);
            }
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Draws the dome around the eye (Raylib frame) at <paramref name="radius"/>, inside the far plane.</summary>
    public int Draw(Material unlit, Vector3 eye, float radius, Color sky, Color horizon)
    {
        if (!_coloured || sky != _sky || horizon != _horizon) Recolour(sky, horizon);
        _instance[0] = new Matrix4x4(
            radius, 0f, 0f, eye.X,
            0f, radius, 0f, eye.Y,
            0f, 0f, radius, eye.Z,
            1f, 1f, 1f, 1f);
        fixed (Matrix4x4* m = _instance) Raylib.DrawMeshInstanced(_mesh, unlit, m, 1);
        return 1;
    }

    private void Recolour(Color sky, Color horizon)
    {
        _sky = sky; _horizon = horizon; _coloured = true;
        for (int v = 0; v < _elevation.Length; v++)
        {
            float t = Math.Clamp(_elevation[v] / FullSkyDegrees, 0f, 1f);
            var c = Color.Lerp(horizon, sky, t * t * (3f - 2f * t));
            _colors[v * 4] = (byte)MathF.Round(c.R * 255f); _colors[v * 4 + 1] = (byte)MathF.Round(c.G * 255f);
            _colors[v * 4 + 2] = (byte)MathF.Round(c.B * 255f); _colors[v * 4 + 3] = 255;
        }
        // vertex buffer 3 holds the colours
        fixed (byte* p = _colors) Raylib.UpdateMeshBuffer(_mesh, 3, p, _colors.Length, 0);
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
