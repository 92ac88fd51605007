using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Raylib;

/// <summary>Loads our GLSL 330 shader pairs from the assets folder and fails in plain words when one is missing or does not compile.</summary>
internal static class ShaderFiles
{
    /// <summary>Loads shaders/<paramref name="name"/>.vs and .fs; <paramref name="name"/> also names the shader in the error messages.</summary>
    public static Shader Load(string assetsFolder, string name)
    {
        var vs = Path.Combine(assetsFolder, "shaders", name + ".vs");
        var fs = Path.Combine(assetsFolder, "shaders", name + ".fs");
        if (!File.Exists(vs) || !File.Exists(fs))
        {
            throw new FileNotFoundException($"The {name} shader is missing: expected {vs} and {fs}.");
        }

        // raylib falls back to its default shader when ours fails to compile, so a failure shows as the default's id.
        var shader = Rl.LoadShader(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The {name} shader in {Path.GetDirectoryName(vs)} did not compile; OpenGL 3.3 is needed (the lines above say more).");
        }

        return shader;
    }
}
