/*
 * Caches one graphics-card mesh per library slot, filled lazily. Get compares the geometry a mesh
 * was built from with the one the slot holds now, by reference, and uploads again when they
 * differ; ReleaseStale applies the same test to the uploaded slots to free what no longer matches.
 * Meshes are handed out as struct copies sharing the cache's buffers, so a copy is dead once its
 * slot is replaced, released or disposed. Upload and unload both need the window's OpenGL context
 * to be open.
 */
using Raylib_cs;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Raylib.Rendering;

/// The library's meshes on the graphics card, uploaded the first time a slot is drawn, kept while
/// the slot holds the same geometry and let go with it.
internal sealed unsafe class GpuMeshes(MeshLibrary library) : IDisposable
{
    private readonly List<(Mesh Mesh, MeshGeometry From)?> _uploaded = new();
    /// <summary>
    /// The library's Released value at the last sweep; while it is unchanged, ReleaseStale skips
    /// the walk over the slots.
    /// </summary>
    private int _released;

    public Mesh Get(int slot)
    {
        while (_uploaded.Count <= slot) _uploaded.Add(null);
        var geometry = library.Geometry(slot);
        if (_uploaded[slot] is { } made)
        {
            // Identity, not content: geometry edited in place under the same object would keep its
            // old mesh.
            if (ReferenceEquals(made.From, geometry)) return made.Mesh;
            Raylib_cs.Raylib.UnloadMesh(made.Mesh);
        }
        var mesh = Upload(geometry);
        _uploaded[slot] = (mesh, geometry);
        return mesh;
    }

    /// Lets go the meshes of slots the library let go since the last call.
    public void ReleaseStale()
    {
        if (_released == library.Released) return;
        _released = library.Released;
        for (int slot = 0; slot < _uploaded.Count; slot++)
        {
            if (_uploaded[slot] is not { } made || ReferenceEquals(made.From, library.Geometry(slot))) continue;
            Raylib_cs.Raylib.UnloadMesh(made.Mesh);
            _uploaded[slot] = null;
        }
    }

    private static Mesh Upload(MeshGeometry g)
    {
        int n = g.VertexCount;
        // Indices are 16-bit, so 65536 vertices (indices 0 to 65535) still fit and 65537 would
        // wrap in the cast below.
        if (n > ushort.MaxValue + 1) throw new InvalidOperationException($"a look of {n} vertices is more than one mesh can index");
        // UnloadMesh frees these arrays with raylib's allocator, so they must come from MemAlloc;
        // Math.Max keeps an empty geometry from asking for zero bytes.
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
        // Writes the buffer ids into this struct, so it must run before the mesh is copied out;
        // false asks for static buffers.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _uploaded)
            if (m is { } made) Raylib_cs.Raylib.UnloadMesh(made.Mesh);
        _uploaded.Clear();
    }
}
