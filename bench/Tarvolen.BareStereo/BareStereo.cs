/*
 * Renders a Snapshot with raylib and rlgl, either once for a flat view or once per eye for stereo.
 * The constructor loads shaders, meshes and the canvas texture and sets the uniforms that stay
 * fixed; Frame then draws one whole frame, with Targets providing the eye textures and View
 * drawing the scene into whichever target is active. Construction, Frame and Dispose all need
 * raylib's window to be open, because what they handle lives in its graphics context. Scene data
 * keeps the engine's axes until the Gl helpers flip Z on the way to raylib.
 */
using System.Numerics;
using Raylib_cs;
using Tarvolen.Engine;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

/// <summary>
/// Draws a snapshot with raylib alone: the lit shader, one draw call per mesh, the canvases as bent textured strips,
/// two eyes into textures and the lens pass (or the anaglyph), the balls shifted a little each frame as if moving.
/// </summary>
internal sealed class BareStereo : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Snapshot scene;
    private readonly Shader lit;
    private readonly Shader lens;
    private readonly Raylib_cs.Material material;
    /// <summary>
    /// Filled once in the constructor; View looks items up directly, so a primitive with no entry
    /// here would make it throw.
    /// </summary>
    private readonly Dictionary<PrimitiveMesh, Mesh> meshes = [];
    private readonly RenderTexture2D canvasTexture;
    private readonly int viewPosLoc, unlitLoc, lensAspectLoc, lensFillLoc;
    private RenderTexture2D left, right;
    /// <summary>
    /// Width of the current eye textures; zero means that none have been made, which both Targets
    /// and Dispose rely on.
    /// </summary>
    private int eyeWidth;

    public BareStereo(string assets, Snapshot scene)
    {
        this.scene = scene;
        lit = Rl.LoadShader(Path.Combine(assets, "shaders", "lit.vs"), Path.Combine(assets, "shaders", "lit.fs"));
        lens = Rl.LoadShader(Path.Combine(assets, "shaders", "lens.vs"), Path.Combine(assets, "shaders", "lens.fs"));
        material = Rl.LoadMaterialDefault();
        material.Shader = lit;
        // Locations kept in fields are for uniforms that change while drawing: the eye position
        // per view, the unlit flag per item, and the lens values per frame. The rest are set once
        // here.
        viewPosLoc = Rl.GetShaderLocation(lit, "viewPos");
        unlitLoc = Rl.GetShaderLocation(lit, "unlit");
        Set(lit, "lightDirection", Gl(scene.LightDirection));
        Set(lit, "lightColor", Rgb(scene.LightColor));
        Rl.SetShaderValue(lit, Rl.GetShaderLocation(lit, "lightIntensity"), scene.LightIntensity, ShaderUniformDataType.Float);
        Set(lit, "ambientColor", Rgb(scene.Ambient));
        Set(lit, "fogColor", Rgb(scene.Clear));
        Rl.SetShaderValue(lit, Rl.GetShaderLocation(lit, "fogDensity"), scene.Fog, ShaderUniformDataType.Float);
        Rl.SetShaderValue(lit, Rl.GetShaderLocation(lit, "texTransform"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        lensAspectLoc = Rl.GetShaderLocation(lens, "aspect");
        lensFillLoc = Rl.GetShaderLocation(lens, "fill");
        // Frame repeats these two coefficients in its fill formula, so the two places must be
        // changed together.
        Rl.SetShaderValue(lens, Rl.GetShaderLocation(lens, "coefficients"), new Vector2(0.22f, 0.10f), ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(lens, Rl.GetShaderLocation(lens, "dispersion"), 0.012f, ShaderUniformDataType.Float);
        meshes[PrimitiveMesh.Sphere] = Rl.GenMeshSphere(0.5f, 18, 26);
        meshes[PrimitiveMesh.Cube] = Rl.GenMeshCube(1, 1, 1);
        meshes[PrimitiveMesh.Plane] = Rl.GenMeshPlane(10, 10, 1, 1);
        meshes[PrimitiveMesh.Cylinder] = Rl.GenMeshCylinder(0.5f, 2f, 48);
        meshes[PrimitiveMesh.Quad] = Rl.GenMeshPlane(1, 1, 1, 1);
        // The menus' texture, as large as the window host makes it; left clear, as most of a canvas in a round is.
        canvasTexture = Rl.LoadRenderTexture(1920, 1080);
        Rl.BeginTextureMode(canvasTexture);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        Rl.EndTextureMode();
    }

    public void Frame(bool stereo, StereoMode mode, int frame)
    {
        var width = Rl.GetRenderWidth();
        var height = Rl.GetRenderHeight();
        // Depends on the frame number alone, so equal numbers give equal pictures. It moves up to
        // 0.5 units on X and Y; frame 0 gives (0, 0.5, 0).
        var sway = new Vector3(MathF.Sin(frame * 0.05f), MathF.Cos(frame * 0.04f), 0) * 0.5f;
        Rl.BeginDrawing();
        if (!stereo)
        {
            View(width, height, Vector3.Zero, sway);
        }
        else
        {
            var anaglyph = mode == StereoMode.Anaglyph;
            // An anaglyph lays both eyes over the full window, while side by side gives each half:
            // 1280 pixels become 640.
            var eye = anaglyph ? width : width / 2;
            Targets(eye, height);
            // Each eye sits half the separation from the camera along its right axis, the left one
            // on the negative side.
            var shift = scene.Right * (scene.EyeSeparation / 2);
            Rl.BeginTextureMode(left);
            View(eye, height, -shift, sway);
            Rl.EndTextureMode();
            Rl.BeginTextureMode(right);
            View(eye, height, shift, sway);
            Rl.EndTextureMode();
            Rl.ClearBackground(RlColor.Black);
            // Render textures are stored bottom row first; the negative height flips them upright.
            var source = new Rectangle(0, 0, eye, -height);
            if (anaglyph)
            {
                // The tints keep red from the left eye and green and blue from the right. Adding
                // them onto the black background merges the two without one covering the other.
                Rl.BeginBlendMode(BlendMode.Additive);
                Rl.DrawTextureRec(left.Texture, source, Vector2.Zero, new RlColor(255, 0, 0, 255));
                Rl.DrawTextureRec(right.Texture, source, Vector2.Zero, new RlColor(0, 255, 255, 255));
                Rl.EndBlendMode();
            }
            else
            {
                var aspect = (float)eye / height;
                var a2 = aspect * aspect;
                Rl.SetShaderValue(lens, lensAspectLoc, aspect, ShaderUniformDataType.Float);
                // The reciprocal of 1 + 0.22r² + 0.10r⁴ at r = aspect. For 640 by 720 the aspect
                // is 0.889, the sum about 1.236 and the fill about 0.809.
                Rl.SetShaderValue(lens, lensFillLoc, 1f / (1f + 0.22f * a2 + 0.10f * a2 * a2), ShaderUniformDataType.Float);
                Rl.BeginShaderMode(lens);
                Rl.DrawTextureRec(left.Texture, source, Vector2.Zero, RlColor.White);
                // Placed from the right edge, so an odd width still lines up: at 1281 pixels the
                // image starts at 641, leaving one black column in the middle.
                Rl.DrawTextureRec(right.Texture, source, new Vector2(width - eye, 0), RlColor.White);
                Rl.EndShaderMode();
            }
        }

        Rl.EndDrawing();
    }

    /// <summary>
    /// Draws the scene for one eye into the active target. It loads its own matrices instead of
    /// calling BeginMode3D, yet finishes with EndMode3D, which pops the projection pushed here,
    /// resets the model view and turns the depth test off.
    /// </summary>
    private unsafe void View(int width, int height, Vector3 shift, Vector3 sway)
    {
        Rl.ClearBackground(Rgba(scene.Clear));
        // Sends out anything still queued under the old matrices before they are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column, so
        // matrices are transposed when handed over.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Projection((float)width / height)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Moving the world by -shift before the view transform equals moving the eye by shift,
        // which agrees with the viewPos set below.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Gl(Matrix4x4.CreateTranslation(-shift) * scene.View)));
        Rlgl.EnableDepthTest();
        Set(lit, viewPosLoc, Gl(scene.Eye + shift));
        foreach (var item in scene.Items)
        {
            Rl.SetShaderValue(lit, unlitLoc, item.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Rgba(item.Color);
            // Multiplying on the right applies the sway last, in world axes, so an item's own
            // scale and rotation do not alter it.
            var world = item.Ball ? item.World * Matrix4x4.CreateTranslation(sway) : item.World;
            Rl.DrawMesh(meshes[item.Mesh], material, Matrix4x4.Transpose(Gl(world)));
        }

        // Flushes before culling changes. The canvases are then drawn double-sided, after the
        // meshes, so they blend over them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var corners in scene.Canvases)
        {
            Rlgl.SetTexture(canvasTexture.Texture.Id);
            Rlgl.Begin(0x0007);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Corners come in top and bottom pairs, one pair more than there are columns. With 8
            // corners there are 3 columns, and column 1 uses corners 2, 4, 5 and 3 with u from 1/3
            // to 2/3.
            var columns = corners.Length / 2 - 1;
            for (var i = 0; i < columns; i++)
            {
                Corner(corners[2 * i], i / (float)columns, 0);
                Corner(corners[2 * i + 2], (i + 1) / (float)columns, 0);
                Corner(corners[2 * i + 3], (i + 1) / (float)columns, 1);
                Corner(corners[2 * i + 1], i / (float)columns, 1);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        // Changing the blend mode flushes the queued strips, so this has to come before culling is
        // switched back on.
        Rl.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
    }

    private static void Corner(Vector3 world, float u, float v)
    {
        var p = Gl(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Builds an OpenGL projection in row-vector form, where w becomes -z and the near and far
    /// planes land on -1 and 1. Dividing by 360 both halves the vertical angle and converts it to
    /// radians: 60 degrees gives f = 1 / tan(30°), about 1.732.
    /// </summary>
    private Matrix4x4 Projection(float aspect)
    {
        var f = 1f / MathF.Tan(scene.FieldOfView * MathF.PI / 360f);
        var (n, r) = (scene.Near, scene.Far);
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (r + n) / (n - r), -1, 0, 0, 2 * r * n / (n - r), 0);
    }

    /// <summary>
    /// Makes the eye textures on the first stereo frame and replaces them when the eye width
    /// changes, unloading the old pair first because raylib does not free graphics memory by
    /// itself.
    /// </summary>
    private void Targets(int width, int height)
    {
        if (width == eyeWidth)
        {
            return;
        }

        if (eyeWidth > 0)
        {
            Rl.UnloadRenderTexture(left);
            Rl.UnloadRenderTexture(right);
        }

        left = Rl.LoadRenderTexture(width, height);
        right = Rl.LoadRenderTexture(width, height);
        // Sampled as the game samples its eye images: the lens bends them, and nearest pixels would show as steps.
        foreach (var eye in new[] { left, right })
        {
            Rl.SetTextureFilter(eye.Texture, TextureFilter.Bilinear);
            Rl.SetTextureWrap(eye.Texture, TextureWrap.Clamp);
        }

        eyeWidth = width;
    }

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Mirroring on both sides makes the matrix take and return flipped coordinates: a translation
    /// of (0, 0, 5) becomes (0, 0, -5). The two mirrors cancel in the determinant, so triangle
    /// winding is kept.
    /// </summary>
    private static Matrix4x4 Gl(Matrix4x4 m) => MirrorZ * m * MirrorZ;

    private static Vector3 Rgb(Tarvolen.Engine.Color c) => new(c.R, c.G, c.B);

    private static RlColor Rgba(Tarvolen.Engine.Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    private static void Set(Shader shader, string name, Vector3 value) => Set(shader, Rl.GetShaderLocation(shader, name), value);

    private static void Set(Shader shader, int location, Vector3 value) => Rl.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Must run before the window closes. The eye textures exist only if a stereo frame was drawn,
    /// hence the check.
    /// </summary>
    public void Dispose()
    {
        if (eyeWidth > 0)
        {
            Rl.UnloadRenderTexture(left);
            Rl.UnloadRenderTexture(right);
        }

        Rl.UnloadRenderTexture(canvasTexture);
        foreach (var mesh in meshes.Values)
        {
            Rl.UnloadMesh(mesh);
        }

        Rl.UnloadShader(lit);
        Rl.UnloadShader(lens);
    }
}
