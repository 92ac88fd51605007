using System.Numerics;

namespace Tarvolen.Engine;

/// <summary>
/// One loop's live canvases and its last layout of them: laid out once at the end of every frame, and again before
/// a hit when something moved since.
/// </summary>
public sealed class CanvasSet : IFrameSystem
{
    private readonly List<Canvas> all = [];
    private readonly List<Canvas> laidOutScreen = [];
    private readonly List<Canvas> laidOutWorld = [];
    private int laidOutVersion = -1;
    private Vector2 laidOutScreenSize;
    private GameLoop? loop;

    /// <summary>The current loop's canvases.</summary>
    public static CanvasSet Current => Of(GameLoop.Current);

    /// <summary>The live canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> All => all;

    internal static CanvasSet Of(GameLoop loop)
    {
        var set = loop.GetSystem<CanvasSet>();
        set.loop ??= loop;
        return set;
    }

    internal void Join(Canvas canvas)
    {
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (!all[i].IsActiveAndEnabled && all[i] != canvas)
            {
                all.RemoveAt(i);
            }
        }

        if (!all.Contains(canvas))
        {
            all.Add(canvas);
        }
    }

    internal void Leave(Canvas canvas) => all.Remove(canvas);

    internal void FillLive(RenderMode mode, List<Canvas> into)
    {
        into.Clear();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.RenderMode == mode && c.IsActiveAndEnabled)
            {
                into.Add(c);
            }
        }

        if (mode == RenderMode.ScreenSpaceOverlay)
        {
            // Insertion sort: stable, so canvases of one order keep the order they were enabled in.
            for (var i = 1; i < into.Count; i++)
            {
                var c = into[i];
                var j = i - 1;
                while (j >= 0 && into[j].SortingOrder > c.SortingOrder)
                {
                    into[j + 1] = into[j];
                    j--;
                }

                into[j + 1] = c;
            }
        }
    }

    internal IReadOnlyList<Canvas> LaidOut(RenderMode mode) => mode == RenderMode.ScreenSpaceOverlay ? laidOutScreen : laidOutWorld;

    internal void EnsureLaidOut()
    {
        if (loop is null || loop.SceneVersion != laidOutVersion || Camera.ScreenSize != laidOutScreenSize)
        {
            LayoutAll();
        }
    }

    internal void LayoutAll()
    {
        laidOutVersion = loop?.SceneVersion ?? -1;
        laidOutScreenSize = Camera.ScreenSize;
        FillLive(RenderMode.ScreenSpaceOverlay, laidOutScreen);
        FillLive(RenderMode.WorldSpace, laidOutWorld);
        for (var i = 0; i < laidOutScreen.Count; i++)
        {
            laidOutScreen[i].UpdateLayout();
        }

        for (var i = 0; i < laidOutWorld.Count; i++)
        {
            laidOutWorld[i].UpdateLayout();
        }
    }

    void IFrameSystem.EndFrame() => LayoutAll();
}
