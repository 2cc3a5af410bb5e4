using System.Numerics;
using Raylib_cs;
using Color = Vanguard.Engine.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Rendering;

/// Draws every shown object with a look through the world's main camera: one light, a sky-tinted
/// ambient, soft rim and fog; transparent ground marks and glowing effects after the solid shapes.
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FRAGMENT = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float emissive;
        out vec4 finalColor;
        void main() {
            vec3 base = fragColor.rgb * mix(vec3(1.0), colDiffuse.rgb, fragColor.a);
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPos);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundColor, skyColor, 0.5 + 0.5 * n.y);
            vec3 h = normalize(v - lightDir);
            float spec = pow(max(dot(n, h), 0.0), 24.0) * 0.28;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.3;
            vec3 lit = base * (ambient + vec3(1.0, 0.96, 0.88) * diffuse * 0.8) + vec3(spec) + base * rim;
            vec3 color = mix(lit, base * 1.15, emissive);
            float dist = length(viewPos - fragPos);
            float fog = 1.0 - exp(-fogDensity * dist * dist);
            color = mix(color, fogColor, clamp(fog, 0.0, 0.6) * (1.0 - emissive * 0.7));
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    private readonly GpuMeshes _meshes = new();
    private readonly Shader _shader;
    private Material _material;
    private readonly int _locLight, _locView, _locSky, _locGround, _locFog, _locFogDensity, _locEmissive;
    private float _emissive = -1;

    private readonly List<SceneObject> _stack = new();
    private Transparent[] _transparent = new Transparent[256];
    private int _transparentCount;
    private readonly Vector4[] _planes = new Vector4[6];

    private struct Transparent
    {
        public Mesh Mesh;
        public Matrix4x4 Model;
        public Color Color;
        public bool Additive;
        public float Emissive;
    }

    /// Counters of the last frame, for the showcase and the benchmark.
    public int DrawnShapes { get; private set; }
    public int CulledShapes { get; private set; }
    public int DrawnParticles { get; private set; }

    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0.35f));

    public SceneRenderer()
    {
        _shader = RL.LoadShaderFromMemory(VERTEX, FRAGMENT);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLight = RL.GetShaderLocation(_shader, "lightDir");
        _locView = RL.GetShaderLocation(_shader, "viewPos");
        _locSky = RL.GetShaderLocation(_shader, "skyColor");
        _locGround = RL.GetShaderLocation(_shader, "groundColor");
        _locFog = RL.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = RL.GetShaderLocation(_shader, "fogDensity");
        _locEmissive = RL.GetShaderLocation(_shader, "emissive");
    }

    public void Draw(World world, Vector2 screen)
    {
        DrawnShapes = CulledShapes = DrawnParticles = 0;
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
        var forward = camera.Transform.Forward;
        var cam3 = new Camera3D
        {
            Position = pos,
            Target = pos + forward,
            Up = camera.Transform.Up,
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        BuildFrustum(camera.ViewMatrix * camera.ProjectionMatrix);

        var light = LightDirection;
        var sky = new Vector3(0.50f, 0.56f, 0.70f);
        var ground = new Vector3(0.30f, 0.27f, 0.26f);
        var fog = new Vector3(bg.Rf, bg.Gf, bg.Bf);
        float fogDensity = camera.Orthographic ? 0f : 0.00012f;
        RL.SetShaderValue(_shader, _locLight, &light, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locView, &pos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locSky, &sky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locGround, &ground, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFog, &fog, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFogDensity, &fogDensity, ShaderUniformDataType.Float);
        _emissive = -1;

        RL.BeginMode3D(cam3);
        _transparentCount = 0;
        var scenes = world.Scenes.LoadedScenes;
        double now = world.Time.TimeAsDouble;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int r = 0; r < roots.Count; r++) Walk(roots[r], now);
        }

        // Ground marks and glows: blended, not writing depth, so they never hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var t = ref _transparent[i];
            RL.BeginBlendMode(t.Additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawMesh(t.Mesh, t.Model, t.Color, t.Emissive);
            RL.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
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
                    DrawLook(o, look);
                    break;
                case ParticleBurst burst when !burst.IsDestroyed:
                    DrawBurst(o, burst, now);
                    break;
                case TrailLook trail when !trail.IsDestroyed:
                    DrawTrail(o, trail);
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], now);
    }

    private void DrawLook(SceneObject o, MeshLook look)
    {
        var world = o.Transform.WorldMatrix;
        var model = Matrix4x4.CreateScale(look.Size) * Matrix4x4.CreateTranslation(look.Offset) * world;
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var centre = Vector3.Transform(look.Offset + (look.Shape == ShapeKind.Figure ? new Vector3(0, look.Size.Y * 0.5f, 0) : Vector3.Zero), world);
        float radius = look.Size.Length() * 0.6f * scale;
        if (!InFrustum(centre, radius))
        {
            CulledShapes++;
            return;
        }
        DrawnShapes++;
        var mesh = _meshes.Get(look.Shape, look.Variant, look.Detail);
        bool flat = look.Shape is ShapeKind.GroundDisc;
        if (flat || look.Color.A < 255)
        {
            AddTransparent(mesh, model, look.Color, false, flat || look.Emissive ? 1f : 0f);
            return;
        }
        if (look.Shape == ShapeKind.Figure)
        {
            var shadow = Matrix4x4.CreateScale(look.Size.X * 1.1f, 1, look.Size.Z * 1.1f) * Matrix4x4.CreateTranslation(look.Offset) * world;
            AddTransparent(_meshes.Shadow, shadow, new Color(0, 0, 0, 90), false, 1f);
        }
        DrawMesh(mesh, model, look.Color, look.Emissive ? 1f : 0f);
    }

    private void DrawBurst(SceneObject o, ParticleBurst b, double now)
    {
        if (double.IsNaN(b.StartTime)) b.StartTime = now;
        float age = (float)(now - b.StartTime);
        float life = MathF.Max(0.05f, b.Lifetime);
        if (!b.Loop && age > life) return;
        var origin = o.Transform.Position + b.Offset;
        if (!InFrustum(origin, b.Speed * life + 1)) return;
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
            AddTransparent(_meshes.Spark, model, Color.Lerp(b.Color, b.EndColor, t), true, 1f);
            DrawnParticles++;
        }
    }

    private void DrawTrail(SceneObject o, TrailLook trail)
    {
        var pos = o.Transform.Position;
        if (!InFrustum(pos, trail.Length + trail.Width)) return;
        var model = Matrix4x4.CreateScale(trail.Width, trail.Width, trail.Length) * Matrix4x4.CreateFromQuaternion(o.Transform.Rotation) * Matrix4x4.CreateTranslation(pos);
        AddTransparent(_meshes.Trail, model, trail.Color, true, 1f);
    }

    private void AddTransparent(Mesh mesh, Matrix4x4 model, Color color, bool additive, float emissive)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        _transparent[_transparentCount++] = new Transparent { Mesh = mesh, Model = model, Color = color, Additive = additive, Emissive = emissive };
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 model, Color color, float emissive)
    {
        if (emissive != _emissive)
        {
            _emissive = emissive;
            RL.SetShaderValue(_shader, _locEmissive, &emissive, ShaderUniformDataType.Float);
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        // raylib reads matrices column by column.
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    private void BuildFrustum(Matrix4x4 m)
    {
        // Row-vector convention: clip = v * m, so the planes come from the matrix's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c3; _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (len > 1e-8f) _planes[i] /= len;
        }
    }

    private bool InFrustum(Vector3 c, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }

    internal static RColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _meshes.Dispose();
        RL.UnloadShader(_shader);
    }
}
