using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The smaller pieces the scenes add to what their builders make: the storage permission request of every scene,
/// quitting with Escape from the start-up video, the orbit camera behind the start menu, the diagnostics panel,
/// the toggle backgrounds, link highlights, the title's glow, the sign-in spinner and the feeling question of the
/// results board.
/// </summary>
public static class MenuExtras
{
    public const string FeelingQuestion = "How did this session feel?";

    /// <summary>How far the start menu's view stands from the point it orbits, at no zoom.</summary>
    private static readonly Vector3 OrbitOffset = new(0, 0, -CameraMain.NORMAL_PARAM);

    /// <summary>What every scene of the build carries.</summary>
    public static void EveryScene() => new GameObject("Android Permission").AddComponent<GetAndroidPermission>();

    public static void Startup()
    {
        EveryScene();
        new GameObject("Kill App").AddComponent<KillApp>();
    }

    public static void StartMenu(StartMenuSceneController controller, MyPlayerController rig, Animator drawer, LoginPanelController login)
    {
        EveryScene();
        OrbitCamera(rig);
        var menu = drawer.Transform;
        DiagnosticsEntry(menu);
        foreach (var toggle in AllToggles(menu).Concat(login.keepLoginToggle is { } keep ? [keep] : []))
        {
            ToggleBackground(toggle);
        }

        foreach (var name in new[] { "Video Button", "Store Button" })
        {
            if (menu.Find(name) is { } link)
            {
                LinkHighlight(link.GameObject);
            }
        }

        if (controller.backButton?.Transform.Parent?.Find("Title")?.GetComponent<Text>() is { } title)
        {
            TitleGlow(title);
        }

        if (login.submitCaption is { } caption)
        {
            SignInSpinner(caption);
        }
    }

    public static void Training(TrainingSceneController controller)
    {
        EveryScene();
        foreach (var name in new[] { "Links/Terms Link", "Links/Privacy Link" })
        {
            if (controller.frontCanvas?.Transform.Find(name) is { } link)
            {
                LinkHighlight(link.GameObject);
            }
        }

        if (controller.scoreBoard is { } board)
        {
            FeelingPanel(board.Transform);
        }
    }

    // ---- The start menu's background: W/S/A/D/Q/Z orbit and zoom about the sphere field --------------------

    /// <summary>
    /// The rig and the field move back together so the picture stays the same while the point the camera orbits
    /// (where the horizontal orbit's axis stands) lies in the field, the camera's orbit distance in front of it.
    /// </summary>
    private static void OrbitCamera(MyPlayerController rig)
    {
        rig.Transform.Position += OrbitOffset;
        if (GameObject.Find("Sphere Field") is { } field)
        {
            field.Transform.Position += OrbitOffset;
        }

        var orbit = rig.GameObject.AddComponent<CameraMain>();
        orbit.vecCameraAim = rig.Transform.Position - OrbitOffset;
    }

    // ---- The settings menu's foot: the version line, which is also the diagnostics trigger -----------------

    private static void DiagnosticsEntry(Transform menu)
    {
        const float pad = Look.PanelPadding;
        const float inner = StartMenuScene2D.DrawerWidth - 2 * pad;
        var panelObject = new GameObject("Debug Panel");
        panelObject.Transform.SetParent(menu, worldPositionStays: false);
        var panel = panelObject.AddComponent<DebugPanel>();

        var trigger = Widgets.Button(menu, "", panel.OnClickDebugButton, ButtonStyle.Secondary);
        trigger.GameObject.Name = "About Button";
        trigger.At(pad, StartMenuScene2D.VersionLineTop, inner, 28);
        var background = trigger.GetComponent<Image>()!;
        background.OutlineWidth = 0;
        trigger.Colors = new ColorBlock(Color.Clear, Look.Raised, Look.RaisedPressed, Color.Clear, Color.Clear, Look.StateFade);
        var caption = trigger.GetComponentInChildren<Text>()!;
        caption.Value = "Tarvolen " + Tarvolen.ProgramVersion.Text;
        caption.FontSize = Look.CaptionSize;
        caption.Bold = false;
        caption.Color = Look.TextMuted;
        panel.debugButtonText = caption;

        var card = Widgets.Card(menu, "Debug Layout");
        card.At(pad, 84, inner, 300);
        Widgets.Label(card.Transform, "Diagnostics", Look.BodySize, Look.Text, bold: true, name: "Title").At(20, 16, inner - 40, 32);
        panel.debugText = Widgets.Label(card.Transform, "", Look.CaptionSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Debug Text").At(20, 56, inner - 40, 170);
        panel.debugText.Wrap = true;
        Widgets.Button(card.Transform, "Hide", () => panel.showDebugPanel(false), ButtonStyle.Secondary)
            .At(20, 300 - 20 - 40, inner - 40, 40).GameObject.Name = "Hide Debug Button";
        panel.layoutRoot = card.GameObject;
        card.GameObject.SetActive(false);
    }

    // ---- Widgets on what the builders made ------------------------------------------------------------------

    private static IEnumerable<Toggle> AllToggles(Transform root)
    {
        foreach (var child in root.Children)
        {
            if (child.GetComponent<Toggle>() is { } toggle)
            {
                yield return toggle;
            }

            foreach (var inner in AllToggles(child))
            {
                yield return inner;
            }
        }
    }

    /// <summary>The row behind a toggle: a shade lighter than the panel while on, a shade darker while off.</summary>
    private static void ToggleBackground(Toggle toggle)
    {
        var row = toggle.GetComponent<Image>()!;
        row.Color = Look.Raised.WithAlpha(1);
        row.CornerRadius = Look.ControlRadius;
        var background = toggle.GameObject.AddComponent<GUIToggleBkg>();
        background.highlightAdjust = 0.05f;
    }

    /// <summary>A link's underline, which lights up in the accent colour while the pointer is over the link.</summary>
    private static void LinkHighlight(GameObject link)
    {
        var underline = Widgets.Panel(link.Transform, "Link Underline", Look.Outline, 1);
        var width = link.GetComponent<RectTransform>()!.SizeDelta.X;
        underline.Rect().Place(new Vector2(0.5f, 1), new Vector2(width - 40, 2), new Vector2(0, -8));
        underline.RaycastTarget = false;
        var highlight = link.AddComponent<HyperLinkTextImage>();
        highlight.textImage = underline;
        highlight.normalColor = Look.Outline;
        highlight.highlightColor = Look.Accent;
    }

    private static void TitleGlow(Text title)
    {
        var material = new Material(Look.Accent);
        material.SetFloat("_ShineWidth", 0.2f);
        material.SetFloat("_ShineStrength", 0.9f);
        var glow = title.GameObject.AddComponent<MovingGlow>();
        glow.glowMaterial = material;
        // The name fills about the left third of its line: the glint crosses it, then rests a moment off its end.
        glow.minGlowLocation = -0.15f;
        glow.maxGlowLocation = 0.6f;
        glow.glowMovingSpeed = 0.15f;
        var band = RectTransform.Create("Glow", title.Transform).Stretch();
        var shine = band.GameObject.AddComponent<GlowBand>();
        (shine.material, shine.source, shine.sweepFrom, shine.sweepTo) = (material, title, glow.minGlowLocation, glow.maxGlowLocation);
    }

    // ---- The sign-in spinner: an arc turning in eight frames of a sprite sheet ------------------------------

    private const int SpinnerColumns = 4;
    private const int SpinnerRows = 2;
    private const int SpinnerCell = 48;

    private static void SignInSpinner(Text caption)
    {
        var button = caption.Transform.Parent!;
        var spinner = RectTransform.Create("Sign In Spinner", button);
        spinner.Place(new Vector2(1, 0.5f), new Vector2(28, 28), new Vector2(-16, 0));
        var image = spinner.GameObject.AddComponent<RawImage>();
        image.Texture = SpinnerSheet();
        image.Color = Look.OnAccent;
        image.RaycastTarget = false;
        var sheet = spinner.GameObject.AddComponent<AnimatedTextureExtendedUV>();
        (sheet.colCount, sheet.rowCount, sheet.totalCells, sheet.fps) = (SpinnerColumns, SpinnerRows, SpinnerColumns * SpinnerRows, 12);
        var watch = button.GameObject.AddComponent<SpinnerWhileSigningIn>();
        watch.caption = caption;
        watch.spinner = spinner.GameObject;
        spinner.GameObject.SetActive(false);
    }

    private static UiTexture SpinnerSheet() =>
        UiTexture.Generate(SpinnerColumns * SpinnerCell, SpinnerRows * SpinnerCell, (x, y) =>
        {
            var column = Math.Min((int)(x * SpinnerColumns), SpinnerColumns - 1);
            var row = Math.Min((int)(y * SpinnerRows), SpinnerRows - 1);
            var frame = row * SpinnerColumns + column;
            var u = x * SpinnerColumns - column - 0.5f;
            var v = y * SpinnerRows - row - 0.5f;
            var radius = MathF.Sqrt(u * u + v * v);
            // A three-quarter ring, each frame turned an eighth further.
            var angle = (MathF.Atan2(v, u) / (2 * MathF.PI) + 1 - frame / 8f) % 1f;
            var ring = Math.Clamp(1 - MathF.Abs(radius - 0.36f) / 0.07f, 0f, 1f) * 2f;
            return Color.White.WithAlpha(angle < 0.75f ? Math.Clamp(ring, 0f, 1f) * (0.3f + angle) : 0f);
        });

    // ---- The feeling question beside the results board ------------------------------------------------------

    public static readonly string[] Feelings = ["Hard going", "About right", "Felt good"];

    private const float FeelingWidth = 280f;
    private const float FeelingHeight = 200f;

    private static void FeelingPanel(Transform board)
    {
        var card = Widgets.Card(board, "Emotion Panel");
        card.Rect().Place(new Vector2(1, 0), new Vector2(FeelingWidth, FeelingHeight), new Vector2(Look.Gap, 0), Vector2.Zero);
        var t = card.Transform;
        Widgets.Label(t, FeelingQuestion, Look.SmallSize, Look.Text, bold: true, name: "Question").At(20, 16, FeelingWidth - 40, 26);
        var caption = Widgets.Label(t, "", Look.SmallSize, Look.TextMuted, TextAnchor.MiddleCenter, name: "Emotion Text").At(20, FeelingHeight - 46, FeelingWidth - 40, 28);
        var panelObject = new GameObject("Emotion Choice");
        panelObject.SetActive(false);
        panelObject.Transform.SetParent(t, worldPositionStays: false);
        var panel = panelObject.AddComponent<EmotionPanel>();
        panel.emotionText = caption;
        panel.emotionTexts = Feelings;
        const float size = 64f;
        var gap = (FeelingWidth - 40 - Feelings.Length * size) / (Feelings.Length - 1);
        var buttons = new EmojiButton[Feelings.Length];
        for (var i = 0; i < Feelings.Length; i++)
        {
            var index = i;
            var button = Widgets.Button(t, "", () => panel.OnSelectEmotion(index), ButtonStyle.Secondary);
            button.GameObject.Name = "Emoji " + Feelings[i];
            button.At(20 + i * (size + gap), 54, size, size);
            button.GetComponent<Image>()!.CornerRadius = size / 2;
            var face = RectTransform.Create("Face", button.Transform).Stretch(8, 8, 8, 8).GameObject.AddComponent<RawImage>();
            face.Texture = Face(i - 1);
            face.RaycastTarget = false;
            var border = Widgets.Panel(button.Transform, "Glowing Border", Look.Accent, size / 2 + 3);
            border.Rect().Stretch(-3, -3, -3, -3);
            border.Fill = false;
            border.OutlineWidth = 2.5f;
            border.OutlineColor = Look.Accent;
            border.RaycastTarget = false;
            border.GameObject.SetActive(false);
            // Named from the start, so a player knows what a face means before choosing it.
            var label = Widgets.Label(t, Feelings[i], Look.CaptionSize, Look.TextMuted, TextAnchor.UpperCenter, name: "Label " + Feelings[i]);
            label.At(20 + i * (size + gap) + size / 2 - (size + gap) / 2, 54 + size + 4, size + gap, 22);
            label.Wrap = false;
            label.RaycastTarget = false;
            var emoji = button.GameObject.AddComponent<EmojiButton>();
            emoji.glowingBorder = border.GameObject;
            emoji.selectedColor = Look.RaisedHover;
            emoji.deselectedColor = Look.Raised;
            buttons[i] = emoji;
        }

        panel.emojiButtons = buttons;
        panelObject.SetActive(true);
    }

    /// <summary>A plain face: <paramref name="mood"/> −1 frowns, 0 is level, 1 smiles.</summary>
    private static UiTexture Face(int mood) =>
        UiTexture.Generate(64, 64, (x, y) =>
        {
            var (dx, dy) = (x - 0.5f, y - 0.5f);
            var disc = MathF.Sqrt(dx * dx + dy * dy) < 0.46f;
            if (!disc)
            {
                return Color.Clear;
            }

            var eye = MathF.Min(Distance(x, y, 0.34f, 0.4f), Distance(x, y, 0.66f, 0.4f)) < 0.065f;
            var mouth = mood switch
            {
                > 0 => MathF.Abs(Distance(x, y, 0.5f, 0.46f) - 0.24f) < 0.04f && y > 0.6f,
                < 0 => MathF.Abs(Distance(x, y, 0.5f, 0.96f) - 0.24f) < 0.04f && y < 0.8f && y > 0.6f,
                _ => MathF.Abs(y - 0.7f) < 0.04f && MathF.Abs(x - 0.5f) < 0.17f,
            };
            return eye || mouth ? Look.OnAccent : Look.Warning;
        });

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
