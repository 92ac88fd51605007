/*
 * Drives InputField through simulated keyboard, mouse and clipboard, and checks text, caret,
 * selection, focus, events and what is drawn. Field builds a complete control in a UiScene, and
 * Play turns a short script into key presses on the scene's host. Input takes effect only when a
 * frame runs: Tap, Type, Burst and Click are followed directly by checks, while after a bare Press
 * or Release the tests run a frame themselves where the result matters. A field must have focus,
 * by Tab or by click, before keys reach it.
 */
namespace Tarvolen.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// Builds the hierarchy the control expects: the field, a masked text area set in by 10 on each
    /// side, and inside that the text and the caret as siblings. The field is 400 by 60 at x 100,
    /// so a click at (300, y + 30) hits its middle; the tests rely on that when they click at 130
    /// for y 100 and at 230 for y 200.
    /// </summary>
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

    /// <summary>
    /// Plays a script: "type:abc", "paste" (Ctrl+V), a key name, or a key name after "ctrl+" or "shift+", each held
    /// for one frame; "burst:A,B,…" presses those keys all within one frame.
    /// </summary>
    private static void Play(UiScene ui, string script)
    {
        // Steps are separated by spaces, so typed text cannot contain one; the "space" step stands
        // in for it.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("type:", StringComparison.Ordinal))
            {
                ui.Host.Type(step[5..]);
            }
            else if (step.StartsWith("burst:", StringComparison.Ordinal))
            {
                // Key names must match the Key enum exactly, including case; an unknown name
                // throws and fails the test.
                ui.Host.Burst([.. step[6..].Split(',').Select(Enum.Parse<Key>)]);
            }
            else if (step.Split('+') is [var modifier, var key])
            {
                // Anything but "ctrl" before the plus sign is taken as shift, so a misspelt
                // modifier does not fail by itself.
                var held = modifier == "ctrl" ? Key.LeftControl : Key.LeftShift;
                ui.Host.Press(held);
                ui.Host.Tap(Enum.Parse<Key>(key));
                ui.Host.Release(held);
                // Lets the field see the modifier released before the next step, which would
                // otherwise still count as combined with it.
                ui.Host.RunFrame();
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

    /// <summary>
    /// Caret positions count the characters before the caret. In "Left Left Backspace" the caret
    /// goes from 3 to 1, the "a" before it is erased and it ends at 0. At either end of the text,
    /// Backspace, Delete and the arrows do nothing.
    /// </summary>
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
        // The field is the only control in the scene, so one Tab gives it focus.
        ui.Host.Tap(Key.Tab);
        Assert.True(field.IsFocused);
        // Placed explicitly after focus is gained, so each script starts at the end of the text.
        field.CaretPosition = start.Length;

        Play(ui, script);

        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        // A standard field shows its text unchanged; a password field would show mask characters
        // here.
        Assert.Equal(text, field.TextComponent!.Value);
    }

    /// <summary>
    /// The selection lies between caret and anchor, in either order, and is empty when they are
    /// equal. With "hello", caret 4 and anchor 1, ctrl+X takes "ell", leaves "ho" and puts both at
    /// 1. With caret 1 and anchor 4, shift+Insert replaces the same "ell" with "clip", and both end
    /// at 5.
    /// </summary>
    [Theory]
    [InlineData(false, "hello", 5, 5, "ctrl+A", "hello", 5, 0, "clip")]
    [InlineData(false, "hello", 5, 5, "ctrl+A type:X", "X", 1, 1, "clip")]
    [InlineData(false, "hello", 5, 5, "shift+Left shift+Left Backspace", "hel", 3, 3, "clip")]
    [InlineData(false, "hello", 0, 0, "shift+End Delete", "", 0, 0, "clip")]
    [InlineData(false, "hello", 3, 3, "shift+Left shift+Right shift+Right", "hello", 4, 3, "clip")]
    [InlineData(false, "hello", 5, 5, "shift+Home shift+End", "hello", 5, 5, "clip")]
    [InlineData(false, "hello", 4, 1, "Left", "hello", 1, 1, "clip")] // an arrow drops the selection at its own end
    [InlineData(false, "hello", 4, 1, "Right", "hello", 4, 4, "clip")]
    [InlineData(false, "hello", 2, 2, "shift+Home ctrl+C", "hello", 0, 2, "he")]
    [InlineData(false, "hello", 2, 2, "ctrl+C", "hello", 2, 2, "hello")] // nothing selected copies everything
    [InlineData(false, "hello", 4, 1, "ctrl+X", "ho", 1, 1, "ell")]
    [InlineData(false, "hello", 2, 2, "ctrl+X", "", 0, 0, "hello")]
    [InlineData(false, "hello", 5, 0, "ctrl+V", "clip", 4, 4, "clip")]
    [InlineData(false, "hello", 5, 5, "shift+Insert", "helloclip", 9, 9, "clip")]
    [InlineData(false, "hello", 1, 4, "shift+Insert", "hclipo", 5, 5, "clip")]
    [InlineData(false, "", 0, 0, "ctrl+C ctrl+X", "", 0, 0, "clip")] // an empty field leaves the clipboard alone
    [InlineData(true, "hunter2", 7, 7, "ctrl+A ctrl+C", "hunter2", 7, 0, "clip")] // a password is never copied…
    [InlineData(true, "hunter2", 7, 7, "ctrl+A ctrl+X", "hunter2", 7, 0, "clip")] // …nor cut
    [InlineData(true, "hunter2", 7, 7, "ctrl+X", "hunter2", 7, 7, "clip")]
    [InlineData(true, "hunter2", 7, 7, "ctrl+A Backspace ctrl+V", "clip", 4, 4, "clip")]
    public void Selection_keys_select_copy_cut_and_paste(
        bool password, string start, int caret, int anchor, string script, string text, int caretAfter, int anchorAfter, string clipboard)
    {
        using var ui = new UiScene();
        var field = Field(ui, "Field", 100, password ? InputContentType.Password : InputContentType.Standard);
        field.Text = start;
        // Rows that expect "clip" afterwards show that nothing was written to the clipboard.
        ui.Host.Loop.Input.ClipboardText = "clip";
        ui.Host.Tap(Key.Tab);
        field.CaretPosition = caret;
        field.SelectionAnchorPosition = anchor;

        Play(ui, script);

        Assert.Equal(text, field.Text);
        Assert.Equal((caretAfter, anchorAfter), (field.CaretPosition, field.SelectionAnchorPosition));
        Assert.Equal(clipboard, ui.Host.Loop.Input.ClipboardText);
    }

    /// <summary>
    /// Within a burst a modifier applies to the keys after it. In the last row LeftShift,Home
    /// selects "hello" and LeftControl,X cuts it; the second burst then pastes it twice, giving
    /// "hellohello" with the caret at 10.
    /// </summary>
    [Theory]
    [InlineData("", "burst:Backspace,Backspace,Backspace,Backspace", "h", 1)]
    [InlineData("", "burst:Home,Delete,Delete", "llo", 0)]
    [InlineData("", "burst:Left,Left,Backspace", "helo", 2)] // presses keep the order they came in
    [InlineData("", "burst:Backspace,Left,Left", "hell", 2)]
    [InlineData("ab", "burst:Backspace", "helloa", 6)] // typed text goes in before the presses of its frame
    [InlineData("", "burst:LeftControl,A,Backspace", "", 0)]
    [InlineData("", "burst:LeftShift,Home,LeftControl,X burst:End,LeftShift,Insert,LeftShift,Insert", "hellohello", 10)]
    public void Every_press_within_one_frame_counts(string typed, string script, string text, int caret)
    {
        using var ui = new UiScene();
        var field = Field(ui, "Field", 100);
        field.Text = "hello";
        ui.Host.Tap(Key.Tab);
        field.CaretPosition = 5;
        // Put straight into the input's buffer, because Host.Type would run a frame and the text
        // would arrive before the burst. With "ab" the text becomes "helloab", and the Backspace
        // of the same frame leaves "helloa".
        ui.Host.Input.Typed.AddRange(typed);

        Play(ui, script);

        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    [Fact]
    public void A_key_pressed_again_before_the_frame_saw_it_released_counts_and_waits_the_repeat_delay_again()
    {
        using var ui = new UiScene();
        var field = Field(ui, "Field", 100);
        field.Text = new string('x', 40);
        ui.Host.Tap(Key.Tab);
        field.CaretPosition = 40;

        ui.Host.Press(Key.Backspace);
        // Shorter than the repeat delay, so only the press itself has erased a character.
        ui.Host.RunSeconds(0.3f);
        Assert.Equal(39, field.Text.Length);
        ui.Host.Input.Presses.Add(Key.Backspace); // released and pressed again between two frames
        ui.Host.RunFrame();
        Assert.Equal(38, field.Text.Length);
        // The key has now been down for over 0.6 seconds since the first press, long enough to
        // repeat if the delay still counted from there. The unchanged 38 shows that the second
        // press started it anew.
        ui.Host.RunSeconds(0.3f);
        Assert.Equal(38, field.Text.Length);
        ui.Host.RunSeconds(0.2f);
        Assert.True(field.Text.Length < 38, "the held key repeats once the delay has passed since the last press");
    }

    [Fact]
    public void The_selection_is_highlighted_behind_the_selected_characters_only_while_the_field_has_focus()
    {
        using var ui = new UiScene();
        var field = Field(ui, "Field", 100, InputContentType.Password);
        var other = Field(ui, "Other", 200);
        field.Text = "abcd";
        ui.Click(300, 130);
        // A click gives focus without selecting, and an empty selection has no highlight.
        Assert.Null(field.SelectionHighlight);

        Play(ui, "End shift+Left shift+Left");
        // A password is drawn as mask characters, so the highlight is measured in their width and
        // not in that of the letters.
        var mask = field.TextComponent!.MeasureWidth(new string(InputField.DefaultMask, 1));
        // The two values are the left and right edges: with four characters and the last two
        // selected, they run from 2 to 4 mask widths.
        Assert.Equal((2 * mask, 4 * mask), field.SelectionHighlight!.Value);

        ui.Click(300, 230);
        Assert.True(other.IsFocused);
        Assert.Null(field.SelectionHighlight);
        ui.Host.Type("x"); // the field that lost focus keeps its text and its selection is gone
        Assert.Equal("abcd", field.Text);
        Assert.Equal(field.CaretPosition, field.SelectionAnchorPosition);
    }

    [Fact]
    public void Several_tabs_within_one_frame_move_focus_as_many_controls_on()
    {
        using var ui = new UiScene();
        var fields = new[] { Field(ui, "First", 100), Field(ui, "Second", 200), Field(ui, "Third", 300) };

        ui.Host.Burst(Key.Tab, Key.Tab);
        Assert.True(fields[1].IsFocused);
        // Going backwards from the second field, the first Tab reaches the first field and the
        // next wraps round to the third.
        ui.Host.Burst(Key.LeftShift, Key.Tab, Key.Tab);
        Assert.True(fields[2].IsFocused);
        // Forwards from the third field the order wraps as well: first field, then second.
        ui.Host.Burst(Key.Tab, Key.Tab);
        Assert.True(fields[1].IsFocused);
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

        // No field has focus yet, so this text must turn up in neither of them.
        ui.Host.Type("ignored");
        ui.Click(300, 130);
        Assert.True(email.IsFocused);
        ui.Host.Type("me@example.org");
        ui.Host.Tap(Key.Tab);
        Assert.True(password.IsFocused);
        ui.Host.Type("pw");
        // Goes back to the email field and leaves it again without typing. Leaving ends the edit
        // even when nothing changed, hence two equal "end" entries in the list below.
        ui.Click(300, 130);
        ui.Click(300, 230);
        ui.Host.Type("!");
        ui.Host.Tap(Key.Enter);

        Assert.Equal("me@example.org", email.Text);
        Assert.Equal("pw!", password.Text);
        // The password field has only a submit listener, so its own loss of focus leaves no entry.
        Assert.Equal(["end:me@example.org", "end:me@example.org", "submit:pw!"], events);
        // Submitting with Enter does not take the focus away, and only the focused field shows its
        // caret.
        Assert.True(password.IsFocused);
        Assert.True(password.Caret!.Enabled);
        Assert.False(email.Caret!.Enabled);
    }

    [Fact]
    public void A_password_field_never_hands_its_text_to_the_renderer()
    {
        using var ui = new UiScene();
        var password = Field(ui, "Password", 100, InputContentType.Password);
        // Half the password is typed and half pasted, so both ways into the field are covered.
        ui.Host.Loop.Input.ClipboardText = "ter2";
        ui.Click(300, 130);
        ui.Host.Type("hun");
        ui.Host.Press(Key.LeftControl);
        ui.Host.Tap(Key.V);
        ui.Host.Release(Key.LeftControl);
        ui.Host.RunFrame();

        Assert.Equal("hunter2", password.Text);
        Assert.Equal(new string(InputField.DefaultMask, 7), password.TextComponent!.Value);
        // Brings the canvas's element list up to date before it is read as the set of things to
        // draw.
        ui.Canvas.UpdateLayout();
        var drawn = ui.Canvas.Elements.Select(e => e.Graphic).OfType<Text>().Select(t => t.Value).ToList();
        Assert.Contains(new string(InputField.DefaultMask, 7), drawn);
        // Looks for the typed and the pasted part separately, so a leak of either one is found
        // even if the whole word never appears.
        Assert.DoesNotContain(drawn, t => t.Contains("hun", StringComparison.Ordinal) || t.Contains("ter", StringComparison.Ordinal));
    }

    [Fact]
    public void A_revealed_password_is_drawn_as_typed_yet_still_never_reaches_the_clipboard()
    {
        using var ui = new UiScene();
        var password = Field(ui, "Password", 100, InputContentType.Password);
        ui.Host.Loop.Input.ClipboardText = "clip";
        ui.Click(300, 130);
        ui.Host.Type("hunter2");
        // Changes only what is shown, and at once: the text component has the plain text before
        // another frame runs.
        password.Revealed = true;
        Assert.Equal("hunter2", password.TextComponent!.Value);

        // The field refuses copy and cut by its content type, not by what is visible, so the text
        // stays as well.
        Play(ui, "ctrl+A ctrl+C ctrl+X");
        Assert.Equal("clip", ui.Host.Loop.Input.ClipboardText);
        Assert.Equal("hunter2", password.Text);

        password.Revealed = false;
        Assert.Equal(new string(InputField.DefaultMask, 7), password.TextComponent.Value);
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
        // The limit of 30 leaves room for 5 of the 40 pasted characters; the paste is cut short,
        // not refused.
        Assert.Equal(new string('x', 25) + "ppppp", field.Text);

        ui.Host.Press(Key.Backspace);
        ui.Host.RunSeconds(0.4f);
        // After 0.4 seconds only the first press has counted; repeating has not begun.
        Assert.Equal(29, field.Text.Length);
        ui.Host.RunSeconds(0.4f);
        ui.Host.Release(Key.Backspace);
        ui.Host.RunFrame();
        // The next 0.4 seconds must erase 7 to 15 more characters. The range leaves room for the
        // exact moment the repeat starts and for its rate.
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

        // The text's parent is the masked text area made by Field, so this is the visible part
        // that the caret must not leave.
        var area = field.TextComponent!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        var caret = field.Caret!.RectTransform.CanvasRect;
        Assert.InRange(caret.X, area.X, area.Right);
        Assert.True(field.TextComponent.RectTransform.CanvasRect.X < area.X, "the text has scrolled left");

        ui.Host.Tap(Key.Home);
        // With the caret at the start the text scrolls all the way back, so the caret stands at
        // the area's left edge.
        Assert.Equal(area.X, field.Caret.RectTransform.CanvasRect.X, 1);
    }
}
