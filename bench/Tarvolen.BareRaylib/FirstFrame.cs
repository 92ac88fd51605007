using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.BareRaylib;

/// <summary>
/// The bare program's start: what a raylib program must do to show the game's first picture (the window, the lit
/// shader, the sphere meshes, the title's fonts, a field of 260 lit spheres under the title), and nothing of the
/// engine. It prints the wall clock at its first drawn frame, as the game logs it, and ends.
/// </summary>
internal static class FirstFrame
{
    private const int SphereCount = 260;

    public static int Run()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(1280, 720, "Tarvolen bare raylib");
        var lit = Rl.LoadShader(Path.Combine(assets, "shaders", "lit.vs"), Path.Combine(assets, "shaders", "lit.fs"));
        var material = Rl.LoadMaterialDefault();
        material.Shader = lit;
        Mesh[] spheres = [Rl.GenMeshSphere(0.5f, 10, 14), Rl.GenMeshSphere(0.5f, 18, 26), Rl.GenMeshSphere(0.5f, 32, 48)];
        int[] codePoints = [.. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0xA0, 0xE0)];
        var title = Rl.LoadFontEx(Path.Combine(assets, "fonts", "Inter-SemiBold.otf"), 128, codePoints, codePoints.Length);
        var subtitle = Rl.LoadFontEx(Path.Combine(assets, "fonts", "Inter-Regular.otf"), 32, codePoints, codePoints.Length);

        var background = new Color(15, 26, 46, 255);
        Rl.BeginDrawing();
        Rl.ClearBackground(background);
        var camera = new Camera3D(Vector3.Zero, new Vector3(0, 0, 1), Vector3.UnitY, 40f, CameraProjection.Perspective);
        Rl.BeginMode3D(camera);
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < SphereCount; i++)
        {
            var depth = 8f + 42f * i / SphereCount;
            var angle = i * golden;
            var position = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * 0.6f * depth + new Vector3(0, 0, depth);
            var mesh = spheres[depth < 15 ? 2 : depth < 30 ? 1 : 0];
            Rl.DrawMesh(mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(position)));
        }

        Rl.EndMode3D();
        Rl.DrawTextEx(title, "Tarvolen", new Vector2(420, 260), 112, 3, Color.White);
        Rl.DrawTextEx(subtitle, "Attention training in 3D", new Vector2(500, 400), 26, 0, Color.LightGray);
        Rl.EndDrawing();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame drawn at {(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds:0.000000} s of the Unix clock"));
        Rl.CloseWindow();
        return 0;
    }
}
