using System.Numerics;

namespace Tarvolen.Engine.Tests.UI;

public sealed class InputFieldTests
{
    internal static InputField Field(UiScene ui, string name, float y, InputContentType type = InputContentType.Standard)
    {
        var field = ui.Control<InputField>(name, 100, y, 400, 60);
        var area = UiScene.Box("Text Area", field.Transform, 10, 0, 380, 60);
        area.GameObject.AddComponent<RectMask>();
        var text = RectTransform.Create("Text", area.Transform);
        field.TextComponent = text.GameObject.AddComponent<Text>();
        field.TextComponent.FontSize = 20;
        var caret = RectTransform.Create("Caret", area.Transform);
        field.Caret = caret.GameObject.AddComponent<Image>();
        field.ContentType = type;
        return field;
    }

    /// <summary>Plays a script: "type:abc", "paste" (Ctrl+V), or a key name, each held for one frame.</summary>
    private static void Play(UiScene ui, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("type:", StringComparison.Ordinal))
            {
                ui.Host.Type(step[5..]);
            }
            else if (step == "space")
            {
                ui.Host.Type(" ");
            }
            else if (step == "paste")
            {
                ui.Host.Press(Key.LeftControl);
                ui.Host.Tap(Key.V);
                ui.Host.Release(Key.LeftControl);
                ui.Host.RunFrame();
            }
            else
            {
                ui.Host.Tap(Enum.Parse<Key>(step));
            }
        }
    }

    [Theory]
    [InlineData("", "type:abc", "abc", 3)]
    [InlineData("abc", "Left Left Backspace", "bc", 0)]
    [InlineData("abc", "Home Delete", "bc", 0)]
    [InlineData("abc", "Home Right type:X", "aXbc", 2)]
    [InlineData("abc", "Left paste", "abXYc", 4)] // the clipboard's line break is dropped
    [InlineData("abc", "Backspace Backspace Backspace Backspace", "", 0)]
    [InlineData("abc", "Home Left Backspace", "abc", 0)]
    [InlineData("abc", "End Right Delete", "abc", 3)]
    [InlineData("abc", "Left Left Left End type:d", "abcd", 4)]
    [InlineData("ab", "type:c space Left type:Z", "abcZ ", 4)] // Space is text in a field, not a press
    public void Editing_keys_change_the_text_and_the_caret(string start, string script, string text, int caret)
    {
        using var ui = new UiScene();
        var field = Field(ui, "Field", 100);
        field.Text = start;
        ui.Host.Loop.Input.ClipboardText = "X\nY";
        ui.Host.Tap(Key.Tab);
        Assert.True(field.IsFocused);
        field.CaretPosition = start.Length;

        Play(ui, script);

        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.Equal(text, field.TextComponent!.Value);
    }

    [Fact]
    public void Focus_moves_by_click_and_tab_typing_goes_to_the_focused_field_and_enter_submits()
    {
        using var ui = new UiScene();
        var email = Field(ui, "Email", 100);
        var password = Field(ui, "Password", 200, InputContentType.Password);
        var events = new List<string>();
        email.OnEndEdit.AddListener(t => events.Add($"end:{t}"));
        password.OnSubmit.AddListener(t => events.Add($"submit:{t}"));

        ui.Host.Type("ignored");
        ui.Click(300, 130);
        Assert.True(email.IsFocused);
        ui.Host.Type("me@example.org");
        ui.Host.Tap(Key.Tab);
        Assert.True(password.IsFocused);
        ui.Host.Type("pw");
        ui.Click(300, 130);
        ui.Click(300, 230);
        ui.Host.Type("!");
        ui.Host.Tap(Key.Enter);

        Assert.Equal("me@example.org", email.Text);
        Assert.Equal("pw!", password.Text);
        Assert.Equal(["end:me@example.org", "end:me@example.org", "submit:pw!"], events);
        Assert.True(password.IsFocused);
        Assert.True(password.Caret!.Enabled);
        Assert.False(email.Caret!.Enabled);
    }

    [Fact]
    public void A_password_field_never_hands_its_text_to_the_renderer()
    {
        using var ui = new UiScene();
        var password = Field(ui, "Password", 100, InputContentType.Password);
        ui.Host.Loop.Input.ClipboardText = "ter2";
        ui.Click(300, 130);
        ui.Host.Type("hun");
        ui.Host.Press(Key.LeftControl);
        ui.Host.Tap(Key.V);
        ui.Host.Release(Key.LeftControl);
        ui.Host.RunFrame();

        Assert.Equal("hunter2", password.Text);
        Assert.Equal(new string(InputField.DefaultMask, 7), password.TextComponent!.Value);
        ui.Canvas.UpdateLayout();
        var drawn = ui.Canvas.Elements.Select(e => e.Graphic).OfType<Text>().Select(t => t.Value).ToList();
        Assert.Contains(new string(InputField.DefaultMask, 7), drawn);
        Assert.DoesNotContain(drawn, t => t.Contains("hun", StringComparison.Ordinal) || t.Contains("ter", StringComparison.Ordinal));
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause_and_the_limit_caps_typing_and_pasting()
    {
        using var ui = new UiScene();
        var field = Field(ui, "Field", 100);
        field.CharacterLimit = 30;
        ui.Host.Loop.Input.ClipboardText = new string('p', 40);
        ui.Click(300, 130);
        ui.Host.Type(new string('x', 25));
        ui.Host.Press(Key.LeftControl);
        ui.Host.Tap(Key.V);
        ui.Host.Release(Key.LeftControl);
        Assert.Equal(new string('x', 25) + "ppppp", field.Text);

        ui.Host.Press(Key.Backspace);
        ui.Host.RunSeconds(0.4f);
        Assert.Equal(29, field.Text.Length);
        ui.Host.RunSeconds(0.4f);
        ui.Host.Release(Key.Backspace);
        ui.Host.RunFrame();
        Assert.InRange(field.Text.Length, 14, 22);
    }

    [Fact]
    public void The_caret_stays_in_view_as_the_text_grows_past_the_field()
    {
        using var ui = new UiScene();
        var field = Field(ui, "Field", 100);
        ui.Click(300, 130);
        ui.Host.Type(new string('w', 60)); // 60 × 10 units, far wider than the 380-unit text area
        ui.Host.RunFrame();

        var area = field.TextComponent!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        var caret = field.Caret!.RectTransform.CanvasRect;
        Assert.InRange(caret.X, area.X, area.Right);
        Assert.True(field.TextComponent.RectTransform.CanvasRect.X < area.X, "the text has scrolled left");

        ui.Host.Tap(Key.Home);
        Assert.Equal(area.X, field.Caret.RectTransform.CanvasRect.X, 1);
    }
}
