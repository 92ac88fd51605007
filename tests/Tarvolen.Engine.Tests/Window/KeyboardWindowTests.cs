using System.Numerics;
using Tarvolen.Engine.Raylib;
using Tarvolen.Tests.Shared;
using static Tarvolen.Engine.Tests.Window.ScreenPixels;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Tests.Window;

/// <summary>
/// A text field in a real window, typed at through the X server (xdotool). The keys go to this test's own window
/// by its id, so a window of another test on the same display never receives them.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class KeyboardWindowTests
{
    private static readonly Color Field = Color.FromHex("#202428");

    [SkippableFact]
    public void A_burst_of_backspaces_between_two_frames_removes_as_many_characters_and_copy_reaches_the_system_clipboard()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display for the window test: {problem}");
        Skip.If(Companion.Missing("xdotool") is not null, "The window test types with xdotool, which is not installed.");

        InputField field = null!;
        var loop = new GameLoop([new SceneDefinition("Keys", "Assets/Scenes/Keys.scene", () =>
        {
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().ClearColor = Color.Black;
            EventSystem.Create();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var box = RectTransform.Create("Field", canvas.Transform).Place(Vector2.Zero, new Vector2(600, 60), new Vector2(100, 100));
            box.GameObject.AddComponent<Image>().Color = Field;
            field = box.GameObject.AddComponent<InputField>();
            var area = RectTransform.Create("Text Area", box.Transform).Stretch(10, 0, 10, 0);
            area.GameObject.AddComponent<RectMask>();
            field.TextComponent = RectTransform.Create("Text", area.Transform).GameObject.AddComponent<Text>();
            field.TextComponent.FontSize = 30;
            field.TextComponent.Alignment = TextAnchor.MiddleLeft;
            field.Text = "hello world";
        })]);
        loop.LoadFirstScene();
        var title = $"Tarvolen keys {Environment.ProcessId}";
        var capture = Path.Combine(Path.GetTempPath(), $"tarvolen-keys-{Environment.ProcessId}.png");
        try
        {
            using var host = new WindowHost(loop, new WindowHostOptions { Width = 800, Height = 450, Title = title, FixedFrameTime = 1f / 60f, TargetFrameRate = 60 });
            host.RunFrames(3);
            EventSystem.Current!.SetSelectedGameObject(field.GameObject);
            field.CaretPosition = field.Text.Length;
            var window = WindowId(title);

            // No frame runs while xdotool types, so all four presses land between the same two frames. They are 4 ms
            // apart: the window layer takes a second press of a key in the same millisecond for an input method's
            // echo and drops it, which no hand on a keyboard ever comes near.
            Keys(window, "BackSpace", "BackSpace", "BackSpace", "BackSpace");
            host.RunFrames(2);
            Assert.Equal("hello w", field.Text);

            // Ctrl and Shift count for the whole frame they were held in, so each burst keeps to one modifier.
            Keys(window, "ctrl+a", "ctrl+c");
            host.RunFrames(2);
            Keys(window, "End");
            host.RunFrames(2);
            Keys(window, "shift+Left", "shift+Left");
            host.RunFrames(2);
            Assert.Equal((5, 7), (field.CaretPosition, field.SelectionAnchorPosition));
            Assert.Equal("hello w", Rl.GetClipboardText_());

            host.CaptureScreen(capture);
            var image = Rl.LoadImage(capture);
            try
            {
                // The screen canvas is 720 units high in a 450-pixel window; the text starts 110 units in.
                var text = field.TextComponent!;
                var space = 110 + text.MeasureWidth("hello") + text.MeasureWidth(" ") / 2;
                var selected = Pixel(image, new Vector2(space, 130) * 450f / 720f);
                // Below the line's letters (none of them reach down) and inside the highlight's band.
                var before = Pixel(image, new Vector2(110 + text.MeasureWidth("h") + text.MeasureWidth("e") / 2, 144) * 450f / 720f);
                var after = Pixel(image, new Vector2(space, 144) * 450f / 720f);
                Assert.True(selected.B > Field.B + 0.2f, $"the selected space shows the highlight ({selected})");
                Assert.Equal(Field, before, Within(0.03f));
                Assert.Equal(selected, after, Within(0.03f));
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        finally
        {
            loop.Shutdown();
            File.Delete(capture);
        }
    }

    private static void Keys(string window, params string[] keys) => XDoTool(["key", "--window", window, "--delay", "4", .. keys]);

    private static string WindowId(string title)
    {
        var found = XDoTool("search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(found.Length == 1, $"one window titled \"{title}\" (found {found.Length})");
        return found[0];
    }

    private static string XDoTool(params string[] arguments) => XClient.XDoTool(null, arguments);
}
