namespace Tarvolen.Engine.Raylib;

/// <summary>Whether the window asks for four-sample multisampling.</summary>
public enum Multisampling
{
    /// <summary>On with a graphics card, off under a software renderer (where it costs about half the frame rate).</summary>
    Auto,

    On,

    Off,
}
