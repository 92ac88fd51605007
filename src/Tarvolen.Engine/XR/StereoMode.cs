namespace Tarvolen.Engine;

/// <summary>How the window shows the two eye images of the stereo view.</summary>
public enum StereoMode
{
    /// <summary>Each eye in its own half of the window through the lens, for a viewer.</summary>
    SideBySide,

    /// <summary>Both eyes over the whole window, the left in red and the right in green and blue, for red/cyan glasses.</summary>
    Anaglyph,
}
