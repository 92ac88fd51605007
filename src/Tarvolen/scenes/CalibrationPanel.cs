/*
 * Assembles the calibration page once, in code, and connects it to a CalibrationController. Build
 * makes the canvas, an opaque backdrop and the controller, then one method per step creates that
 * step's objects under the same root. Each of these methods stores the widgets the controller
 * works with in the controller's fields and returns the step object, which Build stores as well.
 * The controller is created before the steps because their buttons and slider take its methods as
 * callbacks. After Build returns, this class holds no state; what happens later runs through the
 * controller and those callbacks.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The screen calibration as the player sees it: a full-window page over the start menu with the card to match,
/// then the square and the dot of the blind-spot check, then what was measured. Hidden until opened.
/// </summary>
public static class CalibrationPanel
{
    public const float DotSize = 22f;

    public const float SquareSize = 22f;

    /// <summary>
    /// Shared margin to the page's edges. Headings, status texts, buttons and slider all take their
    /// offsets from it, so changing it moves them together and keeps the gaps between them.
    /// </summary>
    private const float Pad = Look.PanelPadding + 12;

    private static readonly Color CardFace = Color.FromHex("#DCE6F2");

    private static readonly Color CardChip = Color.FromHex("#D9B45A");

    private static readonly Color Dot = Color.FromHex("#F0444E");

    public static CalibrationController Build()
    {
        // The sorting order puts the page above canvases with a lower one, so a canvas that must
        // stay on top of the calibration needs more than 20.
        var canvas = Widgets.ScreenCanvas("Calibration Canvas", sortingOrder: 20);
        var root = RectTransform.Create("Calibration", canvas.Transform).Stretch();
        var page = Widgets.Panel(root.Transform, "Page", Look.Background, 0);
        page.Rect().Stretch();
        var controller = root.GameObject.AddComponent<CalibrationController>();
        controller.root = root.GameObject;
        controller.cardStep = CardStep(root.Transform, controller);
        controller.blindSpotStep = BlindSpotStep(root.Transform, controller);
        controller.doneStep = DoneStep(root.Transform, controller);
        // Only the root is switched off here. The three steps fill the same area and stay active
        // in themselves, so showing the root without picking one step would draw them over each
        // other.
        root.GameObject.SetActive(false);
        return controller;
    }

    private static GameObject CardStep(Transform parent, CalibrationController controller)
    {
        var step = RectTransform.Create("Card Step", parent).Stretch();
        var t = step.Transform;
        // The keys appear here only as text, so this wording has to change together with the keys
        // the controller answers.
        Heading(t, "1 \u00B7 Match the card",
            "Hold a bank card, or any card of that size, flat against the screen over the shape below. "
            + "Make the shape exactly as wide as the card: \u2190 and \u2192 (with Shift for bigger steps), or the slider.");

        var card = Widgets.Panel(t, "Card", CardFace, 12);
        // The width is the same constant the slider starts from, so the shape and the slider's
        // value agree before the player touches either.
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(CalibrationController.StartCardPixels, 204), new Vector2(0, 10));
        card.OutlineWidth = 2;
        card.OutlineColor = Look.Accent;
        card.RaycastTarget = false;
        // A chip and a size note, so the shape reads as a card at any size.
        var chip = Widgets.Panel(card.Transform, "Chip", CardChip, 4);
        // Anchors as fractions of the card with no extra size make the chip scale with it: at a
        // height of 204 it is 0.24 × 204, about 49, tall.
        chip.Rect().AnchorMin = new Vector2(0.1f, 0.36f);
        chip.Rect().AnchorMax = new Vector2(0.24f, 0.6f);
        chip.Rect().SizeDelta = Vector2.Zero;
        chip.RaycastTarget = false;
        var size = Widgets.Label(card.Transform, "85.6 \u00D7 54 mm", Look.CaptionSize, Color.FromHex("#4A5A74"), TextAnchor.LowerRight, bold: true, name: "Card Size");
        size.Rect().Stretch(12, 8, 14, 10);
        size.RaycastTarget = false;
        controller.card = card.Rect();

        var slider = Widgets.Slider(t, CalibrationController.MinCardPixels, CalibrationController.MaxCardPixels, CalibrationController.StartCardPixels,
            wholeNumbers: true, controller.SetCardWidth, v => v.ToString("0"));
        slider.GameObject.Name = "Card Slider";
        // Offsets count downwards, so negative ones rise from the bottom edge. The buttons' lower
        // edge is at -Pad and they are one ControlHeight tall, which leaves the slider 24 above
        // them.
        slider.Rect().Place(new Vector2(0.5f, 1), new Vector2(560, Look.ControlHeight), new Vector2(0, -Pad - Look.ControlHeight - 24), new Vector2(0.5f, 1));
        controller.cardSlider = slider;

        Buttons(t, ("Cancel", controller.Close, ButtonStyle.Secondary, "Cancel Calibration Button"),
            ("The card fits (Enter)", controller.AcceptCard, ButtonStyle.Primary, "Card Fits Button"));
        return step.GameObject;
    }

    private static GameObject BlindSpotStep(Transform parent, CalibrationController controller)
    {
        var step = RectTransform.Create("Blind Spot Step", parent).Stretch();
        var t = step.Transform;
        Heading(t, "2 \u00B7 Find your blind spot",
            "Sit as you play. Cover your right eye and look at the square with your left eye; keep looking at it. "
            + "A red dot slides away to the left: press Space the moment it vanishes.");
        var trial = Widgets.Label(t, "", Look.BodySize, Look.Accent, TextAnchor.MiddleRight, bold: true, name: "Trial Text");
        trial.Rect().Place(new Vector2(1, 0), new Vector2(200, 40), new Vector2(-Pad, Pad - 4), new Vector2(1, 0));
        controller.trialText = trial;
        var hint = Widgets.Label(t, "", Look.SmallSize, Look.Warning, TextAnchor.UpperLeft, name: "Hint Text");
        hint.Rect().Place(new Vector2(0, 0), new Vector2(900, 48), new Vector2(Pad, Pad + 120));
        controller.hintText = hint;

        var square = Widgets.Panel(t, "Fixation Square", Look.Text, 0);
        // Square and dot share the centre anchor and start without an offset, so an offset given
        // to the dot alone is its distance from the square.
        square.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(SquareSize, SquareSize));
        square.RaycastTarget = false;
        controller.fixation = square.Rect();
        // Half the side as corner radius (11 for 22) turns the square panel into a circle, and
        // keeps it one if DotSize changes.
        var dot = Widgets.Panel(t, "Dot", Dot, DotSize / 2);
        dot.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(DotSize, DotSize));
        dot.RaycastTarget = false;
        controller.dot = dot.Rect();

        // Again also serves "Calibrate again" on the last step, and Close serves a button on all
        // three steps, so a change to either method reaches beyond this one.
        Buttons(t, ("Cancel", controller.Close, ButtonStyle.Secondary, "Cancel Blind Spot Button"),
            ("Back to the card", controller.Again, ButtonStyle.Secondary, "Back To Card Button"));
        return step.GameObject;
    }

    private static GameObject DoneStep(Transform parent, CalibrationController controller)
    {
        var step = RectTransform.Create("Done Step", parent).Stretch();
        var t = step.Transform;
        // The instructions stay empty so that the result text can start at Pad + 70, within the
        // space that label takes from Pad + 52 on.
        Heading(t, "Calibrated", "");
        var done = Widgets.Label(t, "", Look.BodySize, Look.Text, TextAnchor.UpperLeft, name: "Done Text");
        done.Rect().Place(new Vector2(0, 0), new Vector2(900, 120), new Vector2(Pad, Pad + 70));
        done.LineSpacing = 1.2f;
        controller.doneText = done;
        // The array keeps the argument order, so its last entry is "Done", which gets the focus
        // below. A button added after it would take that focus instead.
        var buttons = Buttons(t, ("Calibrate again", controller.Again, ButtonStyle.Secondary, "Calibrate Again Button"),
            ("Done", controller.Close, ButtonStyle.Primary, "Calibration Done Button"));
        // Enter moved on from the card; it closes the result too.
        step.GameObject.AddComponent<FocusOnOpen>().first = buttons[^1];
        return step.GameObject;
    }

    private static void Heading(Transform step, string title, string line)
    {
        Widgets.Label(step, title, Look.HeadingSize, Look.Text, TextAnchor.MiddleLeft, bold: true, name: "Title")
            .Rect().Place(Vector2.Zero, new Vector2(900, 52), new Vector2(Pad, Pad - 8));
        var text = Widgets.Label(step, line, Look.ControlTextSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Instructions");
        text.Rect().Place(Vector2.Zero, new Vector2(900, 72), new Vector2(Pad, Pad + 52));
        text.LineSpacing = 1.15f;
    }

    /// <summary>Two buttons side by side at the page's foot, the second one at the right.</summary>
    /// <summary>The step's buttons along the bottom right, the last at the corner; answers them in the same order.</summary>
    private static Button[] Buttons(Transform step, params (string Text, Action Action, ButtonStyle Style, string Name)[] buttons)
    {
        const float width = 260f;
        var made = new Button[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (text, action, style, name) = buttons[i];
            var button = Widgets.Button(step, text, action, style);
            // Captions repeat between steps ("Cancel" is used twice), so each object gets a name
            // of its own to be told apart by.
            button.GameObject.Name = name;
            // Positions are right edges, counted back from the corner. With two buttons the first
            // is at -Pad - (260 + Gap) and the second at -Pad; a third would push the first to
            // -Pad - 2 × (260 + Gap).
            var x = i == buttons.Length - 1 ? -Pad : -Pad - (buttons.Length - 1 - i) * (width + Look.Gap);
            button.Rect().Place(new Vector2(1, 1), new Vector2(width, Look.ControlHeight), new Vector2(x, -Pad), new Vector2(1, 1));
            made[i] = button;
        }

        return made;
    }
}
