namespace Tarvolen.Engine;

/// <summary>The one event system and the one curved-canvas input module a loop's scene has enabled, if any.</summary>
public sealed class UiHolders
{
    /// <summary>The enabled event system.</summary>
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>The enabled curved-canvas input module.</summary>
    public CurvedCanvasInputModule? CurvedInput { get; internal set; }
}
