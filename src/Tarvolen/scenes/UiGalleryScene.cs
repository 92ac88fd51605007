/*
 * Builds a demo scene in which a screen canvas, a slide-in drawer and a curved world canvas share
 * one status line. BuildScene makes the event system, then the camera, light and backdrop, and
 * only then the canvases, since the world canvas is turned by the camera's position. The controls'
 * callbacks send text to a single Report function, which overwrites the status label. The drawer
 * is made before the card because the card's Settings button opens it and moves focus into it. The
 * world canvas plays a clip drawn by code, and a small component copies its playing time to a
 * progress bar.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// One of each UI control in the game's look, on a screen canvas and on a curved canvas in the world, all working
/// by mouse and keyboard. Opened instead of the first scene with FirstScene=UiGallery.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "UiGallery";

    public static readonly SceneDefinition Definition = new(Name, "Assets/Scenes/UiGallery.scene", BuildScene);

    private const float CardWidth = 560f;
    /// <summary>
    /// The width left between the card's side paddings. Rows of the card and its captions are sized
    /// by it, so it follows any change to CardWidth.
    /// </summary>
    private const float Inner = CardWidth - 2 * Look.PanelPadding;

    private const string Terms =
        "By playing Tarvolen you agree to these terms. The game trains attention: follow the balls that were " +
        "shown green, keep your eyes on the cross hair, and pick them out when they stop.\n\n" +
        "Your progress (the highest level you have unlocked in each mode) and a record of every finished " +
        "session are kept by the service you sign in to, so you can carry on from another device.\n\n" +
        "Take a break whenever your eyes feel tired. Sessions can be paused at any time and left without losing " +
        "the levels already reached.\n\n" +
        "Scroll with the mouse wheel, or drag the text up and down.";

    public static void BuildScene()
    {
        EventSystem.Create();
        BuildWorld(out var camera);

        var canvas = Widgets.ScreenCanvas("Gallery Canvas");
        var title = Widgets.Label(canvas.Transform, "UI Gallery", Look.HeadingSize, bold: true, name: "Title").At(48, 26, 600, 52);
        title.Alignment = TextAnchor.MiddleLeft;
        Widgets.Label(canvas.Transform, "Every control in the game's look. Mouse, or Tab and the arrow keys, Enter and Space.",
            Look.SmallSize, Look.TextMuted, name: "Subtitle").At(48, 78, 700, 26);
        var status = Widgets.Label(canvas.Transform, "Nothing clicked yet", Look.SmallSize, Look.Accent, TextAnchor.MiddleRight, name: "Status");
        // Anchored to the top right corner, unlike the title and subtitle, so the status keeps its
        // 48 unit margin from the right edge at any canvas width.
        status.Rect().Place(new Vector2(1, 0), new Vector2(520, 26), new Vector2(-48, 78));
        // Holds only the latest message: each call replaces the last one. It captures the status
        // label, so the label must exist before any control is built with this callback.
        void Report(string what) => status.Value = what;

        var drawer = BuildDrawer(Report, out var drawerFirst);
        BuildCard(canvas.Transform, Report, drawer, drawerFirst);
        BuildWorldCanvas(camera, Report);
        MenuExtras.EveryScene();
    }

    private static void BuildWorld(out Camera camera)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearColor = Look.Background;
        camera.FogDensity = 0.04f;

        var lightObject = new GameObject("Key Light");
        lightObject.Transform.Rotation = Rotations.LookRotation(new Vector3(0.5f, -0.75f, 0.45f), Vector3.UnitY);
        var light = lightObject.AddComponent<Light>();
        light.Color = Look.KeyLight;
        light.Intensity = Look.KeyLightIntensity;
        light.Ambient = Look.AmbientLight;

        // A few soft spheres far behind the world canvas give the view its depth.
        var random = new Random(7);
        // The spheres hang under one parent, so a single spin about Z turns the whole field and
        // leaves each sphere's depth as it was.
        var field = new GameObject("Spheres");
        var spin = field.AddComponent<SlowSpin>();
        spin.axis = Vector3.UnitZ;
        spin.degreesPerSecond = 2f;
        field.Transform.Position = new Vector3(7, 0, 18);
        for (var i = 0; i < 60; i++)
        {
            var sphere = new GameObject("Sphere");
            sphere.Transform.SetParent(field.Transform, worldPositionStays: false);
            // The generator has a fixed seed, so the field comes out alike each time. The draws
            // are taken in the order angle, reach, depth, scale, colour; adding or moving one
            // shifts the values of all that follow.
            var angle = random.NextSingle() * MathF.Tau;
            // The root pushes spheres outward, where a ring has more room, instead of crowding the
            // middle: a draw of 0.25 gives a reach of 6, where a plain product would give 4. The
            // reach runs from 2 to just under 10.
            var reach = 2f + 8f * MathF.Sqrt(random.NextSingle());
            sphere.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach * 0.75f, random.NextSingle() * 14f);
            sphere.Transform.LocalScale = new Vector3(0.6f + 0.9f * random.NextSingle());
            // Next leaves out its upper bound, so the index stays within the palette.
            sphere.AddComponent<MeshRenderer>().SharedMaterial = new Material(Look.Spheres[random.Next(Look.Spheres.Length)]);
        }
    }

    // ---- The screen canvas: a card with every control ---------------------------------------------

    private static void BuildCard(Transform canvas, Action<string> report, Animator drawer, Selectable drawerFirst)
    {
        // The height 576 is used again at the end of this method to size the terms text; change
        // both together.
        var card = Widgets.Card(canvas, "Controls Card").At(48, 118, CardWidth, 576);
        var t = card.Transform;
        const float x = Look.PanelPadding;
        // The running top edge of the next row. Caption moves it on by reference, and each row
        // below adds its own height and gap, so inserting a row pushes down the later ones and
        // shortens the terms text.
        var y = Look.PanelPadding - 4;

        Caption(t, "BUTTONS", x, ref y);
        // Three buttons and two gaps of 14 fill the row exactly: 3 × width + 28 = Inner.
        const float buttonWidth = (Inner - 2 * 14f) / 3f;
        Widgets.Button(t, "Start", () => report("Clicked Start"))
            .At(x, y, buttonWidth, Look.ControlHeight);
        // Declared ahead of its value because the click handler reaches this variable through
        // BackToSettings. The real button is in place before anyone can click it.
        Button settings = null!;
        settings = Widgets.Button(t, "Settings", () =>
            {
                drawer.SetTrigger("open");
                // Focus goes into the drawer, and back to this button when it closes.
                EventSystem.Current?.SetSelectedGameObject(drawerFirst.GameObject);
                drawer.Finished += BackToSettings;
                report("Opened the settings drawer");
            }, ButtonStyle.Secondary)
            .At(x + buttonWidth + 14, y, buttonWidth, Look.ControlHeight);

        void BackToSettings(string trigger)
        {
            // Finished passes the name of the trigger that ended. The end of "open" is ignored and
            // the handler stays attached; at "close" it detaches itself and hands focus back.
            if (trigger == "close")
            {
                drawer.Finished -= BackToSettings;
                EventSystem.Current?.SetSelectedGameObject(settings.GameObject);
            }
        }

        var locked = Widgets.Button(t, "Locked", () => report("The locked button was clicked — it should not be"), ButtonStyle.Secondary)
            .At(x + 2 * (buttonWidth + 14), y, buttonWidth, Look.ControlHeight);
        locked.Interactable = false;
        y += Look.ControlHeight + Look.RowGap + 4;

        Caption(t, "SETTINGS", x, ref y);
        Widgets.Toggle(t, "Keep me signed in", true, on => report(on ? "Keep signed in: on" : "Keep signed in: off"))
            .At(x, y, Inner, 36);
        y += 36 + 8;
        Widgets.Label(t, "Number of balls", Look.ControlTextSize).At(x, y, 190, Look.ControlHeight);
        Widgets.Slider(t, 2, 12, 6, wholeNumbers: true, v => report($"Balls: {v:0}"))
            .At(x + 190, y, Inner - 190, Look.ControlHeight);
        y += Look.ControlHeight + Look.RowGap;

        Caption(t, "SIGN IN", x, ref y);
        var email = Widgets.InputField(t, "E-mail address").At(x, y, Inner, Look.ControlHeight);
        y += Look.ControlHeight + 12;
        var password = Widgets.InputField(t, "Password", password: true).At(x, y, Inner, Look.ControlHeight);
        // Wired only after both fields exist, because submitting the first one moves focus to the
        // second.
        email.OnSubmit.AddListener(_ => EventSystem.Current?.SetSelectedGameObject(password.GameObject));
        // The address is read when the password is submitted, not when the listener is added, so
        // later edits count. The password's value is not used.
        password.OnSubmit.AddListener(_ => report(email.Text.Length > 0 ? $"Signed in as {email.Text}" : "Type an e-mail address first"));
        y += Look.ControlHeight + Look.RowGap + 4;

        Caption(t, "TERMS OF SERVICE", x, ref y);
        // Takes whatever height is left above the card's bottom padding, so taller rows above
        // leave less of the text in view.
        Widgets.ScrollingText(t, Terms).At(x, y, Inner, 576 - Look.PanelPadding - y);
    }

    private static void Caption(Transform parent, string text, float x, ref float y)
    {
        // Serves the controls card only, as its width is Inner. The text doubles as the object's
        // name.
        var caption = Widgets.Label(parent, text, Look.CaptionSize, Look.TextMuted, bold: true, name: text).At(x, y, Inner, 20);
        caption.LetterSpacing = 1.5f;
        // Leaves y at the top of the row under the caption, ready for the caller to place its
        // first control.
        y += 20 + Look.CaptionGap;
    }

    // ---- The drawer: a panel that slides in by the named trigger "open" and out by "close" --------

    private static Animator BuildDrawer(Action<string> report, out Selectable first)
    {
        var animator = Widgets.Drawer("Drawer Canvas", "Settings Drawer", 380f, sortingOrder: 10);
        var t = animator.Transform;
        Widgets.Label(t, "Settings", Look.HeadingSize * 0.8f, bold: true).At(Look.PanelPadding, 32, 300, 44);
        Widgets.Label(t, "A panel played in and out by named triggers.", Look.SmallSize, Look.TextMuted).At(Look.PanelPadding, 78, 330, 24);
        // Handed out so that the Settings button can focus it when the drawer opens.
        first = Widgets.Toggle(t, "Show frame rate", false, on => report(on ? "Frame rate shown" : "Frame rate hidden")).At(Look.PanelPadding, 130, 320, 36);
        Widgets.Label(t, "Volume", Look.ControlTextSize).At(Look.PanelPadding, 186, 110, Look.ControlHeight);
        Widgets.Slider(t, 0, 10, 7, wholeNumbers: true, v => report($"Volume: {v:0}")).At(Look.PanelPadding + 110, 186, 214, Look.ControlHeight);

        Widgets.Button(t, "Close", () =>
        {
            // Only starts the closing; focus goes back to the Settings button once the animator
            // reports that "close" has finished.
            animator.SetTrigger("close");
            report("Closed the settings drawer");
        }, ButtonStyle.Secondary).At(Look.PanelPadding, 262, 150, Look.ControlHeight);

        return animator;
    }

    // ---- The world canvas: curved, in front of the camera, pointed at by the camera's ray ----------

    private static void BuildWorldCanvas(Camera camera, Action<string> report)
    {
        var size = new Vector2(600, 500);
        // At 420 units per metre, 600 by 500 units make a panel about 1.43 by 1.19 metres.
        var canvas = Widgets.WorldCanvas("World Canvas", size, unitsPerMeter: 420, curveAngle: 40);
        var place = new Vector3(0.9f, -0.12f, 2.3f);
        canvas.Transform.Position = place;
        // Forward points from the camera to the canvas, so its readable side faces the viewer.
        // This is worked out once; moving the camera or the canvas later does not turn it again.
        canvas.Transform.Rotation = Rotations.LookRotation(place - camera.Transform.Position, Vector3.UnitY);

        var panel = Widgets.Panel(canvas.Transform, "Panel", Look.Panel, 22);
        panel.Rect().Stretch();
        panel.OutlineWidth = 2;
        panel.OutlineColor = Color.FromHex("#2C4066");
        var t = panel.Transform;
        const float pad = 26f;
        var inner = size.X - 2 * pad;
        Widgets.Label(t, "World canvas", 30, bold: true).At(pad, 18, 400, 38);
        Widgets.Label(t, "Curved by 40°; the camera's ray points here.", Look.SmallSize, Look.TextMuted).At(pad, 56, inner, 24);

        var screen = Widgets.Panel(t, "Video Screen", Color.FromHex("#0B1322"), 12).At(pad, 92, inner, 200);
        // Cuts the clip off at the screen's edges. The intro needs this, as its ring starts up to
        // 760 units wide on a screen of 548.
        screen.GameObject.AddComponent<RectMask>();
        var player = screen.GameObject.AddComponent<VideoPlayer>();
        player.Clip = IntroClip();
        player.IsLooping = true;
        var progressTrack = Widgets.Panel(t, "Progress", Look.Raised, 2).At(pad, 302, inner, 4);
        var progressFill = Widgets.Panel(progressTrack.Transform, "Fill", Look.Accent, 2);
        // With both anchors at x = 0 and no extra size, the fill starts with no width.
        // VideoProgress then widens it by moving only the right anchor.
        progressFill.Rect().AnchorMin = Vector2.Zero;
        progressFill.Rect().AnchorMax = new Vector2(0, 1);
        progressFill.Rect().SizeDelta = Vector2.Zero;
        var bar = screen.GameObject.AddComponent<VideoProgress>();
        bar.player = player;
        bar.fill = progressFill.Rect();

        const float row = 324f;
        const float previewWidth = 132f;
        // Starts as null so that the handler can refer to the button it belongs to.
        Button? pause = null;
        pause = Widgets.Button(t, "Pause", () =>
        {
            if (player.IsPlaying)
            {
                player.Pause();
            }
            else
            {
                player.Play();
            }

            // Read after the switch, so the caption names what the next click will do: "Pause"
            // while playing, "Play" while paused.
            pause!.GetComponentInChildren<Text>()!.Value = player.IsPlaying ? "Pause" : "Play";
            report(player.IsPlaying ? "Intro playing" : "Intro paused");
        }).At(pad, row, 124, Look.ControlHeight);
        Widgets.Button(t, "Restart", () =>
        {
            player.Stop();
            player.Play();
            // Set outright, since the clip now runs even if it was paused before and the caption
            // said "Play".
            pause.GetComponentInChildren<Text>()!.Value = "Pause";
            report("Intro restarted");
        }, ButtonStyle.Secondary).At(pad + 136, row, 124, Look.ControlHeight);
        Widgets.Toggle(t, "Loop", true, on =>
        {
            player.IsLooping = on;
            report(on ? "Intro loops" : "Intro plays once");
        }).At(pad + 282, row + 6, 140, 36);

        var preview = RectTransform.Create("Map Preview", t).GameObject.AddComponent<RawImage>().At(size.X - pad - previewWidth, row, previewWidth, 124);
        preview.Texture = MapTexture();
        Widgets.Label(t, "Speed", Look.ControlTextSize).At(pad, row + 76, 76, Look.ControlHeight);
        // The width stops the slider 20 units short of the map preview: it ends at 422, and the
        // preview begins at 442.
        Widgets.Slider(t, 0.5f, 2f, 1f, wholeNumbers: false, v =>
        {
            player.PlaybackSpeed = v;
            report($"Playback speed {v:0.0}×");
        }, v => $"{v:0.0}×").At(pad + 76, row + 76, inner - previewWidth - 76 - 20, Look.ControlHeight);
    }

    /// <summary>A short intro made in code: seven orbs gather into a turning ring, two light up green, the name fades in.</summary>
    private static VideoClip IntroClip() => new("Intro", 6f, target =>
    {
        var orbs = new List<Image>();
        for (var i = 0; i < 7; i++)
        {
            // The index picks the colour here and again in each frame, so the palette needs at
            // least seven entries.
            var orb = Widgets.Panel(target.Transform, $"Orb {i}", Look.Spheres[i], 14);
            orb.Rect().SizeDelta = new Vector2(28, 28);
            orbs.Add(orb);
        }

        var name = Widgets.Label(target.Transform, "Tarvolen", 46, Look.Text, TextAnchor.MiddleCenter, bold: true, name: "Name");
        name.Rect().Stretch();
        name.LetterSpacing = 2;
        // The images are made above; this function only sets their place and colour from the time.
        // It keeps nothing between frames, so a loop or restart needs no reset.
        return time =>
        {
            // Goes from 0 to 1 over the first 1.2 seconds. Here and below the ratio leaves the
            // range 0 to 1 for much of the clip, so the motion relies on Apply holding it at the
            // ends.
            var gather = AnimationClip.Apply(Ease.OutCubic, time / 1.2f);
            // Stays at 1 until 5.4 seconds and reaches 0 at 6, the clip's length. The orbs are
            // also clear at time 0, which hides the jump in their angle when the clip loops.
            var fadeOut = 1 - AnimationClip.Apply(Ease.InQuad, (time - 5.4f) / 0.6f);
            for (var i = 0; i < orbs.Count; i++)
            {
                var angle = time * 0.9f + i * MathF.Tau / orbs.Count;
                var radius = 200f - 105f * gather;
                // Stretches the circle into a wide ellipse. Once gathered, the radius of 95 gives
                // 180.5 across and 76 up and down, which fits the 548 by 200 screen.
                orbs[i].Rect().AnchoredPosition = new Vector2(MathF.Sin(angle) * radius * 1.9f, -MathF.Cos(angle) * radius * 0.8f);
                // The first two orbs, neighbours in the ring, are lit for two seconds.
                var lit = i < 2 && time is > 2.6f and < 4.6f;
                orbs[i].Color = (lit ? Look.Target : Look.Spheres[i]).WithAlpha(gather * fadeOut);
            }

            name.Color = Look.Text.WithAlpha(AnimationClip.Apply(Ease.OutQuad, (time - 1.4f) / 1f) * fadeOut);
        };
    });

    private static UiTexture MapTexture() => UiTexture.Generate(132, 124, (u, v) =>
    {
        var ground = Color.Lerp(Color.FromHex("#2B6C6A"), Color.FromHex("#1B3358"), v);
        // Marks points near the edges of a 10 by 6 grid of cells. At u = 0.5 the remainder is 0,
        // which lies 0.5 from the cell's middle and is on a line; at u = 0.25 it is 0.5, the
        // middle itself, and is not.
        var grid = MathF.Abs(u * 10 % 1 - 0.5f) > 0.46f || MathF.Abs(v * 6 % 1 - 0.5f) > 0.44f;
        // Scaling v by 0.6 puts the glow's centre at u = 0.62, v = 0.5 and makes it reach further
        // in v than in u.
        var d = Vector2.Distance(new Vector2(u, v * 0.6f), new Vector2(0.62f, 0.3f));
        // Full at the centre and gone at a distance of 0.2; halfway, at 0.1, it is 0.5, which
        // mixes in 40% of the warning colour.
        var sun = Math.Clamp(1 - d * 5, 0, 1);
        var c = Color.Lerp(ground, Look.Warning, sun * 0.8f);
        return grid ? Color.Lerp(c, Look.Text, 0.18f) : c;
    });

    /// <summary>Shows how far the intro has played.</summary>
    private sealed class VideoProgress : Behaviour
    {
        public VideoPlayer? player;
        public RectTransform? fill;

        protected override void Update()
        {
            if (player?.Clip is { } clip && fill is not null)
            {
                // The right anchor is the played share of the track: 1.5 seconds of a 6 second
                // clip gives 0.25. The clamp keeps the fill inside the track.
                fill.AnchorMax = new Vector2(Math.Clamp(player.Time / clip.Length, 0, 1), 1);
            }
        }
    }
}
