using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// What the window host draws this frame: the enabled cameras, renderers, lights and screen texts. Each loop keeps
/// its own; the static members read the current loop's.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Light> lights = [];
    private readonly List<ScreenText> texts = [];
    private readonly List<TextMesh> textMeshes = [];
    private readonly List<LineRenderer> lines = [];

    private static RenderWorld Here => GameLoop.Current.GetSystem<RenderWorld>();

    /// <summary>The enabled cameras of the current loop, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> Cameras => Here.cameras;

    /// <summary>The enabled mesh renderers.</summary>
    public static IReadOnlyList<MeshRenderer> Renderers => Here.renderers;

    /// <summary>The enabled lights; the first is <see cref="Light.Main"/>.</summary>
    public static IReadOnlyList<Light> Lights => Here.lights;

    /// <summary>The enabled texts drawn over the view.</summary>
    public static IReadOnlyList<ScreenText> Texts => Here.texts;

    /// <summary>The enabled texts placed in the world.</summary>
    public static IReadOnlyList<TextMesh> TextMeshes => Here.textMeshes;

    /// <summary>The enabled lines.</summary>
    public static IReadOnlyList<LineRenderer> Lines => Here.lines;

    /// <summary>The size of the screen the loop draws to, in pixels; the host sets it every frame.</summary>
    internal Vector2 ScreenSize { get; set; } = new(1280, 720);

    internal static RenderWorld Of(Component c) => c.GameObject.Loop.GetSystem<RenderWorld>();

    internal static Vector2 CurrentScreenSize
    {
        get => Here.ScreenSize;
        set => Here.ScreenSize = value;
    }

    private static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    internal static void Add(Camera c) => Add(Of(c).cameras, c);
    internal static void Remove(Camera c) => Of(c).cameras.Remove(c);
    internal static void Add(MeshRenderer r) => Add(Of(r).renderers, r);
    internal static void Remove(MeshRenderer r) => Of(r).renderers.Remove(r);
    internal static void Add(Light l) => Add(Of(l).lights, l);
    internal static void Remove(Light l) => Of(l).lights.Remove(l);
    internal static void Add(ScreenText t) => Add(Of(t).texts, t);
    internal static void Remove(ScreenText t) => Of(t).texts.Remove(t);
    internal static void Add(TextMesh t) => Add(Of(t).textMeshes, t);
    internal static void Remove(TextMesh t) => Of(t).textMeshes.Remove(t);
    internal static void Add(LineRenderer l) => Add(Of(l).lines, l);
    internal static void Remove(LineRenderer l) => Of(l).lines.Remove(l);
}
