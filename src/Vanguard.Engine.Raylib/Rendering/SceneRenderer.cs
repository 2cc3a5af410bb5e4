using System.Numerics;
using Raylib_cs;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Color = Vanguard.Engine.Rendering.Color;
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
        uniform float fogStart;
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
            float s24 = s8 * s8 * s8;
            // gloss above 1 also narrows the highlight to a glint
            float shine = mix(s24, s24 * s24 * 2.0, clamp(instanceParams.y - 1.0, 0.0, 1.0)) * 0.28 * instanceParams.y;
            float r1 = 1.0 - max(dot(n, v), 0.0);
            float r3 = r1 * r1 * r1;
            vec3 lit = base * (ambient + vec3(1.0, 0.96, 0.88) * diffuse * 0.8) + vec3(shine) + base * r3 * 0.3
                + (instanceParams.w >= 0.0 ? vec3(1.0, 0.97, 0.9) : vec3(1.0, 0.3, 0.22)) * r3 * abs(instanceParams.w);
            vec3 color = mix(mix(lit, base * 1.15, emissive), vec3(1.0), instanceParams.z);
            vec3 d = viewPos - pos;
            float haze = max(length(d) - fogStart, 0.0);
            float k = fogDensity * haze * haze;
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

    // Per-instance buffers on the card, one per pass and mesh slot, grown as batches grow.
    private sealed class InstanceBuffer
    {
        public uint Vbo;
        public int Capacity;
    }

    private readonly SceneDrawList _list = new(new MeshLibrary());
    private readonly GpuMeshes _meshes;
    private readonly Shader _shader;
    private readonly int _locViewProj, _locLight, _locView, _locSky, _locGround, _locFog, _locFogDensity, _locFogStart;
    private readonly uint _locModel, _locColor, _locParams;
    private readonly List<InstanceBuffer?>[] _buffers = [new(), new(), new()];

    /// Counters of the last frame, for the showcase and the benchmark: every camera's draws together.
    public int DrawnShapes { get; private set; }
    public int CulledShapes { get; private set; }
    public int DrawnParticles { get; private set; }
    public int DrawCalls { get; private set; }
    /// Vertices handed to the driver: each mesh's own, once per instance drawn.
    public int DrawnVertices { get; private set; }
    public int DrawnTriangles { get; private set; }
    public double WalkMs;

    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0.35f));

    private readonly List<Camera> _cameras = new();

    public SceneRenderer()
    {
        _meshes = new GpuMeshes(_list.Meshes);
        _shader = RL.LoadShaderFromMemory(VERTEX, FRAGMENT);
        _locViewProj = RL.GetShaderLocation(_shader, "viewProj");
        _locLight = RL.GetShaderLocation(_shader, "lightDir");
        _locView = RL.GetShaderLocation(_shader, "viewPos");
        _locSky = RL.GetShaderLocation(_shader, "skyColor");
        _locGround = RL.GetShaderLocation(_shader, "groundColor");
        _locFog = RL.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = RL.GetShaderLocation(_shader, "fogDensity");
        _locFogStart = RL.GetShaderLocation(_shader, "fogStart");
        _locModel = (uint)RL.GetShaderLocationAttrib(_shader, "instanceModel");
        _locColor = (uint)RL.GetShaderLocationAttrib(_shader, "instanceColor");
        _locParams = (uint)RL.GetShaderLocationAttrib(_shader, "instanceParams");
    }

    /// Draws the scene through every active camera into its viewport, lowest depth first. The screen
    /// is the size the game lays out in; the target the pixels drawn into (larger on high-DPI screens).
    public void Draw(World world, Vector2 screen, Vector2 target)
    {
        DrawnShapes = CulledShapes = DrawnParticles = DrawCalls = DrawnVertices = DrawnTriangles = 0;
        _lastWorld = world;
        _lastScreen = screen;
        world.DrawnCameras(_cameras);
        if (_cameras.Count == 0)
        {
            RL.ClearBackground(new RColor(24, 28, 38, 255));
            return;
        }
        // Viewports are shares of what is drawn into: the window, or a picture off screen.
        int width = Math.Max(1, (int)target.X), height = Math.Max(1, (int)target.Y);
        bool split = _cameras.Count > 1 || _cameras[0].Viewport != Viewport.Full;
        if (split) RL.ClearBackground(new RColor(24, 28, 38, 255));
        foreach (var camera in _cameras)
        {
            if (split)
            {
                var v = camera.Viewport;
                int x = (int)MathF.Round(v.X * width), y = (int)MathF.Round(v.Y * height);
                int w = Math.Max(1, (int)MathF.Round((v.X + v.Width) * width) - x), h = Math.Max(1, (int)MathF.Round((v.Y + v.Height) * height) - y);
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(x, y, w, h);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                DrawView(world, camera, screen);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
            else DrawView(world, camera, screen);
        }
        if (split) Rlgl.Viewport(0, 0, width, height);
    }

    private void DrawView(World world, Camera camera, Vector2 screen)
    {
        long walkStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _list.Build(world, camera, screen);
        _meshes.ReleaseStale();
        WalkMs += System.Diagnostics.Stopwatch.GetElapsedTime(walkStart).TotalMilliseconds;
        DrawnShapes += _list.DrawnShapes;
        CulledShapes += _list.CulledShapes;
        DrawnParticles += _list.DrawnParticles;
        DrawCalls += _list.DrawCalls;
        DrawnVertices += _list.Vertices;
        DrawnTriangles += _list.Triangles;
        var bg = camera.Background;
        // The sky is the clear, in the light tone of the top of the view: the scenes' ground covers all
        // but a strip at the top, and a full-screen gradient under it cost a tenth of a software frame.
        // (Within a viewport the scissor keeps the clear to it.)
        RL.ClearBackground(ToRl(Color.Lerp(bg, Color.White, 0.22f)));

        var pos = camera.Transform.Position;
        var cam3 = new Camera3D
        {
            Position = pos,
            Target = pos + camera.Transform.Forward,
            Up = camera.Transform.Up,
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        RL.BeginMode3D(cam3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locViewProj, Matrix4x4.Transpose(_list.ViewProjection));
        var light = LightDirection;
        var sky = new Vector3(0.50f, 0.56f, 0.70f);
        var ground = new Vector3(0.30f, 0.27f, 0.26f);
        var fog = new Vector3(bg.Rf, bg.Gf, bg.Bf);
        float fogDensity = camera.Orthographic ? 0f : 0.00012f;
        // Haze starts about where the camera looks, however far a fitted view stands back: what is
        // in play stays clear, the land behind it fades.
        float fogStart = MathF.Max(0, pos.Y) * 1.2f;
        Rlgl.SetUniform(_locLight, &light, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locView, &pos, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locSky, &sky, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locGround, &ground, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locFog, &fog, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locFogDensity, &fogDensity, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_locFogStart, &fogStart, (int)ShaderUniformDataType.Float, 1);

        Submit(DrawPass.Solid);
        // Ground marks and glows: blended, not writing depth, so they never hide each other.
        Rlgl.DisableDepthMask();
        SetBlend(BlendMode.Alpha);
        Submit(DrawPass.Blended);
        SetBlend(BlendMode.Additive);
        Submit(DrawPass.Glowing);
        SetBlend(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        RL.EndMode3D();
    }

    private void Submit(DrawPass pass)
    {
        if (pass == DrawPass.Solid)
        {
            foreach (int slot in _list.SolidOrder) Submit(pass, slot);
            return;
        }
        int count = _list.Batches(pass).Count;
        for (int slot = 0; slot < count; slot++) Submit(pass, slot);
    }

    private void Submit(DrawPass pass, int slot)
    {
        if (_list.Batches(pass)[slot] is not { Count: > 0 } b) return;
        var buffers = _buffers[(int)pass];
        var mesh = _meshes.Get(slot);
        while (buffers.Count <= slot) buffers.Add(null);
        var buffer = buffers[slot] ??= new InstanceBuffer();
        fixed (DrawInstance* d = b.Buffer)
        {
            if (buffer.Capacity < b.Count)
            {
                if (buffer.Vbo != 0) Rlgl.UnloadVertexBuffer(buffer.Vbo);
                buffer.Capacity = b.Buffer.Length;
                buffer.Vbo = Rlgl.LoadVertexBuffer(d, buffer.Capacity * STRIDE, true);
            }
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(buffer.Vbo);
            Rlgl.UpdateVertexBuffer(buffer.Vbo, d, b.Count * STRIDE, 0);
        }
        for (uint c = 0; c < 4; c++) Attribute(_locModel + c, (int)c * 16);
        Attribute(_locColor, 64);
        Attribute(_locParams, 80);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, b.Count);
    }

    private uint _portraitVbo;
    private readonly DrawInstance[] _portraitInstance = new DrawInstance[1];

    /// Draws a portrait into the square of the bound picture (a render texture) at (x, y) from its
    /// bottom left, after clearing that square to see-through.
    public void DrawPortrait(ModelPortrait portrait, int x, int y, int size)
    {
        var looks = _list.Meshes.Get(portrait.Recipe);
        var mesh = _meshes.Get(looks.NearestSlot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, size, size);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, size, size);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        const float FOV = 22f * MathF.PI / 180f;
        float pitch = portrait.Pitch * MathF.PI / 180f;
        float distance = portrait.HalfHeight / MathF.Tan(FOV / 2) * 1.05f;
        var eye = portrait.Focus + new Vector3(0, MathF.Sin(pitch), MathF.Cos(pitch)) * distance;
        var view = Matrix4x4.CreateLookAt(eye, portrait.Focus, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FOV, 1f, distance * 0.2f, distance * 4f);
        var viewProj = view * projection;
        // Lit from the upper left and in front, as studio portraits are.
        var light = Vector3.Normalize(new Vector3(0.5f, -0.7f, -0.6f));
        var sky = new Vector3(0.62f, 0.64f, 0.72f);
        var ground = new Vector3(0.34f, 0.3f, 0.3f);
        var fog = Vector3.Zero;
        float none = 0;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_locViewProj, Matrix4x4.Transpose(viewProj));
        Rlgl.SetUniform(_locLight, &light, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locView, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locSky, &sky, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locGround, &ground, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locFog, &fog, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locFogDensity, &none, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_locFogStart, &none, (int)ShaderUniformDataType.Float, 1);

        var c = portrait.Color;
        _portraitInstance[0] = new DrawInstance
        {
            Model = Matrix4x4.CreateRotationY(portrait.Yaw * MathF.PI / 180f),
            Color = new Vector4(c.Rf, c.Gf, c.Bf, 1),
            Params = new Vector4(0, 1, 0, portrait.Rim),
        };
        fixed (DrawInstance* d = _portraitInstance)
        {
            if (_portraitVbo == 0) _portraitVbo = Rlgl.LoadVertexBuffer(d, STRIDE, true);
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(_portraitVbo);
            Rlgl.UpdateVertexBuffer(_portraitVbo, d, STRIDE, 0);
        }
        for (uint k = 0; k < 4; k++) Attribute(_locModel + k, (int)k * 16);
        Attribute(_locColor, 64);
        Attribute(_locParams, 80);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, 1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    private World? _lastWorld;
    private Vector2 _lastScreen;

    /// The last frame's draws through every camera, most vertices first: what each look costs, to
    /// keep within a budget.
    public IEnumerable<(string Look, int Instances, int Vertices)> DescribeDraws()
    {
        if (_lastWorld is null) return [];
        var all = new List<(string Look, int Instances, int Vertices)>();
        _lastWorld.DrawnCameras(_cameras);
        foreach (var camera in _cameras)
        {
            _list.Build(_lastWorld, camera, _lastScreen);
            all.AddRange(_list.Describe());
        }
        return all.GroupBy(d => d.Look).Select(g => (g.Key, g.Sum(d => d.Instances), g.Sum(d => d.Vertices))).OrderByDescending(d => d.Item3).ToList();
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

    internal static RColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_portraitVbo != 0) Rlgl.UnloadVertexBuffer(_portraitVbo);
        foreach (var pass in _buffers)
            foreach (var b in pass)
                if (b is { Vbo: not 0 }) Rlgl.UnloadVertexBuffer(b.Vbo);
        _meshes.Dispose();
        RL.UnloadShader(_shader);
    }
}
