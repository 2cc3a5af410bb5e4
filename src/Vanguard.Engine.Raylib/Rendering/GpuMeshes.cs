using System.Numerics;
using Raylib_cs;

namespace Vanguard.Engine.Raylib.Rendering;

/// One uploaded shape and its place in the renderer's per-mesh batches.
internal sealed class GpuMesh(Mesh mesh, int index)
{
    public readonly Mesh Mesh = mesh;
    public readonly int Index = index;
}

/// Shapes uploaded to the graphics card once and kept for the whole run.
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<int, GpuMesh> _meshes = new();
    private readonly List<GpuMesh> _owned = new();

    public GpuMesh Shadow { get; }
    public GpuMesh Spark { get; }
    public GpuMesh Trail { get; }
    public int Count => _owned.Count;

    public GpuMesh ByIndex(int index) => _owned[index];

    public GpuMeshes()
    {
        Shadow = Upload(Shapes.Shadow());
        Spark = Upload(Shapes.Spark());
        Trail = Upload(Shapes.Trail());
    }

    public GpuMesh Get(ShapeKind kind, int variant, int detail)
    {
        // Only the shapes that have forms keep their variant and detail in the key.
        if (kind is not (ShapeKind.Gem or ShapeKind.Figure)) variant = detail = 0;
        variant = Math.Clamp(variant, 0, 9);
        detail = Math.Clamp(detail, 0, 9);
        int key = (int)kind * 100 + variant * 10 + detail;
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        mesh = Upload(Shapes.Build(kind, variant, detail));
        _meshes[key] = mesh;
        return mesh;
    }

    private GpuMesh Upload(MeshBuilder b)
    {
        int n = b.VertexCount;
        var mesh = new Mesh(n, n / 3)
        {
            Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4)),
        };
        for (int i = 0; i < n; i++)
        {
            var p = b.Positions[i];
            var q = b.Normals[i];
            var c = b.Colors[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        var gpu = new GpuMesh(mesh, _owned.Count);
        _owned.Add(gpu);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var m in _owned) Raylib_cs.Raylib.UnloadMesh(m.Mesh);
        _owned.Clear();
        _meshes.Clear();
    }
}
