/*
 * Builds the teams card in code and wires it to a TeamsPanelController, which receives the labels,
 * fields and hidden blocks it later works with. Create adds the controller first, because nearly
 * every button binds one of its methods, then lays out two columns with a running y that grows
 * downward. On the left, the team list and the team preview start at the same y; the preview and
 * the leave question start inactive. The right column holds the consent toggle, the age and level
 * choices and the result line.
 */
using System.Numerics;
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The "Join a team" panel over the start menu: the code and the preview or the player's teams on the left, the
/// comparison with other players on the right.
/// </summary>
public static class TeamsPanel
{
    /// <summary>
    /// The left column has a fixed width, so a change here goes entirely to the right column; a
    /// change to Height moves the bottom buttons and stretches the preview block.
    /// </summary>
    public const float Width = 920f;
    public const float Height = 590f;
    /// <summary>
    /// Rows are built once, up front. Each extra one pushes the leave question down by a control
    /// height plus 6, and nothing here checks that it still ends inside Height.
    /// </summary>
    public const int TeamRows = 4;

    private const float Pad = Look.PanelPadding;
    private const float Left = 420f;
    private const float RightX = Pad + Left + 40f;
    /// <summary>
    /// Works out as 460 minus twice Pad, since 420 goes to the left column and 40 to the gutter.
    /// </summary>
    private const float Right = Width - RightX - Pad;
    /// <summary>
    /// Three of these with two gaps of 10 take 392 units, so a row fits in Right only while Pad is
    /// at most 34.
    /// </summary>
    private const float ChoiceWidth = 124f;

    /// <summary>
    /// Returns the card's root still active; showing and hiding it is up to the caller.
    /// </summary>
    public static GameObject Create(Transform parent, StartMenuSceneController menu)
    {
        var card = Widgets.Card(parent, "Teams Panel");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(Width, Height), new Vector2(0, 30));
        var t = card.Transform;
        var c = card.GameObject.AddComponent<TeamsPanelController>();
        Widgets.Label(t, "Join a team", Look.HeadingSize * 0.8f, Look.Text, bold: true, name: "Title").At(Pad, Pad - 4, Left, 44);

        var y = Pad + 52f;
        Widgets.Label(t, "Team code", Look.CaptionSize, Look.TextMuted, bold: true, name: "Code Caption").At(Pad, y, Left, 20);
        c.codeField = Widgets.InputField(t, "K7QF-3MZP").At(Pad, y + 22, Left - 110, Look.ControlHeight);
        c.codeField.GameObject.Name = "Code Field";
        // Submitting the field and pressing Show both run SubmitCode, so the two ways of entering
        // a code can't drift apart.
        c.codeField.OnSubmit.AddListener(_ => c.SubmitCode());
        Widgets.Button(t, "Show", c.SubmitCode).At(Pad + Left - 100, y + 22, 100, Look.ControlHeight).GameObject.Name = "Show Team Button";
        y += 22 + Look.ControlHeight + 6;
        c.errorText = Widgets.Label(t, "", Look.SmallSize, Look.Error, TextAnchor.UpperLeft, name: "Error Line").At(Pad, y, Left, 44);
        // The error line's 44 units plus a gap of 4; it sits above the preview's top edge, so it
        // stays readable while a preview is open.
        y += 48;

        TeamsBlock(t, c, y);
        c.previewBlock = PreviewBlock(t, c, y);
        NormsBlock(t, c);

        // For the coach beside the players: the service this game talks to serves the dashboard too.
        Widgets.Button(t, "Coaches' dashboard", c.OpenDashboard, ButtonStyle.Secondary)
            .At(RightX, Height - Pad - Look.ControlHeight, Right - 160 - Look.Gap, Look.ControlHeight).GameObject.Name = "Dashboard Button";
        // The one button here that calls the menu instead of the controller. Its left edge is
        // Right minus 160 into the column, which leaves exactly Look.Gap after the dashboard
        // button.
        Widgets.Button(t, "Close", menu.ShowSelectTrainingModePanel, ButtonStyle.Secondary)
            .At(Width - Pad - 160, Height - Pad - Look.ControlHeight, 160, Look.ControlHeight).GameObject.Name = "Close Teams Button";
        return card.GameObject;
    }

    /// <summary>
    /// Expects the same y as TeamsBlock, otherwise the opaque panel would not cover the team list
    /// from its heading down. Children are placed relative to the block, so their coordinates start
    /// again at 0.
    /// </summary>
    private static GameObject PreviewBlock(Transform t, TeamsPanelController c, float y)
    {
        // Opaque, so it lies over the list of teams while the player decides.
        var block = Widgets.Panel(t, "Preview", Look.Panel, 0);
        block.At(Pad, y, Left, Height - Pad - y);
        var b = block.Transform;
        c.previewNameText = Widgets.Label(b, "", Look.BodySize, Look.Text, bold: true, name: "Team Name").At(0, 0, Left, 30);
        c.previewCoachText = Widgets.Label(b, "", Look.SmallSize, Look.TextMuted, name: "Coach").At(0, 32, Left, 24);
        c.previewSeesText = Widgets.Label(b, "", Look.SmallSize, Look.Text, TextAnchor.UpperLeft, name: "Sees").At(0, 64, Left, 160);
        c.previewSeesText.LineSpacing = 1.1f;
        c.previewProtocolText = Widgets.Label(b, "", Look.CaptionSize, Look.Accent, TextAnchor.UpperLeft, name: "Protocol").At(0, 228, Left, 44);
        var half = (Left - Look.Gap) / 2;
        // The block's own height less one control, which puts the buttons flush with its bottom
        // edge. The protocol line ends at 228 + 44 = 272, so this must stay at 272 or more to
        // avoid an overlap.
        var buttons = Height - Pad - y - Look.ControlHeight;
        c.joinButton = Widgets.Button(b, "Join", c.Join).At(0, buttons, half, Look.ControlHeight);
        c.joinButton.GameObject.Name = "Join Button";
        c.cancelButton = Widgets.Button(b, "Cancel", c.CancelPreview, ButtonStyle.Secondary).At(half + Look.Gap, buttons, half, Look.ControlHeight);
        c.cancelButton.GameObject.Name = "Cancel Join Button";
        block.GameObject.SetActive(false);
        return block.GameObject;
    }

    /// <summary>
    /// Takes y by value: its steps down the list don't reach Create, which passes the unchanged y
    /// on to the preview.
    /// </summary>
    private static void TeamsBlock(Transform t, TeamsPanelController c, float y)
    {
        c.teamsText = Widgets.Label(t, TeamsPanelController.NoTeamsLine, Look.ControlTextSize, Look.Text, bold: true, name: "Teams Heading").At(Pad, y, Left, 30);
        y += 34;
        var rows = new TeamsPanelController.TeamRow[TeamRows];
        for (var i = 0; i < TeamRows; i++)
        {
            // A copy for each pass: a lambda capturing i itself would see its final value,
            // TeamRows, and every Leave button would ask about a row that doesn't exist.
            var index = i;
            var row = RectTransform.Create($"Team Row {i}", t);
            row.Place(Vector2.Zero, new Vector2(Left, Look.ControlHeight), new Vector2(Pad, y));
            var label = Widgets.Label(row.Transform, "", Look.SmallSize, Look.Text, name: "Team").At(0, 0, Left - 110, Look.ControlHeight);
            // Begins at 320 in the row, 10 after the label's 310, and ends at 420, level with the
            // code field's Show button. It only asks; ConfirmLeave is bound to the button in the
            // question below.
            var leave = Widgets.Button(row.Transform, "Leave", () => c.AskLeave(index), ButtonStyle.Secondary).At(Left - 100, 0, 100, Look.ControlHeight);
            leave.GameObject.Name = $"Leave Team {i} Button";
            rows[i] = new TeamsPanelController.TeamRow(row.GameObject, label, leave);
            // Rows start hidden and without text, yet each keeps its slot, so hiding one does not
            // move the others.
            row.GameObject.SetActive(false);
            y += Look.ControlHeight + 6;
        }

        c.teamRows = rows;
        var confirm = RectTransform.Create("Leave Question", t);
        // One question block serves every row, placed beneath the last slot even when fewer rows
        // show.
        confirm.Place(Vector2.Zero, new Vector2(Left, 50 + Look.ControlHeight), new Vector2(Pad, y + 4));
        c.confirmText = Widgets.Label(confirm.Transform, "", Look.SmallSize, Look.Text, TextAnchor.UpperLeft, name: "Question").At(0, 0, Left, 46);
        var half = (Left - Look.Gap) / 2;
        c.confirmLeaveButton = Widgets.Button(confirm.Transform, "Leave", c.ConfirmLeave).At(0, 50, half, Look.ControlHeight);
        c.confirmLeaveButton.GameObject.Name = "Confirm Leave Button";
        Widgets.Button(confirm.Transform, "Stay", c.CancelLeave, ButtonStyle.Secondary).At(half + Look.Gap, 50, half, Look.ControlHeight)
            .GameObject.Name = "Stay In Team Button";
        confirm.GameObject.SetActive(false);
        c.confirmBlock = confirm.GameObject;
    }

    private static void NormsBlock(Transform t, TeamsPanelController c)
    {
        var y = Pad + 6f;
        Widgets.Label(t, "Compared with others", Look.ControlTextSize, Look.Text, bold: true, name: "Norms Heading").At(RightX, y, Right, 30);
        y += 40;
        c.consentToggle = Widgets.Toggle(t, "Compare me with other players", c.consentToggle?.IsOn ?? false, c.SetConsent).At(RightX, y, Right, 34);
        c.consentToggle.GameObject.Name = "Compare Toggle";
        y += 38;
        Widgets.Label(t, "Your Speed-test threshold among players who agreed, of your age and level if you give them.",
            Look.CaptionSize, Look.TextMuted, TextAnchor.UpperLeft, name: "Norms Line").At(RightX, y, Right, 40);
        y += 48;
        // Buttons follow the order of AgeBands, and ChooseAgeBand receives the position in that
        // list, not the words. The ref y makes the level group start below however many rows this
        // one needed.
        c.ageChoices = Choices(t, "Age", TeamsPanelController.AgeBands.Select(TeamsPanelController.AgeBandWords).ToArray(), c.ChooseAgeBand, ref y);
        c.levelChoices = Choices(t, "Level", TeamsPanelController.Levels.Select(TeamsPanelController.LevelWords).ToArray(), c.ChooseLevel, ref y);
        c.normsText = Widgets.Label(t, "", Look.SmallSize, Look.Accent, TextAnchor.UpperLeft, bold: true, name: "Norm").At(RightX, y + 4, Right, 60);
    }

    // Three to a row, under a caption.
    private static SpeedTestSettingsPanel.Choice[] Choices(Transform t, string caption, string[] words, Action<int> choose, ref float y)
    {
        Widgets.Label(t, caption, Look.CaptionSize, Look.TextMuted, bold: true, name: caption + " Caption").At(RightX, y, Right, 20);
        y += 22;
        var choices = new SpeedTestSettingsPanel.Choice[words.Length];
        for (var i = 0; i < words.Length; i++)
        {
            // Copied for the same reason as in the team rows: each button must report its own
            // position.
            var index = i;
            var (button, mark) = Widgets.ChoiceButton(t, caption, words[i], () => choose(index));
            // Column is the remainder and row the quotient of dividing by 3: the fifth word, i =
            // 4, lands in column 1 of row 1, 134 units right of RightX and one row down.
            button.At(RightX + (i % 3) * (ChoiceWidth + 10), y + (i / 3) * (Look.ControlHeight + 8), ChoiceWidth, Look.ControlHeight);
            // No choice is marked at first, and clicking only calls choose; the marks are handed
            // back in the returned array for the controller to switch.
            mark.SetActive(false);
            choices[i] = new SpeedTestSettingsPanel.Choice(i, button, mark);
        }

        // Adding 2 before the division rounds up to whole rows: 3 words give 5 / 3 = 1 row, 4 give
        // 6 / 3 = 2. An empty list gives 0 rows, leaving just the caption and the gap of 10.
        y += ((words.Length + 2) / 3) * (Look.ControlHeight + 8) + 10;
        return choices;
    }
}
