using System.Numerics;
using Raylib_cs;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>The primitive meshes on the GPU, one of each, shared by every model. Needs an open window.</summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[Primitives.Count];

    public MeshLibrary()
    {
        _meshes[(int)Primitive.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)Primitive.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 16);
        _meshes[(int)Primitive.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 16);
        _meshes[(int)Primitive.Capsule] = GenCapsule(8, 16);
        _meshes[(int)Primitive.Cone] = Raylib.GenMeshCone(0.5f, 1f, 16);
        _meshes[(int)Primitive.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    /// <summary>Cylinders and cones stand on their base here; <see cref="ModelDefinition.BaseOf"/> centres them.</summary>
    public Mesh this[Primitive p] => _meshes[(int)p];

    /// <summary>A sphere split at the equator, each half pushed half a unit out: radius 0.5, two units tall.</summary>
    private static Mesh GenCapsule(int ringsPerHalf, int slices)
    {
        int rows = ringsPerHalf * 2 + 2; // the equator appears twice, once per half
        int cols = slices + 1;
        var mesh = new Mesh { VertexCount = rows * cols, TriangleCount = (rows - 1) * slices * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        int v = 0;
        for (int r = 0; r < rows; r++)
        {
            bool upper = r <= ringsPerHalf;
            int ring = upper ? r : r - 1;
            float theta = MathF.PI * ring / (ringsPerHalf * 2);
            float lift = upper ? 0.5f : -0.5f;
            for (int c = 0; c < cols; c++, v++)
            {
                float phi = MathF.Tau * c / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                mesh.Vertices[v * 3] = n.X * 0.5f; mesh.Vertices[v * 3 + 1] = n.Y * 0.5f + lift; mesh.Vertices[v * 3 + 2] = n.Z * 0.5f;
                mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = (float)c / slices; mesh.TexCoords[v * 2 + 1] = (float)r / (rows - 1);
            }
        }
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < slices; c++)
            {
                ushort a = (ushort)(r * cols + c), b = (ushort)((r + 1) * cols + c), cc = (ushort)(a + 1), d = (ushort)(b + 1);
                // counter-clockwise seen from outside
                mesh.Indices[k++] = a; mesh.Indices[k++] = cc; mesh.Indices[k++] = b;
                mesh.Indices[k++] = b; mesh.Indices[k++] = cc; mesh.Indices[k++] = d;
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
    }
}
