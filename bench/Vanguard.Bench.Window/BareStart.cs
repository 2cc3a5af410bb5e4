using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Bench.Window;

/// The floor of a cold start in a window: a program that opens a raylib window, loads one TrueType
/// font, compiles one lit shader, draws one frame with a lit cube and a line of text, and exits.
///   -- bare-start
public static class BareStart
{
    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out float light;
        void main() {
            light = 0.3 + 0.7 * max(dot(vertexNormal, normalize(vec3(0.4, 0.8, 0.3))), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FRAGMENT = """
        #version 330
        in float light;
        out vec4 finalColor;
        void main() { finalColor = vec4(vec3(0.3, 0.6, 0.9) * light, 1.0); }
        """;

    public static int Run(string? fontPath)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(1280, 720, "bare start");
        var font = fontPath is not null && File.Exists(fontPath) ? RL.LoadFontEx(fontPath, 32, null, 0) : RL.GetFontDefault();
        var shader = RL.LoadShaderFromMemory(VERTEX, FRAGMENT);
        var model = RL.LoadModelFromMesh(RL.GenMeshCube(2, 2, 2));
        unsafe { model.Materials[0].Shader = shader; }
        var camera = new Camera3D { Position = new Vector3(4, 4, 4), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective };
        RL.BeginDrawing();
        RL.ClearBackground(new Color(40, 52, 70, 255));
        RL.BeginMode3D(camera);
        RL.DrawModel(model, Vector3.Zero, 1, Color.White);
        RL.EndMode3D();
        RL.DrawTextEx(font, "Crystal Vanguard", new Vector2(20, 20), 32, 1, Color.White);
        RL.EndDrawing();
        Console.WriteLine("frame");
        RL.UnloadModel(model);
        RL.CloseWindow();
        return 0;
    }
}
