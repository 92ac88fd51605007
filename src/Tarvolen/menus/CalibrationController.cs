using System.Globalization;
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The screen calibration of the settings menu, in two steps of about half a minute each. First the player matches
/// a card of known size on the screen, which gives the screen's pixels per millimetre; then, with one eye closed and
/// the other on a square, the player presses Space when a dot sliding away from the square vanishes into the blind
/// spot, which lies at a known angle, so the offset gives the distance to the screen. The result goes into the
/// settings file, and the game's degrees become the player's own.
/// </summary>
public sealed class CalibrationController : Behaviour
{
    public enum Step
    {
        Closed,
        Card,
        BlindSpot,
        Done,
    }

    public const int BlindSpotTrials = 5;

    /// <summary>Slow enough to react to (half a second is about a centimetre and a half), quick enough for a short test.</summary>
    public const float DotSpeedMmPerSecond = 30f;

    /// <summary>The dot sets off this far from the square, so a press at the start is plainly too early.</summary>
    public const float DotStartMm = 10f;

    public const float MinCardPixels = 120f, MaxCardPixels = 1200f;

    /// <summary>About a card's width on a common 96-pixels-per-inch screen.</summary>
    public const float StartCardPixels = 324f;

    public GameObject? root;
    public GameObject? cardStep;
    public GameObject? blindSpotStep;
    public GameObject? doneStep;
    public RectTransform? card;
    public Slider? cardSlider;
    public RectTransform? fixation;
    public RectTransform? dot;
    public Text? trialText;
    public Text? hintText;
    public Text? doneText;

    private readonly List<float> trials = [];
    private float dotOffsetPixels;

    public Step CurrentStep { get; private set; }

    /// <summary>The card's width in the window's own pixels.</summary>
    public float CardWidthPixels { get; private set; } = StartCardPixels;

    /// <summary>How far, in the window's pixels, the dot has moved out from the square's centre.</summary>
    public float DotOffsetPixels => dotOffsetPixels;

    /// <summary>The blind-spot offsets of the trials so far, in pixels.</summary>
    public IReadOnlyList<float> Trials => trials;

    private double PixelsPerMm => VisualAngle.PixelsPerMm(CardWidthPixels);

    private static float CanvasWidth => Camera.ScreenSize.X / Canvas.ScreenScale;

    /// <summary>Opens the calibration at its first step.</summary>
    public void Open()
    {
        root?.SetActive(true);
        CardWidthPixels = Math.Clamp(CardWidthPixels, MinCardPixels, MaxCardPixels);
        cardSlider?.SetValueWithoutNotify(CardWidthPixels);
        Show(Step.Card);
    }

    /// <summary>Leaves the calibration; what was saved stays, an unfinished one is dropped.</summary>
    public void Close()
    {
        Show(Step.Closed);
        root?.SetActive(false);
    }

    /// <summary>The slider's and the buttons' way of sizing the card, in the window's pixels.</summary>
    public void SetCardWidth(float pixels)
    {
        CardWidthPixels = Math.Clamp(pixels, MinCardPixels, MaxCardPixels);
        cardSlider?.SetValueWithoutNotify(CardWidthPixels);
        PlaceCard();
    }

    /// <summary>The card matches: on to the blind spot.</summary>
    public void AcceptCard()
    {
        if (CurrentStep != Step.Card)
        {
            return;
        }

        trials.Clear();
        Show(Step.BlindSpot);
        StartTrial("");
    }

    /// <summary>The player saw the dot vanish: one trial, and after the last the distance.</summary>
    public void DotVanished()
    {
        if (CurrentStep != Step.BlindSpot)
        {
            return;
        }

        var distance = VisualAngle.ViewingDistanceCm(dotOffsetPixels, PixelsPerMm);
        if (distance < ScreenCalibration.MinDistanceCm)
        {
            StartTrial("That was before the dot could vanish. Keep your eye on the square and wait for it.");
            return;
        }

        trials.Add(dotOffsetPixels);
        if (trials.Count < BlindSpotTrials)
        {
            StartTrial("");
            return;
        }

        Finish();
    }

    /// <summary>Starts the whole calibration again from the card.</summary>
    public void Again() => Open();

    protected override void Update()
    {
        var focused = EventSystem.Current?.CurrentSelected is { } selected && selected.ActiveInHierarchy;
        switch (CurrentStep)
        {
            case Step.Card:
                if (!focused)
                {
                    var step = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? 10 : 1;
                    var change = step * (Input.GetKeyDownCount(Key.Right) - Input.GetKeyDownCount(Key.Left));
                    if (change != 0)
                    {
                        SetCardWidth(CardWidthPixels + change);
                    }

                    if (Input.GetKeyDown(Key.Enter))
                    {
                        AcceptCard();
                        return;
                    }
                }

                PlaceCard();
                break;
            case Step.BlindSpot:
                if (Input.GetKeyDown(Key.Space))
                {
                    DotVanished();
                    break;
                }

                MoveDot();
                break;
        }

        if (CurrentStep != Step.Closed && Input.GetKeyDown(Key.Escape))
        {
            Close();
        }
    }

    private void Show(Step step)
    {
        CurrentStep = step;
        // Keys belong to this step now, not to a control clicked in the one before: the card and the blind spot take
        // the arrows, Enter and Space themselves; the last step focuses its own Done as it shows.
        EventSystem.Current?.SetSelectedGameObject(null);
        cardStep?.SetActive(step == Step.Card);
        blindSpotStep?.SetActive(step == Step.BlindSpot);
        doneStep?.SetActive(step == Step.Done);
        if (step == Step.Card)
        {
            PlaceCard();
        }
    }

    private void PlaceCard()
    {
        if (card is null)
        {
            return;
        }

        var width = CardWidthPixels / Canvas.ScreenScale;
        card.SizeDelta = new Vector2(width, width * VisualAngle.CardHeightMm / VisualAngle.CardWidthMm);
        if (card.GetComponent<Image>() is { } image)
        {
            // An ID-1 card's corners are rounded at 3.18 mm.
            image.CornerRadius = width * 3.18f / VisualAngle.CardWidthMm;
        }
    }

    private void StartTrial(string hint)
    {
        dotOffsetPixels = (float)(DotStartMm * PixelsPerMm);
        if (hintText is not null)
        {
            hintText.Value = hint;
        }

        if (trialText is not null)
        {
            trialText.Value = $"{trials.Count + 1} of {BlindSpotTrials}";
        }

        PlaceDot();
    }

    private void MoveDot()
    {
        dotOffsetPixels += (float)(DotSpeedMmPerSecond * PixelsPerMm) * Time.DeltaTime;
        if (fixation is not null && FixationX() * Canvas.ScreenScale - dotOffsetPixels < 0)
        {
            StartTrial("The dot reached the edge without vanishing. Sit as you play, cover your right eye and keep your left eye on the square.");
            return;
        }

        PlaceDot();
    }

    /// <summary>The square's centre from the canvas's left edge, in canvas units: far to the right, so the dot has room to the left.</summary>
    private static float FixationX() => CanvasWidth * 0.82f;

    private void PlaceDot()
    {
        if (fixation is not null)
        {
            fixation.AnchoredPosition = new Vector2(FixationX() - CanvasWidth / 2, 0);
        }

        if (dot is not null)
        {
            dot.AnchoredPosition = new Vector2(FixationX() - CanvasWidth / 2 - dotOffsetPixels / Canvas.ScreenScale, 0);
        }
    }

    private void Finish()
    {
        var sorted = trials.Order().ToList();
        var median = sorted[sorted.Count / 2];
        var distance = VisualAngle.ViewingDistanceCm(median, PixelsPerMm);
        var screen = new ScreenCalibration { PixelsPerMm = Math.Round(PixelsPerMm, 4), ViewingDistanceCm = Math.Round(distance, 1) };
        if (!screen.IsPlausible)
        {
            trials.Clear();
            StartTrial("Those presses did not agree with any seat in front of a screen. Once more, slowly.");
            return;
        }

        GameContext.Current.Settings.Change(s => s.Screen = screen);
        Log.Info($"CalibrationController: {screen.PixelsPerMm:0.###} pixels per mm, {screen.ViewingDistanceCm:0.#} cm from the screen");
        if (doneText is not null)
        {
            var window = VisualAngle.WindowDegrees(Camera.ScreenSize.Y, screen.PixelsPerMm, screen.ViewingDistanceCm);
            doneText.Value = string.Format(CultureInfo.CurrentCulture,
                "Your eyes are about {0:0} cm from the screen, and this window is {1:0.0}\u00B0 high from there.\n"
                + "Speeds are now in degrees of your own view. Calibrate again after changing screen or seat.",
                screen.ViewingDistanceCm, window);
        }

        Show(Step.Done);
    }
}
