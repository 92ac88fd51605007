using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>The game's look in one place: colours, type sizes and spacing that every scene and menu takes from.</summary>
public static class Look
{
    // ---- Colours ---------------------------------------------------------------------------------

    /// <summary>The calm deep blue behind everything.</summary>
    public static readonly Color Background = Color.FromHex("#0F1A2E");

    /// <summary>A lighter blue for panels laid over the background.</summary>
    public static readonly Color Panel = Color.FromHex("#1A2842");

    public static readonly Color Text = Color.FromHex("#F3F6FA");

    public static readonly Color TextMuted = Color.FromHex("#9DB0C8");

    public static readonly Color Accent = Color.FromHex("#5CC8C0");

    /// <summary>The highlight of the balls to follow.</summary>
    public static readonly Color Target = Color.FromHex("#4CD38A");

    /// <summary>
    /// The balls of a training round: a pale pearl that stands out from dark walls and light floors alike, a vivid
    /// green far from it in both hue and lightness, a red for wrong picks, and a warm unlit yellow for the marker.
    /// </summary>
    public static readonly Color BallDefault = Color.FromHex("#E6EBF3");

    public static readonly Color BallTarget = Color.FromHex("#1FD35E");

    public static readonly Color BallIncorrect = Color.FromHex("#F0444E");

    public static readonly Color BallMarker = Color.FromHex("#FFD23F");

    /// <summary>
    /// The colour-safe targets and wrong picks: a blue and an orange that differ in lightness as well as hue, so they
    /// part for every common kind of colour blindness, not only where green and red do.
    /// </summary>
    public static readonly Color BallTargetSafe = Color.FromHex("#2E86F0");

    public static readonly Color BallIncorrectSafe = Color.FromHex("#F59A23");

    /// <summary>The see-through shell over the ball the player points at.</summary>
    public static readonly Color BallOverlay = Color.FromHex("#FFFFFF5C");

    public static readonly Color Warning = Color.FromHex("#F2B65A");

    public static readonly Color Error = Color.FromHex("#E8706A");

    /// <summary>Soft colours for decorative spheres: sky, apricot, coral, lavender, mint, sand, rose.</summary>
    public static readonly Color[] Spheres =
    [
        Color.FromHex("#6EC1E4"),
        Color.FromHex("#F2A65A"),
        Color.FromHex("#EC7A72"),
        Color.FromHex("#9A86D0"),
        Color.FromHex("#62CBA5"),
        Color.FromHex("#F0CF6E"),
        Color.FromHex("#DC8AB6"),
    ];

    /// <summary>A warm key light with a cool fill, so lit spheres read as round and soft.</summary>
    public static readonly Color KeyLight = Color.FromHex("#FFF3E4");

    public static readonly Color AmbientLight = Color.FromHex("#646A86");

    public const float KeyLightIntensity = 0.95f;

    /// <summary>A room's floor and walls: darker than the balls so they stand out, the floor lighter than the walls.</summary>
    public static readonly Color RoomFloor = Color.FromHex("#B9C6DA");

    public static readonly Color RoomWall = Color.FromHex("#2A3A5A");

    public static readonly Color RoomBackWall = Color.FromHex("#23324F");

    /// <summary>The thin bright lines along a room's edges.</summary>
    public static readonly Color RoomEdge = Color.FromHex("#5CC8C0B0");

    // ---- Type (pixels at a 720-pixel-high window) -------------------------------------------------

    public const float TitleSize = 112f;

    public const float TitleSpacing = 3f;

    public const float SubtitleSize = 26f;

    public const float SubtitleSpacing = 1.5f;

    public const float HeadingSize = 40f;

    public const float BodySize = 24f;

    public const float SmallSize = 18f;

    // ---- Spacing (pixels at a 720-pixel-high window) ----------------------------------------------

    public const float Margin = 32f;

    public const float Gap = 16f;

    // ---- Menus and controls -------------------------------------------------------------------------
    // Every menu takes these, so panels, buttons and fields look the same in every scene and variant.

    /// <summary>Fields, boxes and quiet buttons raised a step above a panel.</summary>
    public static readonly Color Raised = Color.FromHex("#24365A");

    public static readonly Color RaisedHover = Color.FromHex("#2E4470");

    public static readonly Color RaisedPressed = Color.FromHex("#1D2C4B");

    /// <summary>Thin edges that separate a control from the panel under it.</summary>
    public static readonly Color Outline = Color.FromHex("#3A5078");

    public static readonly Color AccentHover = Color.FromHex("#7FDCD5");

    public static readonly Color AccentPressed = Color.FromHex("#44A8A0");

    /// <summary>Text and marks drawn on the accent colour.</summary>
    public static readonly Color OnAccent = Color.FromHex("#0B1626");

    public static readonly Color DisabledFill = Color.FromHex("#1F2C46");

    public static readonly Color TextDisabled = Color.FromHex("#5E7090");

    /// <summary>Behind a modal panel, dimming what is under it.</summary>
    public static readonly Color Scrim = Color.FromHex("#070D19B3");

    public const float ControlHeight = 48f;

    public const float ControlRadius = 10f;

    public const float PanelRadius = 18f;

    public const float PanelPadding = 28f;

    /// <summary>Between the rows of a panel.</summary>
    public const float RowGap = 18f;

    /// <summary>Between a control and the caption over it.</summary>
    public const float CaptionGap = 8f;

    public const float ButtonWidth = 176f;

    public const float ControlTextSize = 20f;

    public const float CaptionSize = 16f;

    public const float FocusRingWidth = 2f;

    /// <summary>The soft shadow under panels that float over the view.</summary>
    public const float PanelShadow = 22f;

    public static readonly Color Shadow = Color.FromHex("#02060E8C");

    /// <summary>How quickly controls blend between their idle, hover and pressed colours, in seconds.</summary>
    public const float StateFade = 0.08f;

    /// <summary>Panels that slide or fade in and out take this long.</summary>
    public const float PanelMotion = 0.28f;
}
