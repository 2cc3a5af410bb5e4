using System.Numerics;
using Raylib_cs;
using Color = Vanguard.Engine.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Rendering;

/// Draws every shown object with a look through the world's main camera: one light, a sky-tinted
/// ambient, soft rim and fog; transparent ground marks and glowing effects after the solid shapes.
/// Objects that share a shape are drawn together in one instanced call.
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Lighting is worked out per vertex: faces are flat, so it looks the same, and software
    // renderers shade far fewer pixels' worth of maths.
    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceModel;
        in vec4 instanceColor;
        in vec4 instanceParams;
        uniform mat4 viewProj;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 fragColor;
        void main() {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceModel);
            vec3 s2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
            vec3 n = normalize(m * (vertexNormal / s2));
            vec3 pos = world.xyz;
            float emissive = instanceParams.x;
            vec3 base = vertexColor.rgb * mix(vec3(1.0), instanceColor.rgb, vertexColor.a);
            vec3 v = normalize(viewPos - pos);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundColor, skyColor, 0.5 + 0.5 * n.y);
            vec3 h = normalize(v - lightDir);
            float s1 = max(dot(n, h), 0.0), s2v = s1 * s1, s4 = s2v * s2v, s8 = s4 * s4;
            float shine = s8 * s8 * s8 * 0.28;
            float r1 = 1.0 - max(dot(n, v), 0.0);
            float rim = r1 * r1 * r1 * 0.3;
            vec3 lit = base * (ambient + vec3(1.0, 0.96, 0.88) * diffuse * 0.8) + vec3(shine) + base * rim;
            vec3 color = mix(lit, base * 1.15, emissive);
            vec3 d = viewPos - pos;
            float k = fogDensity * dot(d, d);
            float fog = k / (1.0 + k);
            color = mix(color, fogColor, clamp(fog, 0.0, 0.6) * (1.0 - emissive * 0.7));
            fragColor = vec4(color, instanceColor.a);
            gl_Position = viewProj * world;
        }
        """;

    private const string FRAGMENT = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const int FLOATS = 24; // model matrix, colour, parameters
    private const int STRIDE = FLOATS * sizeof(float);
    private const int GL_FLOAT = 0x1406;

    private enum Pass { Solid, Blended, Glowing }

    private sealed class Batch
    {
        public float[] Data = new float[FLOATS * 16];
        public int Count;
        public uint Vbo;
        public int VboCapacity;
    }

    private readonly GpuMeshes _meshes = new();
    private readonly Shader _shader;
    private readonly int _locViewProj, _locLight, _locView, _locSky, _locGround, _locFog, _locFogDensity;
    private readonly uint _locModel, _locColor, _locParams;
    private readonly List<Batch?>[] _batches = [new(), new(), new()];

    /// Counters of the last frame, for the showcase and the benchmark.
    public int DrawnShapes { get; private set; }
    public int CulledShapes { get; private set; }
    public int DrawnParticles { get; private set; }
    public int DrawCalls { get; private set; }
    /// Vertices handed to the driver: each mesh's own, once per instance drawn.
    public int DrawnVertices { get; private set; }
    public int DrawnTriangles { get; private set; }
    public double WalkMs;

    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0.35f));

    private readonly Frustum _frustum = new();
    private Vector3 _cameraPosition;
    private bool _orthographic;
    private float _pixelsPerUnit;

    public SceneRenderer()
    {
        _shader = RL.LoadShaderFromMemory(VERTEX, FRAGMENT);
        _locViewProj = RL.GetShaderLocation(_shader, "viewProj");
        _locLight = RL.GetShaderLocation(_shader, "lightDir");
        _locView = RL.GetShaderLocation(_shader, "viewPos");
        _locSky = RL.GetShaderLocation(_shader, "skyColor");
        _locGround = RL.GetShaderLocation(_shader, "groundColor");
        _locFog = RL.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = RL.GetShaderLocation(_shader, "fogDensity");
        _locModel = (uint)RL.GetShaderLocationAttrib(_shader, "instanceModel");
        _locColor = (uint)RL.GetShaderLocationAttrib(_shader, "instanceColor");
        _locParams = (uint)RL.GetShaderLocationAttrib(_shader, "instanceParams");
    }

    public void Draw(World world, Vector2 screen)
    {
        DrawnShapes = CulledShapes = DrawnParticles = DrawCalls = DrawnVertices = DrawnTriangles = 0;
        var camera = world.MainCamera;
        if (!camera.Exists() || !camera.SceneObject.ActiveInHierarchy)
        {
            RL.ClearBackground(new RColor(24, 28, 38, 255));
            return;
        }
        var bg = camera.Background;
        RL.ClearBackground(ToRl(bg));
        // A soft sky: lighter towards the top of the screen.
        RL.DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, ToRl(Color.Lerp(bg, Color.White, 0.22f)), ToRl(Color.Lerp(bg, Color.Black, 0.12f)));

        var pos = camera.Transform.Position;
        var viewProj = camera.ViewMatrix * camera.ProjectionMatrix;
        _frustum.Set(viewProj);
        // A sphere of radius r at distance d spans 2r / (2 d tan(fov / 2)) of the screen's height.
        _cameraPosition = pos;
        _orthographic = camera.Orthographic;
        _pixelsPerUnit = camera.Orthographic
            ? screen.Y / MathF.Max(1e-3f, camera.OrthographicSize)
            : screen.Y / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var cam3 = new Camera3D
        {
            Position = pos,
            Target = pos + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };

        long walkStart = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var pass in _batches)
            foreach (var b in pass)
                if (b is not null) b.Count = 0;
        var scenes = world.Scenes.LoadedScenes;
        double now = world.Time.TimeAsDouble;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int r = 0; r < roots.Count; r++) Walk(roots[r], now);
        }

        WalkMs += System.Diagnostics.Stopwatch.GetElapsedTime(walkStart).TotalMilliseconds;
        RL.BeginMode3D(cam3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locViewProj, Matrix4x4.Transpose(viewProj));
        var light = LightDirection;
        var sky = new Vector3(0.50f, 0.56f, 0.70f);
        var ground = new Vector3(0.30f, 0.27f, 0.26f);
        var fog = new Vector3(bg.Rf, bg.Gf, bg.Bf);
        float fogDensity = camera.Orthographic ? 0f : 0.00012f;
        Rlgl.SetUniform(_locLight, &light, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locView, &pos, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locSky, &sky, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locGround, &ground, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locFog, &fog, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locFogDensity, &fogDensity, (int)ShaderUniformDataType.Float, 1);

        DrawPass(Pass.Solid);
        // Ground marks and glows: blended, not writing depth, so they never hide each other.
        Rlgl.DisableDepthMask();
        SetBlend(BlendMode.Alpha);
        DrawPass(Pass.Blended);
        SetBlend(BlendMode.Additive);
        DrawPass(Pass.Glowing);
        SetBlend(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        RL.EndMode3D();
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
        var gpu = _meshes.Get(recipe);
        var world = o.Transform.WorldMatrix;
        var model = Matrix4x4.CreateScale(look.Size) * Matrix4x4.CreateTranslation(look.Offset) * world;
        var centre = Vector3.Transform(gpu.Centre, model);
        float radius = gpu.Radius * LargestScale(model);
        if (!_frustum.Contains(centre, radius))
        {
            CulledShapes++;
            return;
        }
        DrawnShapes++;
        float pixels = PixelsTall(centre, radius);
        var mesh = gpu.For(pixels);
        bool flat = look.Recipe is null && look.Shape is ShapeKind.GroundDisc;
        if (flat || look.Color.A < 255)
        {
            Add(Pass.Blended, mesh, model, look.Color, flat || look.Emissive ? 1f : 0f);
            return;
        }
        if (recipe.Shadow)
        {
            var shadow = Matrix4x4.CreateScale(look.Size.X * 1.1f, 1, look.Size.Z * 1.1f) * Matrix4x4.CreateTranslation(look.Offset) * world;
            Add(Pass.Blended, _meshes.Shadow.For(pixels), shadow, new Color(0, 0, 0, 90), 1f);
        }
        Add(Pass.Solid, mesh, model, look.Color, look.Emissive ? 1f : 0f);
    }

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
        if (!_frustum.Contains(origin, b.Speed * life + 1)) return;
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
            Add(Pass.Glowing, _meshes.Spark.Nearest, model, Color.Lerp(b.Color, b.EndColor, t), 1f);
            DrawnParticles++;
        }
    }

    private void AddTrail(SceneObject o, TrailLook trail)
    {
        var pos = o.Transform.Position;
        if (!_frustum.Contains(pos, trail.Length + trail.Width)) return;
        var model = Matrix4x4.CreateScale(trail.Width, trail.Width, trail.Length) * Matrix4x4.CreateFromQuaternion(o.Transform.Rotation) * Matrix4x4.CreateTranslation(pos);
        Add(Pass.Glowing, _meshes.Trail.Nearest, model, trail.Color, 1f);
    }

    private void Add(Pass pass, GpuMesh mesh, Matrix4x4 model, Color color, float emissive)
    {
        var list = _batches[(int)pass];
        while (list.Count <= mesh.Index) list.Add(null);
        var b = list[mesh.Index] ??= new Batch();
        if ((b.Count + 1) * FLOATS > b.Data.Length) Array.Resize(ref b.Data, b.Data.Length * 2);
        fixed (float* d = &b.Data[b.Count * FLOATS])
        {
            *(Matrix4x4*)d = model;
            d[16] = color.Rf; d[17] = color.Gf; d[18] = color.Bf; d[19] = color.Af;
            d[20] = emissive; d[21] = 0; d[22] = 0; d[23] = 0;
        }
        b.Count++;
    }

    private void DrawPass(Pass pass)
    {
        var list = _batches[(int)pass];
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null || b.Count == 0) continue;
            var gpu = _meshes.ByIndex(i);
            var mesh = gpu.Mesh;
            if (b.VboCapacity < b.Count)
            {
                if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
                b.VboCapacity = Math.Max(16, b.Data.Length / FLOATS);
                fixed (float* d = b.Data) b.Vbo = Rlgl.LoadVertexBuffer(d, b.VboCapacity * STRIDE, true);
            }
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(b.Vbo);
            fixed (float* d = b.Data) Rlgl.UpdateVertexBuffer(b.Vbo, d, b.Count * STRIDE, 0);
            for (uint c = 0; c < 4; c++) Attribute(_locModel + c, (int)c * 16);
            Attribute(_locColor, 64);
            Attribute(_locParams, 80);
            Rlgl.DrawVertexArrayElementsInstanced(0, gpu.IndexCount, null, b.Count);
            DrawCalls++;
            DrawnVertices += gpu.VertexCount * b.Count;
            DrawnTriangles += gpu.IndexCount / 3 * b.Count;
        }
    }

    // Changing the blend mode makes rlgl flush its own batch with its own shader: bind ours again.
    private void SetBlend(BlendMode mode)
    {
        Rlgl.SetBlendMode(mode);
        Rlgl.EnableShader(_shader.Id);
    }

    private static void Attribute(uint location, int offset)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, 4, GL_FLOAT, false, STRIDE, offset);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    internal static RColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var pass in _batches)
            foreach (var b in pass)
                if (b is { Vbo: not 0 }) Rlgl.UnloadVertexBuffer(b.Vbo);
        _meshes.Dispose();
        RL.UnloadShader(_shader);
    }
}
