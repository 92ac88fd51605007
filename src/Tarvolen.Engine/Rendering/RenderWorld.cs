namespace Tarvolen.Engine;

/// <summary>What the window host draws this frame: the enabled cameras, renderers, lights and screen texts.</summary>
public static class RenderWorld
{
    private static readonly List<Camera> cameras = [];
    private static readonly List<MeshRenderer> renderers = [];
    private static readonly List<Light> lights = [];
    private static readonly List<ScreenText> texts = [];
    private static readonly List<TextMesh> textMeshes = [];
    private static readonly List<LineRenderer> lines = [];

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The enabled mesh renderers.</summary>
    public static IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>The enabled lights; the first is <see cref="Light.Main"/>.</summary>
    public static IReadOnlyList<Light> Lights => lights;

    /// <summary>The enabled texts drawn over the view.</summary>
    public static IReadOnlyList<ScreenText> Texts => texts;

    /// <summary>The enabled texts placed in the world.</summary>
    public static IReadOnlyList<TextMesh> TextMeshes => textMeshes;

    /// <summary>The enabled lines.</summary>
    public static IReadOnlyList<LineRenderer> Lines => lines;

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    internal static void Add(Camera c) => Add(cameras, c);
    internal static void Remove(Camera c) => cameras.Remove(c);
    internal static void Add(MeshRenderer r) => Add(renderers, r);
    internal static void Remove(MeshRenderer r) => renderers.Remove(r);
    internal static void Add(Light l) => Add(lights, l);
    internal static void Remove(Light l) => lights.Remove(l);
    internal static void Add(ScreenText t) => Add(texts, t);
    internal static void Remove(ScreenText t) => texts.Remove(t);
    internal static void Add(TextMesh t) => Add(textMeshes, t);
    internal static void Remove(TextMesh t) => textMeshes.Remove(t);
    internal static void Add(LineRenderer l) => Add(lines, l);
    internal static void Remove(LineRenderer l) => lines.Remove(l);

    internal static void Clear()
    {
        cameras.Clear();
        renderers.Clear();
        lights.Clear();
        texts.Clear();
        textMeshes.Clear();
        lines.Clear();
    }
}
