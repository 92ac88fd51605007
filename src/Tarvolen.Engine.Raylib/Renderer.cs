/*
 * Turns the scene held in RenderWorld into raylib draw calls for one eye at a time. Draw works out
 * the eye point, the view matrix and the view's measurements, keeps them in fields, and sends the
 * uniforms that hold for the whole view; DrawOne then reads those fields to cull each renderer and
 * to pick a sphere's detail. One raylib material and one shader serve all the renderers, so
 * DrawOne rewrites the material's colour and texture before each mesh and resends a uniform only
 * when its value differs from the last one sent. Meshes are made on first use and live until
 * Dispose. Creating, drawing and disposing all need the window's OpenGL context to be open.
 */
using System.Numerics;
using Raylib_cs;
using static Tarvolen.Engine.Raylib.RaylibConvert;
using Rl = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Tarvolen.Engine.Raylib;

/// <summary>
/// Draws the main camera's view with the lit shader: solid renderers, then lines, then see-through renderers
/// farthest first, then the text meshes. Each eye of a stereo view is the same view moved sideways.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private const float Shininess = 40f;
    private const float SpecularStrength = 0.35f;
    private static readonly Color DefaultAmbient = new(0.25f, 0.27f, 0.32f);
    private const string ShineLocation = "_ShineLocation";
    private const string ShineWidth = "_ShineWidth";
    private const string ShineStrength = "_ShineStrength";
    private const float DefaultShineWidth = 0.12f;
    private const float DefaultShineStrength = 0.5f;

    private readonly Dictionary<PrimitiveMesh, Mesh> meshes = [];
    /// <summary>
    /// Three spheres from coarse to fine, made together when the first sphere is drawn; null until
    /// then.
    /// </summary>
    private Mesh[]? sphereDetail;
    /// <summary>
    /// Height in pixels of one world unit seen from one unit away; dividing by the distance gives
    /// its size further off.
    /// </summary>
    private float pixelsPerUnitAtOneMetre;
    private Vector3 eye;
    private Matrix4x4 view;
    private float tanX, tanY, secX, secY, near, far;
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = [];
    /// <summary>
    /// Comparing b with a sorts descending: for squared distances 4 and 25, the 25 comes first.
    /// </summary>
    private readonly Comparison<(MeshRenderer Renderer, float Distance)> farthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private RlMaterial material;
    private readonly Shader shader;
    private readonly int viewPosLoc, lightDirectionLoc, lightColorLoc, lightIntensityLoc, ambientLoc;
    private readonly int shininessLoc, specularLoc, unlitLoc, fogColorLoc, fogDensityLoc, texTransformLoc, shineLoc;
    /// <summary>
    /// The last values sent to the shader. They start at -1 and NaN, which no ordinary value
    /// equals, so the first renderer always sends its own.
    /// </summary>
    private int unlitSet = -1;
    private Vector4 texTransformSet = new(float.NaN);
    private Vector3 shineSet = new(float.NaN);
    private readonly Texture2D plainTexture;
    private readonly TextureCache textures;
    private readonly WorldTextRenderer worldText;

    public Renderer(string assetsFolder, FontCache fonts)
    {
        shader = ShaderFiles.Load(assetsFolder, "lit");

        // A uniform the shader lacks gives location -1, which raylib ignores when setting, so a
        // misspelt name shows only as a missing effect.
        viewPosLoc = Rl.GetShaderLocation(shader, "viewPos");
        lightDirectionLoc = Rl.GetShaderLocation(shader, "lightDirection");
        lightColorLoc = Rl.GetShaderLocation(shader, "lightColor");
        lightIntensityLoc = Rl.GetShaderLocation(shader, "lightIntensity");
        ambientLoc = Rl.GetShaderLocation(shader, "ambientColor");
        shininessLoc = Rl.GetShaderLocation(shader, "shininess");
        specularLoc = Rl.GetShaderLocation(shader, "specularStrength");
        unlitLoc = Rl.GetShaderLocation(shader, "unlit");
        fogColorLoc = Rl.GetShaderLocation(shader, "fogColor");
        fogDensityLoc = Rl.GetShaderLocation(shader, "fogDensity");
        texTransformLoc = Rl.GetShaderLocation(shader, "texTransform");
        shineLoc = Rl.GetShaderLocation(shader, "shine");

        material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        // Read before any draw overwrites the slot: this is the default material's own texture,
        // used for materials without a loadable one.
        plainTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        textures = new TextureCache(assetsFolder);
        worldText = new WorldTextRenderer(fonts);
    }

    /// <summary>
    /// Clears to the main camera's colour and draws what it sees, from a point moved by <paramref name="eyeShift"/>
    /// (world units) for one eye of a stereo pair; with no camera, only clears.
    /// </summary>
    public void Draw(int width, int height, Vector3 eyeShift = default)
    {
        var camera = Camera.Main;
        Rl.ClearBackground(ToRaylib(camera?.ClearColor ?? Color.Black));
        // An empty window stops here too, before the height is used as a divisor.
        if (camera is null || width <= 0 || height <= 0)
        {
            return;
        }

        eye = camera.Transform.Position + eyeShift;
        // With row vectors the left matrix applies first: moving the world by -eyeShift and then
        // viewing it equals moving the camera by eyeShift.
        view = eyeShift == Vector3.Zero ? camera.ViewMatrix : Matrix4x4.CreateTranslation(-eyeShift) * camera.ViewMatrix;
        Begin3D(camera, (float)width / height, view);
        SetFrameUniforms(camera);

        // Degrees times π/360 is half the field of view in radians. At 60° and 1280×720, tanY is
        // 0.577, tanX is 1.026 and pixelsPerUnitAtOneMetre is about 624.
        tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        tanX = tanY * width / height;
        secX = MathF.Sqrt(1 + tanX * tanX);
        secY = MathF.Sqrt(1 + tanY * tanY);
        near = camera.NearClip;
        far = camera.FarClip;
        pixelsPerUnitAtOneMetre = height / 2f / tanY;
        transparent.Clear();
        var renderers = RenderWorld.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // An alpha of 0.999 or more rounds to the full byte 255, so only colours that really
            // let something through, or materials marked transparent, wait for the sorted pass.
            if (r.SharedMaterial.Transparent || r.SharedMaterial.Color.A < 0.999f)
            {
                // The squared distance sorts the same as the distance and saves a root. It is
                // taken to the object's position, not its nearest point, and equal distances come
                // out in no set order.
                transparent.Add((r, Vector3.DistanceSquared(eye, r.Transform.Position)));
                continue;
            }

            DrawOne(r);
        }

        LineDrawing.Draw(eye);
        // Blending mixes with what is already on the screen, so these wait until the solids and
        // lines are there.
        transparent.Sort(farthestFirst);
        foreach (var (r, _) in transparent)
        {
            DrawOne(r);
        }

        // Emptied again so that the list does not hold on to renderers between draws.
        transparent.Clear();
        worldText.Draw(eye, view, pixelsPerUnitAtOneMetre);
        // Also takes back the projection matrix that Begin3D pushed, so the two must stay paired.
        Rl.EndMode3D();
    }

    /// <summary>
    /// Stands in for raylib's BeginMode3D, using the engine's own matrices. Whatever is still
    /// waiting in the batch is drawn first, because it belongs to the matrices in force until now.
    /// </summary>
    private static void Begin3D(Camera camera, float aspect, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ForRaylib(Projection(camera, aspect)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ForRaylib(ToGl(view)));
        Rlgl.EnableDepthTest();
    }

    /// <summary>OpenGL's perspective projection (right-handed, depth from −1 to 1), in row-vector form.</summary>
    private static Matrix4x4 Projection(Camera camera, float aspect)
    {
        // The limits keep near above zero and far beyond it, so near - far is never zero. With 0.1
        // and 100, a point at z = -0.1 gets depth -1 and one at z = -100 gets depth 1.
        var near = Math.Max(camera.NearClip, 1e-4f);
        var far = Math.Max(camera.FarClip, near * 2);
        var f = 1f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    private void SetFrameUniforms(Camera camera)
    {
        Rl.SetShaderValue(shader, viewPosLoc, ToGl(eye), ShaderUniformDataType.Vec3);
        // Without a light the direction is straight down, but colour and intensity are zero, which
        // leaves the default ambient.
        var light = Light.Main;
        var direction = light is null ? -Vector3.UnitY : Vector3.Normalize(light.Direction);
        Rl.SetShaderValue(shader, lightDirectionLoc, ToGl(direction), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, lightColorLoc, Rgb(light?.Color ?? Color.Black), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, lightIntensityLoc, light?.Intensity ?? 0f, ShaderUniformDataType.Float);
        Rl.SetShaderValue(shader, ambientLoc, Rgb(light?.Ambient ?? DefaultAmbient), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, shininessLoc, Shininess, ShaderUniformDataType.Float);
        Rl.SetShaderValue(shader, specularLoc, SpecularStrength, ShaderUniformDataType.Float);
        // The fog has the colour the background was cleared to; a negative density counts as none.
        Rl.SetShaderValue(shader, fogColorLoc, Rgb(camera.ClearColor), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, fogDensityLoc, Math.Max(camera.FogDensity, 0f), ShaderUniformDataType.Float);
    }

    private void DrawOne(MeshRenderer r)
    {
        var m = r.SharedMaterial;
        var unlit = m.Unlit ? 1 : 0;
        // Set even for a renderer that is culled below; unlitSet follows the shader, so the next
        // renderer still compares correctly.
        if (unlit != unlitSet)
        {
            Rl.SetShaderValue(shader, unlitLoc, unlit, ShaderUniformDataType.Int);
            unlitSet = unlit;
        }

        var world = r.Transform.LocalToWorld;
        // The mesh's own radius grown by the longest axis: a cube scaled (1, 2, 3) gets 0.8661 × 3
        // ≈ 2.6.
        var radius = BoundingRadius(r.Mesh) * LargestScale(world);
        var centre = world.Translation;
        if (!InView(centre, radius))
        {
            return;
        }

        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(m.MainTexture) ?? plainTexture;
        SetIfChanged(texTransformLoc, ref texTransformSet, new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y), ShaderUniformDataType.Vec4);
        SetIfChanged(shineLoc, ref shineSet, Shine(m), ShaderUniformDataType.Vec3);

        var mesh = r.Mesh == PrimitiveMesh.Sphere ? SphereFor(radius, centre) : MeshFor(r.Mesh);
        // ToGl mirrors on both sides: the first undoes the mirroring stored in the vertices, the
        // second mirrors the placed result. A translation of (1, 2, 3) becomes (1, 2, -3).
        Rl.DrawMesh(mesh, material, ForRaylib(ToGl(world)));
    }

    /// <summary>
    /// A glow band across the surface where the material's "_ShineLocation" says (in texture coordinates along u),
    /// "_ShineWidth" wide and "_ShineStrength" bright; off for materials that never set a location.
    /// </summary>
    private static Vector3 Shine(Material m)
    {
        if (!m.TryGetFloat(ShineLocation, out var location))
        {
            return Vector3.Zero;
        }

        // A material with only a location of 0.3 gives (0.3, 0.12, 0.5).
        var width = m.TryGetFloat(ShineWidth, out var w) ? w : DefaultShineWidth;
        var strength = m.TryGetFloat(ShineStrength, out var s) ? s : DefaultShineStrength;
        return new Vector3(location, width, strength);
    }

    /// <summary>
    /// The shader keeps a uniform until it is set again, so an equal value need not be sent. This
    /// holds only while current matches the shader: set these uniforms nowhere else without
    /// updating it.
    /// </summary>
    private void SetIfChanged<T>(int location, ref T current, T value, ShaderUniformDataType type)
        where T : unmanaged, IEquatable<T>
    {
        if (!current.Equals(value))
        {
            Rl.SetShaderValue(shader, location, value, type);
            current = value;
        }
    }

    /// <summary>
    /// Spheres far away cover few pixels; they get fewer triangles, which keeps software rendering fluid while a
    /// near sphere's outline stays round.
    /// </summary>
    private Mesh SphereFor(float radius, Vector3 centre)
    {
        sphereDetail ??= [Rl.GenMeshSphere(0.5f, 10, 14), Rl.GenMeshSphere(0.5f, 18, 26), Rl.GenMeshSphere(0.5f, 32, 48)];
        // The radius on screen in pixels; the lower limit avoids dividing by zero when the eye is
        // at the centre. With 624 pixels per unit, radius 0.5 at distance 10 gives 31, the middle
        // mesh.
        var pixels = radius / MathF.Max(Vector3.Distance(eye, centre), 1e-3f) * pixelsPerUnitAtOneMetre;
        return sphereDetail[pixels < 14 ? 0 : pixels < 48 ? 1 : 2];
    }

    /// <summary>Whether a bounding sphere reaches into the camera's view, so what cannot be seen is not drawn.</summary>
    private bool InView(Vector3 centre, float radius)
    {
        // In view space the camera looks along +Z. Dividing by secX or secY turns the sideways
        // excess into the true distance from the slanted side plane. At a 90° field of view, a
        // centre at y = 3, z = 2 lies (3 - 2) / 1.414 = 0.71 outside, so radius 0.5 is culled and
        // radius 1 is drawn.
        var v = Vector3.Transform(centre, view);
        return v.Z + radius > near && v.Z - radius < far
            && (MathF.Abs(v.X) - tanX * v.Z) / secX < radius
            && (MathF.Abs(v.Y) - tanY * v.Z) / secY < radius;
    }

    /// <summary>
    /// Distance from the centre to the farthest corner at scale 1, rounded up where it is not
    /// exact: the cylinder's is √(0.5² + 1²) ≈ 1.118. The last case covers the 10×10 plane, 5√2.
    /// </summary>
    private static float BoundingRadius(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Cube => 0.8661f,
        PrimitiveMesh.Quad => 0.7072f,
        PrimitiveMesh.Cylinder => 1.1181f,
        _ => 7.0711f,
    };

    /// <summary>
    /// The first three rows are the images of the local axes, so their lengths are the scales
    /// whatever the rotation.
    /// </summary>
    private static float LargestScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private Mesh MeshFor(PrimitiveMesh kind)
    {
        if (!meshes.TryGetValue(kind, out var mesh))
        {
            mesh = Build(kind);
            meshes[kind] = mesh;
        }

        return mesh;
    }

    /// <summary>The primitives at the engine's sizes (a unit sphere and cube, a 2-high cylinder, a 10×10 plane, a unit quad), stored mirrored.</summary>
    private static Mesh Build(PrimitiveMesh kind)
    {
        switch (kind)
        {
            // The cube and the plane have the same shape when mirrored in Z, so they need no
            // reshaping.
            case PrimitiveMesh.Cube:
                return Rl.GenMeshCube(1, 1, 1);
            case PrimitiveMesh.Plane:
                return Rl.GenMeshPlane(10, 10, 1, 1);
            case PrimitiveMesh.Cylinder:
                {
                    // Generated standing on the origin; the engine's cylinder is centred on it.
                    var mesh = Rl.GenMeshCylinder(0.5f, 2f, 48);
                    // Moves heights 0 to 2 down to -1 to 1; a shift leaves normals alone, hence
                    // the null.
                    Reshape(ref mesh, static v => v with { Y = v.Y - 1f }, null);
                    return mesh;
                }

            case PrimitiveMesh.Quad:
                {
                    // The quad faces the camera that looks along the world's +Z: its front is −Z in the world, +Z once mirrored.
                    var mesh = Rl.GenMeshPlane(1, 1, 1, 1);
                    // A quarter turn about X: the plane's normal (0, 1, 0) becomes (0, 0, 1).
                    // Being a rotation, it keeps the triangles' winding.
                    static Vector3 Stand(Vector3 v) => new(v.X, -v.Z, v.Y);
                    Reshape(ref mesh, Stand, Stand);
                    return mesh;
                }

            // Spheres end here as well; DrawOne sends them to SphereFor instead.
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such primitive mesh.");
        }
    }

    /// <summary>
    /// The generated mesh is already on the graphics card, so after the copy in memory is changed
    /// it must be uploaded again; buffer 0 holds positions and buffer 2 normals.
    /// </summary>
    private static void Reshape(ref Mesh mesh, Func<Vector3, Vector3> position, Func<Vector3, Vector3>? normal)
    {
        var count = mesh.VertexCount;
        var vertices = (Vector3*)mesh.Vertices;
        for (var i = 0; i < count; i++)
        {
            vertices[i] = position(vertices[i]);
        }

        Rl.UpdateMeshBuffer(mesh, 0, vertices, count * sizeof(Vector3), 0);
        if (normal is not null && mesh.Normals != null)
        {
            var normals = (Vector3*)mesh.Normals;
            for (var i = 0; i < count; i++)
            {
                normals[i] = normal(normals[i]);
            }

            Rl.UpdateMeshBuffer(mesh, 2, normals, count * sizeof(Vector3), 0);
        }
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
        {
            Rl.UnloadMesh(mesh);
        }

        meshes.Clear();
        foreach (var mesh in sphereDetail ?? [])
        {
            Rl.UnloadMesh(mesh);
        }

        sphereDetail = null;
        textures.Dispose();
        // The material's texture slot may hold one of the cache's textures; give it back its own before unloading.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = plainTexture;
        // This unloads the lit shader too, since the material carries it.
        Rl.UnloadMaterial(material);
        material = default;
    }
}
