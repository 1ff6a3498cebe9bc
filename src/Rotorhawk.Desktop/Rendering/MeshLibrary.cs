using System.Numerics;
using Raylib_cs;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>
/// The primitive meshes on the GPU, one of each, shared by every model. They are indexed and lightly tessellated:
/// with a software rasteriser the vertex count, not the pixel count, is what 1,000 parts cost. Needs an open window.
/// </summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[Primitives.Count];
    private readonly Mesh[] _far = new Mesh[Primitives.Count];

    /// <summary>A single 1 × 1 quad facing up, for particle billboards.</summary>
    public Mesh Quad { get; }

    public MeshLibrary()
    {
        _meshes[(int)Primitive.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)Primitive.Sphere] = Lathe(Sphere(8, 0f), 14);
        _meshes[(int)Primitive.Capsule] = Lathe(Sphere(8, 0.5f), 14);
        _meshes[(int)Primitive.Cylinder] = Lathe(Cylinder(), 14);
        _meshes[(int)Primitive.Cone] = Lathe(Cone(), 14);
        _meshes[(int)Primitive.Plane] = Raylib.GenMeshPlane(1f, 1f, 16, 16); // divided so point lights pool on ground planes
        // Round shapes far away, a few pixels across, look the same with half the slices and rings, and the software
        // rasteriser shades every vertex on the main thread.
        _far[(int)Primitive.Sphere] = Lathe(Sphere(4, 0f), 7);
        _far[(int)Primitive.Capsule] = Lathe(Sphere(4, 0.5f), 7);
        _far[(int)Primitive.Cylinder] = Lathe(Cylinder(), 7);
        _far[(int)Primitive.Cone] = Lathe(Cone(), 7);
        Quad = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    /// <summary>Cylinders and cones stand on their base here; <see cref="ModelDefinition.BaseOf"/> centres them.</summary>
    public Mesh this[Primitive p] => _meshes[(int)p];

    /// <summary>Whether <paramref name="p"/> has a coarser mesh for parts far away.</summary>
    public bool HasFar(Primitive p) => _far[(int)p].VertexCount > 0;

    /// <summary>The coarser mesh of a round primitive (<see cref="HasFar"/>).</summary>
    public Mesh Far(Primitive p) => _far[(int)p];

    /// <summary>A profile for <see cref="Lathe"/>: (radius, height) points with their (radial, up) normals, top to bottom.</summary>
    private readonly record struct Profile(Vector2[] Points, Vector2[] Normals, bool[] Breaks);

    /// <summary>Sphere of radius 0.5 split at the equator with each half pushed <paramref name="lift"/> out (a capsule when 0.5).</summary>
    private static Profile Sphere(int rings, float lift)
    {
        var pts = new List<Vector2>(); var nrm = new List<Vector2>(); var brk = new List<bool>();
        int half = rings / 2;
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            var n = new Vector2(MathF.Sin(t), MathF.Cos(t));
            float y = n.Y * 0.5f + (i <= half ? lift : -lift);
            pts.Add(new Vector2(n.X * 0.5f, y)); nrm.Add(n); brk.Add(false);
            if (lift > 0f && i == half)
            {
                // the straight side of a capsule
                pts.Add(new Vector2(0.5f, -lift)); nrm.Add(n); brk.Add(false);
            }
        }
        return new Profile(pts.ToArray(), nrm.ToArray(), brk.ToArray());
    }

    /// <summary>Radius 0.5 from height 0 to 1, with flat caps (hard edges at the rims).</summary>
    private static Profile Cylinder() => new(
        new[] { new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0) },
        new[] { new Vector2(0, 1), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, -1), new Vector2(0, -1) },
        new[] { false, true, false, true, false, false });

    /// <summary>Base radius 0.5 at height 0, tip at 1.</summary>
    private static Profile Cone()
    {
        var side = Vector2.Normalize(new Vector2(1f, 0.5f));
        return new(
            new[] { new Vector2(0, 1), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0) },
            new[] { side, side, new Vector2(0, -1), new Vector2(0, -1) },
            new[] { false, true, false, false });
    }

    /// <summary>Turns a profile about the y axis into an indexed mesh. A break means the next point starts a new band.</summary>
    private static Mesh Lathe(Profile profile, int slices)
    {
        var pts = profile.Points;
        int rows = pts.Length, cols = slices + 1;
        int bands = 0;
        for (int r = 0; r + 1 < rows; r++) if (!profile.Breaks[r]) bands++;
        var mesh = new Mesh { VertexCount = rows * cols, TriangleCount = bands * slices * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        int v = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++, v++)
            {
                float phi = MathF.Tau * c / slices;
                float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
                var p = pts[r]; var n = profile.Normals[r];
                mesh.Vertices[v * 3] = p.X * cos; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.X * sin;
                mesh.Normals[v * 3] = n.X * cos; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.X * sin;
                mesh.TexCoords[v * 2] = (float)c / slices; mesh.TexCoords[v * 2 + 1] = (float)r / (rows - 1);
            }
        int k = 0;
        for (int r = 0; r + 1 < rows; r++)
        {
            if (profile.Breaks[r]) continue;
            for (int c = 0; c < slices; c++)
            {
                ushort a = (ushort)(r * cols + c), b = (ushort)((r + 1) * cols + c), cc = (ushort)(a + 1), d = (ushort)(b + 1);
                // counter-clockwise seen from outside
                mesh.Indices[k++] = a; mesh.Indices[k++] = cc; mesh.Indices[k++] = b;
                mesh.Indices[k++] = b; mesh.Indices[k++] = cc; mesh.Indices[k++] = d;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
        for (int i = 0; i < _far.Length; i++) if (_far[i].VertexCount > 0) Raylib.UnloadMesh(_far[i]);
        Raylib.UnloadMesh(Quad);
    }
}
