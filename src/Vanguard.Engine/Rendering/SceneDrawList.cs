using System.Numerics;
using System.Runtime.InteropServices;
using Vanguard.Engine.Core;

namespace Vanguard.Engine.Rendering;

public enum DrawPass
{
    Solid,
    /// See-through, without writing depth: ground marks and fading looks, in the scene's order.
    Blended,
    /// Added light: sparks and trails.
    Glowing,
}

/// One drawn copy of a mesh: its model matrix, colour and parameters (x: emissive, y: gloss,
/// z: flash, w: rim), laid out as the renderer's per-instance vertex data.
[StructLayout(LayoutKind.Sequential)]
public struct DrawInstance
{
    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector4 Params;
}

/// The copies of one mesh drawn in one pass this frame: one instanced draw.
public sealed class DrawBatch
{
    internal DrawInstance[] Items = new DrawInstance[16];
    public int Count { get; internal set; }
    public ReadOnlySpan<DrawInstance> Instances => Items.AsSpan(0, Count);
    /// The array behind <see cref="Instances"/>, to hand to the graphics driver as it is.
    public DrawInstance[] Buffer => Items;
}

/// What a frame draws of the scene, worked out without a window: every shown look through the main
/// camera, culled by the view, at the step of detail its size on screen asks for, grouped per pass
/// and mesh. The window draws each batch as one instanced call; tests count what it would draw.
public sealed class SceneDrawList
{
    private readonly List<DrawBatch?>[] _batches = [new(), new(), new()];
    // The solid batches' slots, smallest looks first, and the largest radius of each slot this frame.
    private int[] _solidOrder = new int[16];
    private float[] _solidRadius = new float[16];
    private int _solidCount;
    private long _builds;
    private const int RELEASE_EVERY_BUILDS = 600;
    private readonly Frustum _frustum = new();
    private readonly LookMeshes _shadow, _spark, _trail;
    private Vector3 _cameraPosition;
    private (Vector3 Min, Vector3 Max)? _leftOut, _keptTo;
    private bool _orthographic;
    private float _pixelsPerUnit;

    public SceneDrawList(MeshLibrary meshes)
    {
        Meshes = meshes;
        // Made first, so the renderer's own marks have the first slots whatever the scene holds.
        _shadow = meshes.Get(PlainRecipes.Shadow);
        _spark = meshes.Get(PlainRecipes.Spark);
        _trail = meshes.Get(PlainRecipes.Trail);
    }

    public MeshLibrary Meshes { get; }
    /// The camera the list was made for; null when the world has none to draw through.
    public Camera? Camera { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }

    // Counters of the last frame.
    public int DrawnShapes { get; private set; }
    public int CulledShapes { get; private set; }
    public int DrawnParticles { get; private set; }
    /// Instanced draws: one per pass and mesh with something to draw.
    public int DrawCalls { get; private set; }
    /// Vertices handed to the driver: each mesh's own, once per instance drawn.
    public int Vertices { get; private set; }
    public int Triangles { get; private set; }

    /// The pass's batches by mesh slot; empty ones are null or hold no instance.
    public IReadOnlyList<DrawBatch?> Batches(DrawPass pass) => _batches[(int)pass];

    /// The slots of the solid batches with something to draw, in the order to draw them: the looks
    /// that are small in the world first, the ground and the scenery last, so the depth test spares
    /// the pixels of the large ones that the small ones cover.
    public ReadOnlySpan<int> SolidOrder => _solidOrder.AsSpan(0, _solidCount);

    /// Walks the world's loaded scenes through the main camera, for a screen of this size.
    public void Build(World world, Vector2 screen)
    {
        var main = world.MainCamera;
        Build(world, main.Exists() && main.SceneObject.ActiveInHierarchy ? main : null, screen);
    }

    /// Walks the world's loaded scenes through one camera (none draws nothing), for a screen of this
    /// size: the camera's viewport is its share of it.
    public void Build(World world, Camera? camera, Vector2 screen)
    {
        // Now and then the meshes of looks gone for good (an earlier battle's ground) are let go.
        if (++_builds % RELEASE_EVERY_BUILDS == 0) Meshes.ReleaseUnused();
        DrawnShapes = CulledShapes = DrawnParticles = DrawCalls = Vertices = Triangles = 0;
        foreach (var pass in _batches)
            foreach (var b in pass)
                if (b is not null) b.Count = 0;
        Array.Clear(_solidRadius);
        _solidCount = 0;
        Camera = camera.Exists() ? camera : null;
        if (Camera is null) return;
        camera = Camera;

        _cameraPosition = camera.Transform.Position;
        _leftOut = camera.LeavesOut;
        _keptTo = camera.KeepsTo;
        ViewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        _frustum.Set(ViewProjection);
        // A sphere of radius r at distance d spans 2r / (2 d tan(fov / 2)) of the view's height.
        float viewHeight = screen.Y * camera.Viewport.Height;
        _orthographic = camera.Orthographic;
        _pixelsPerUnit = camera.Orthographic
            ? viewHeight / MathF.Max(1e-3f, camera.OrthographicSize)
            : viewHeight / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);

        var scenes = world.Scenes.LoadedScenes;
        double now = world.Time.TimeAsDouble;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int r = 0; r < roots.Count; r++) Walk(roots[r], now);
        }
        foreach (var pass in _batches)
            for (int slot = 0; slot < pass.Count; slot++)
            {
                if (pass[slot] is not { Count: > 0 } b) continue;
                var g = Meshes.Geometry(slot);
                DrawCalls++;
                Vertices += g.VertexCount * b.Count;
                Triangles += g.TriangleCount * b.Count;
            }
        OrderSolid();
    }

    private void OrderSolid()
    {
        var solid = _batches[(int)DrawPass.Solid];
        if (_solidOrder.Length < solid.Count) _solidOrder = new int[Math.Max(solid.Count, _solidOrder.Length * 2)];
        for (int slot = 0; slot < solid.Count; slot++)
        {
            if (solid[slot] is not { Count: > 0 }) continue;
            // Insertion: a few dozen slots, nearly in order from the last frame's looks.
            float r = _solidRadius[slot];
            int at = _solidCount++;
            while (at > 0 && _solidRadius[_solidOrder[at - 1]] > r)
            {
                _solidOrder[at] = _solidOrder[at - 1];
                at--;
            }
            _solidOrder[at] = slot;
        }
    }

    private void Walk(SceneObject o, double now)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshLook look when look.Visible && !look.IsDestroyed:
                    AddLook(o, look);
                    break;
                case ParticleBurst burst when !burst.IsDestroyed:
                    AddBurst(o, burst, now);
                    break;
                case TrailLook trail when !trail.IsDestroyed:
                    AddTrail(o, trail);
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], now);
    }

    private void AddLook(SceneObject o, MeshLook look)
    {
        var recipe = look.Recipe ?? PlainRecipes.For(look.Shape);
        var meshes = Meshes.Get(recipe);
        var world = o.Transform.WorldMatrix;
        var placed = Matrix4x4.CreateTranslation(look.Offset) * world;
        var model = look.Rotation.IsIdentity
            ? Matrix4x4.CreateScale(look.Size) * placed
            : Matrix4x4.CreateScale(look.Size) * Matrix4x4.CreateFromQuaternion(look.Rotation) * placed;
        var centre = Vector3.Transform(meshes.Centre, model);
        float radius = meshes.Radius * LargestScale(model);
        if (!_frustum.Contains(centre, radius) || (_leftOut is not null && LeftOut(meshes, model)) || !KeptTo(centre))
        {
            CulledShapes++;
            return;
        }
        DrawnShapes++;
        float pixels = PixelsTall(centre, radius);
        int slot = meshes.SlotFor(pixels);
        bool flat = look.Recipe is null && look.Shape is ShapeKind.GroundDisc;
        if (flat || look.Color.A < 255)
        {
            Add(DrawPass.Blended, slot, model, look.Color, new Vector4(flat || look.Emissive ? 1f : 0f, look.Gloss, look.Flash, look.Rim));
            return;
        }
        if (recipe.Shadow)
        {
            // The shadow stays on the ground under the look: its pose does not turn it.
            var shadow = Matrix4x4.CreateScale(look.Size.X * recipe.ShadowWidth, 1, look.Size.Z * recipe.ShadowWidth)
                * Matrix4x4.CreateTranslation(0, recipe.ShadowHeight, 0) * placed;
            Add(DrawPass.Blended, _shadow.SlotFor(pixels), shadow, new Color(0, 0, 0, 90), 1f);
        }
        Add(DrawPass.Solid, slot, model, look.Color, new Vector4(look.Emissive ? 1f : 0f, look.Gloss, look.Flash, look.Rim));
        if (_solidRadius.Length <= slot) Array.Resize(ref _solidRadius, Math.Max(slot + 1, _solidRadius.Length * 2));
        _solidRadius[slot] = MathF.Max(_solidRadius[slot], radius);
    }

    // Wholly within the box the camera leaves to another view: what reaches out of it (the ground)
    // is still drawn.
    private bool LeftOut(Vector3 p, float r) => _leftOut is var (min, max)
        && p.X - r >= min.X && p.X + r <= max.X && p.Y - r >= min.Y && p.Y + r <= max.Y && p.Z - r >= min.Z && p.Z + r <= max.Z;

    private bool KeptTo(Vector3 p) => _keptTo is not var (min, max) || Inside(p, min, max);

    // A look's own box, as placed, wholly within the box left out.
    private bool LeftOut(LookMeshes meshes, in Matrix4x4 model)
    {
        if (_leftOut is not var (min, max)) return false;
        if (!Inside(Vector3.Transform((meshes.Min + meshes.Max) * 0.5f, model), min, max)) return false;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? meshes.Min.X : meshes.Max.X, (i & 2) == 0 ? meshes.Min.Y : meshes.Max.Y, (i & 4) == 0 ? meshes.Min.Z : meshes.Max.Z);
            if (!Inside(Vector3.Transform(corner, model), min, max)) return false;
        }
        return true;
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max)
        => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    private static float LargestScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// How tall a sphere shows on screen, in pixels: what picks a look's step of detail.
    private float PixelsTall(Vector3 centre, float radius)
    {
        if (_orthographic) return radius * _pixelsPerUnit;
        float distance = MathF.Max(1e-3f, Vector3.Distance(centre, _cameraPosition));
        return radius * _pixelsPerUnit / distance;
    }

    private void AddBurst(SceneObject o, ParticleBurst b, double now)
    {
        if (double.IsNaN(b.StartTime)) b.StartTime = now;
        float age = (float)(now - b.StartTime);
        float life = MathF.Max(0.05f, b.Lifetime);
        if (!b.Loop && age > life) return;
        var origin = o.Transform.Position + b.Offset;
        if (!_frustum.Contains(origin, b.Speed * life + 1) || LeftOut(origin, b.Speed * life + 1) || !KeptTo(origin)) return;
        for (int k = 0; k < b.Count; k++)
        {
            uint h = Hash((uint)b.Seed * 7919u + (uint)k);
            float r1 = (h & 0xFFFF) / 65535f, r2 = ((h >> 16) & 0xFFFF) / 65535f;
            uint h2 = Hash(h ^ 0x9E3779B9u);
            float r3 = (h2 & 0xFFFF) / 65535f, r4 = ((h2 >> 16) & 0xFFFF) / 65535f;
            float pLife = life * (0.55f + 0.45f * r3);
            // A looping burst is a fountain: each bit restarts on its own phase.
            float phase = (r1 * 7.31f + r4 * 3.7f) % 1f;
            float pAge = b.Loop ? (age + phase * life) % life : age;
            if (pAge > pLife) continue;
            float yaw = r1 * MathF.Tau;
            float y = b.Upwards + (1 - b.Upwards) * (r2 * 2 - 1);
            float flatLen = MathF.Sqrt(MathF.Max(0, 1 - y * y));
            var dir = new Vector3(MathF.Cos(yaw) * flatLen, y, MathF.Sin(yaw) * flatLen);
            float speed = b.Speed * (0.5f + 0.5f * r4);
            var p = origin + dir * speed * pAge + new Vector3(0, -0.5f * b.Gravity * pAge * pAge, 0);
            float t = pAge / pLife;
            float size = b.Size * (1 - 0.7f * t);
            var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw + pAge * 6) * Matrix4x4.CreateTranslation(p);
            Add(DrawPass.Glowing, _spark.NearestSlot, model, Color.Lerp(b.Color, b.EndColor, t), 1f);
            DrawnParticles++;
        }
    }

    private void AddTrail(SceneObject o, TrailLook trail)
    {
        var pos = o.Transform.Position;
        if (!_frustum.Contains(pos, trail.Length + trail.Width) || LeftOut(pos, trail.Length + trail.Width) || !KeptTo(pos)) return;
        var model = Matrix4x4.CreateScale(trail.Width, trail.Width, trail.Length) * Matrix4x4.CreateFromQuaternion(o.Transform.Rotation) * Matrix4x4.CreateTranslation(pos);
        Add(DrawPass.Glowing, _trail.NearestSlot, model, trail.Color, 1f);
    }

    private void Add(DrawPass pass, int slot, Matrix4x4 model, Color color, float emissive) => Add(pass, slot, model, color, new Vector4(emissive, 1, 0, 0));

    private void Add(DrawPass pass, int slot, Matrix4x4 model, Color color, Vector4 parameters)
    {
        var list = _batches[(int)pass];
        while (list.Count <= slot) list.Add(null);
        var b = list[slot] ??= new DrawBatch();
        if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Items.Length * 2);
        b.Items[b.Count++] = new DrawInstance { Model = model, Color = new Vector4(color.Rf, color.Gf, color.Bf, color.Af), Params = parameters };
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    /// The last frame's draws, most vertices first (look, instances, vertices): what each look costs.
    public IEnumerable<(string Look, int Instances, int Vertices)> Describe()
    {
        var draws = new List<(string, int, int)>();
        foreach (var pass in _batches)
            for (int slot = 0; slot < pass.Count; slot++)
                if (pass[slot] is { Count: > 0 } b) draws.Add((Meshes.Name(slot), b.Count, b.Count * Meshes.Geometry(slot).VertexCount));
        return draws.OrderByDescending(d => d.Item3);
    }
}
