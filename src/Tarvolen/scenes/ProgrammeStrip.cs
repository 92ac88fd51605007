/*
 * Builds the programme's card under the mode panel and hands its labels and buttons to a
 * ProgrammeStripController on the same card, whose methods the buttons call. Positions are worked
 * out from the given width, right to left: start button, skip button, then text in what remains.
 * The controller is refreshed once everything is assigned, then returned.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The programme's strip on the mode panel, between the heading and the mode cards.</summary>
public static class ProgrammeStrip
{
    /// <summary>
    /// The buttons' centring and the study line's offset both follow from this height.
    /// </summary>
    public const float Height = 80f;
    private const float Pad = 22f;
    private const float StartWidth = 240f;
    private const float SkipWidth = 150f;

    public static ProgrammeStripController Create(Transform modePanel, float width, StartMenuSceneController menu)
    {
        var card = Widgets.Card(modePanel, "Programme Strip");
        card.Rect().Place(new Vector2(0.5f, 0), new Vector2(width, Height), new Vector2(0, 108), new Vector2(0.5f, 0));
        var t = card.Transform;
        var strip = card.GameObject.AddComponent<ProgrammeStripController>();
        strip.menu = menu;
        var accent = Widgets.Panel(t, "Accent", Look.Accent, 2);
        accent.At(0, 18, 4, Height - 36);
        // Leaves one gap between text and skip button: the text ends at width - 412 - 2 * Gap, the
        // button starts at width - 412 - Gap.
        var textWidth = width - 2 * Pad - StartWidth - SkipWidth - 2 * Look.Gap;
        strip.standingText = Widgets.Label(t, "", Look.BodySize * 0.8f, Look.Text, bold: true, name: "Standing").At(Pad, 11, textWidth, 30);
        strip.detailText = Widgets.Label(t, "", Look.SmallSize * 0.95f, Look.TextMuted, name: "Detail").At(Pad, 42, textWidth, 26);

        strip.startButton = Widgets.Button(t, "Take the baseline", strip.StartNext).At(width - Pad - StartWidth, (Height - Look.ControlHeight) / 2, StartWidth, Look.ControlHeight);
        strip.startButton.GameObject.Name = "Programme Start Button";
        strip.startButtonText = strip.startButton.GetComponentInChildren<Text>();
        strip.skipButton = Widgets.Button(t, "Skip for now", strip.SkipBaseline, ButtonStyle.Secondary)
            .At(width - Pad - StartWidth - Look.Gap - SkipWidth, (Height - Look.ControlHeight) / 2, SkipWidth, Look.ControlHeight);
        strip.skipButton.GameObject.Name = "Programme Skip Button";
        // Below the strip, where the cards leave a line free.
        strip.studyText = Widgets.Label(modePanel, "", Look.CaptionSize, Look.Accent, TextAnchor.MiddleCenter, bold: true, name: "Study Line");
        // Starts at 108 + 80 + 2 = 190; its parent is the mode panel, so moving or hiding the card
        // leaves it in place.
        strip.studyText.Rect().Place(new Vector2(0.5f, 0), new Vector2(width, 20), new Vector2(0, 108 + Height + 2), new Vector2(0.5f, 0));
        strip.studyText.RaycastTarget = false;
        strip.Refresh();
        return strip;
    }
}
