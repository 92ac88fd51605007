using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// The stereo view: the main camera's view is drawn twice, from points half the eye separation to the left and right
/// along the camera's right axis. Side by side (a phone in a Cardboard viewer) each eye is half the window's width and
/// goes to the screen through our lens-distortion shader; as an anaglyph each is the whole window, the two combined
/// by colour.
/// </summary>
internal sealed class StereoRenderer : IDisposable
{
    /// <summary>The radial bend; strong enough to read as a lens, mild enough that the middle stays sharp.</summary>
    private static readonly Vector2 Coefficients = new(0.22f, 0.10f);

    private const float Dispersion = 0.012f;

    private readonly Shader shader;
    private readonly int aspectLoc, coefficientsLoc, fillLoc, dispersionLoc;
    private RenderTexture2D left, right;
    private int eyeWidth, eyeHeight;

    public StereoRenderer(string assetsFolder)
    {
        shader = ShaderFiles.Load(assetsFolder, "lens");

        aspectLoc = Rl.GetShaderLocation(shader, "aspect");
        coefficientsLoc = Rl.GetShaderLocation(shader, "coefficients");
        fillLoc = Rl.GetShaderLocation(shader, "fill");
        dispersionLoc = Rl.GetShaderLocation(shader, "dispersion");
        Rl.SetShaderValue(shader, coefficientsLoc, Coefficients, ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(shader, dispersionLoc, Dispersion, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Draws both eyes: <paramref name="drawEye"/> draws one eye's full view at the size it is given, from the
    /// camera moved by the given world offset; the target it draws into is already bound.
    /// </summary>
    public void Draw(int width, int height, Camera camera, float eyeSeparation, StereoMode mode, Action<int, int, Vector3> drawEye)
    {
        var half = width / 2;
        if (half <= 0 || height <= 0)
        {
            Rl.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        var anaglyph = mode == StereoMode.Anaglyph;
        EnsureTargets(anaglyph ? width : half, height);
        var shift = camera.Transform.Right * (eyeSeparation / 2f);
        DrawInto(left, -shift, drawEye);
        DrawInto(right, shift, drawEye);
        if (anaglyph)
        {
            DrawAnaglyph(width, height);
            return;
        }

        Rl.ClearBackground(Raylib_cs.Color.Black);
        var aspect = (float)half / height;
        var a2 = aspect * aspect;
        var fill = 1f / (1f + Coefficients.X * a2 + Coefficients.Y * a2 * a2);
        Rl.SetShaderValue(shader, aspectLoc, aspect, ShaderUniformDataType.Float);
        Rl.SetShaderValue(shader, fillLoc, fill, ShaderUniformDataType.Float);
        Rl.BeginShaderMode(shader);
        // Render textures are stored bottom up: a negative source height turns them the right way.
        var source = new Rectangle(0, 0, half, -height);
        Rl.DrawTextureRec(left.Texture, source, Vector2.Zero, Raylib_cs.Color.White);
        Rl.DrawTextureRec(right.Texture, source, new Vector2(width - half, 0), Raylib_cs.Color.White);
        Rl.EndShaderMode();
    }

    /// <summary>
    /// Both eyes over the whole window: the left eye's red, the right eye's green and blue. Added onto black, each
    /// channel comes from one eye alone, so red/cyan glasses give each eye its own picture.
    /// </summary>
    private void DrawAnaglyph(int width, int height)
    {
        Rl.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, width, -height);
        Rl.BeginBlendMode(BlendMode.Additive);
        Rl.DrawTextureRec(left.Texture, source, Vector2.Zero, new Raylib_cs.Color(255, 0, 0, 255));
        Rl.DrawTextureRec(right.Texture, source, Vector2.Zero, new Raylib_cs.Color(0, 255, 255, 255));
        Rl.EndBlendMode();
    }

    private void DrawInto(RenderTexture2D target, Vector3 shift, Action<int, int, Vector3> drawEye)
    {
        Rl.BeginTextureMode(target);
        drawEye(eyeWidth, eyeHeight, shift);
        Rl.EndTextureMode();
    }

    private void EnsureTargets(int width, int height)
    {
        if (width == eyeWidth && height == eyeHeight)
        {
            return;
        }

        UnloadTargets();
        left = Load(width, height);
        right = Load(width, height);
        eyeWidth = width;
        eyeHeight = height;
    }

    private static RenderTexture2D Load(int width, int height)
    {
        var target = Rl.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"An eye image of {width}×{height} pixels could not be made (no framebuffer objects on this OpenGL?).");
        }

        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private void UnloadTargets()
    {
        if (eyeWidth > 0)
        {
            Rl.UnloadRenderTexture(left);
            Rl.UnloadRenderTexture(right);
        }

        left = right = default;
        eyeWidth = eyeHeight = 0;
    }

    public void Dispose()
    {
        UnloadTargets();
        Rl.UnloadShader(shader);
    }
}
