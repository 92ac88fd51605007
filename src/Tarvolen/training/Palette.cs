using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The colours a round's balls speak in: the plain look, the targets' and selected balls' look, the wrong picks'
/// look, the word the messages use for the targets and the colours of the targets and the other balls in the level
/// panels' preview rings. The colour-safe palette does not rest on colour alone: a ring round every selected ball
/// marks it by shape too.
/// </summary>
public sealed record Palette(Color BallDefault, Color BallTarget, Color BallIncorrect, bool RingOnSelected, string TargetWord, Color PreviewTarget,
    Color PreviewOther)
{
    public static readonly Palette Default = new(Look.BallDefault, Look.BallTarget, Look.BallIncorrect, RingOnSelected: false, "green",
        Look.Target, Look.Spheres[0]);

    // Blue targets beside the pale balls of the round itself: the field's light blue would leave blue on blue.
    public static readonly Palette ColourSafe = new(Look.BallDefault, Look.BallTargetSafe, Look.BallIncorrectSafe, RingOnSelected: true, "blue",
        Look.BallTargetSafe, Look.BallDefault);

    /// <summary>The palette the player chose in the settings menu; a scene takes it when it is built.</summary>
    public static Palette Current => GameContext.Current.Settings.Current.ColourSafe ? ColourSafe : Default;
}
