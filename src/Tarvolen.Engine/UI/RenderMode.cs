namespace Tarvolen.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Drawn over the 3D view, laid out for a window 720 canvas units high.</summary>
    ScreenSpaceOverlay,

    /// <summary>A surface in the world at the canvas's transform, flat or bent round a vertical axis.</summary>
    WorldSpace,
}
