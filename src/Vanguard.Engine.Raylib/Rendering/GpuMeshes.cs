using System.Numerics;
using Raylib_cs;

namespace Vanguard.Engine.Raylib.Rendering;

/// One uploaded, indexed mesh and its place in the renderer's per-mesh batches.
internal sealed class GpuMesh(Mesh mesh, int index)
{
    public readonly Mesh Mesh = mesh;
    public readonly int Index = index;
    public int VertexCount => Mesh.VertexCount;
    public int IndexCount => Mesh.TriangleCount * 3;
}

/// A recipe's meshes, one per step of detail, and the sphere round all of them in the recipe's space.
internal sealed class GpuLook(float[] steps, GpuMesh[] meshes, Vector3 centre, float radius)
{
    public readonly Vector3 Centre = centre;
    public readonly float Radius = radius;

    /// The mesh for a look this many pixels tall on screen.
    public GpuMesh For(float pixels)
    {
        int i = steps.Length - 1;
        while (i > 0 && pixels < steps[i]) i--;
        return meshes[i];
    }

    public GpuMesh Nearest => meshes[^1];
}

/// Recipes turned into meshes on the graphics card the first time they are drawn, and kept for the run.
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<MeshRecipe, GpuLook> _looks = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuMesh> _owned = new();

    public GpuLook Shadow { get; }
    public GpuLook Spark { get; }
    public GpuLook Trail { get; }
    public int Count => _owned.Count;

    public GpuMesh ByIndex(int index) => _owned[index];

    public GpuMeshes()
    {
        Shadow = Get(PlainRecipes.Shadow);
        Spark = Get(PlainRecipes.Spark);
        Trail = Get(PlainRecipes.Trail);
    }

    public GpuLook Get(MeshRecipe recipe)
    {
        if (_looks.TryGetValue(recipe, out var look)) return look;
        var steps = recipe.DetailSteps();
        var meshes = new GpuMesh[steps.Count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var geometries = new MeshGeometry[steps.Count];
        for (int i = 0; i < steps.Count; i++)
        {
            geometries[i] = recipe.Build(steps[i]);
            var (lo, hi) = geometries[i].Bounds();
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            meshes[i] = Upload(geometries[i]);
        }
        var centre = (min + max) * 0.5f;
        float radius = 0;
        foreach (var g in geometries)
            foreach (var p in g.Positions)
                radius = MathF.Max(radius, Vector3.Distance(p, centre));
        look = new GpuLook(steps.ToArray(), meshes, centre, radius);
        _looks[recipe] = look;
        return look;
    }

    private GpuMesh Upload(MeshGeometry g)
    {
        int n = g.VertexCount;
        if (n > ushort.MaxValue + 1) throw new InvalidOperationException($"a look of {n} vertices is more than one mesh can index");
        var mesh = new Mesh(n, g.TriangleCount)
        {
            Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(Math.Max(1, n) * 3 * sizeof(float))),
            Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(Math.Max(1, n) * 3 * sizeof(float))),
            Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(Math.Max(1, n) * 4)),
            Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(Math.Max(1, g.Indices.Count) * sizeof(ushort))),
        };
        for (int i = 0; i < n; i++)
        {
            var p = g.Positions[i];
            var q = g.Normals[i];
            var c = g.Colors[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        for (int i = 0; i < g.Indices.Count; i++) mesh.Indices[i] = (ushort)g.Indices[i];
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        var gpu = new GpuMesh(mesh, _owned.Count);
        _owned.Add(gpu);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var m in _owned) Raylib_cs.Raylib.UnloadMesh(m.Mesh);
        _owned.Clear();
        _looks.Clear();
    }
}
