using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// The "Join a team" panel: a team's code, what joining would let its coach see, joining and leaving, the teams the
/// player is in, and whether and how the player is compared with other players. Every exchange with the service runs
/// one at a time; a failure shows one line and leaves what was shown.
/// </summary>
public sealed class TeamsPanelController : Behaviour
{
    public const string NoCodeLine = "Type the code your coach gave you.";
    public const string NoTeamsLine = "You are not in a team.";

    // Scene references, set by the scene.
    public InputField? codeField;
    public Text? errorText;
    public GameObject? previewBlock;
    public Text? previewNameText;
    public Text? previewCoachText;
    public Text? previewSeesText;
    public Text? previewProtocolText;
    public Button? joinButton;
    public Button? cancelButton;
    public Text? teamsText;
    public TeamRow[] teamRows = [];
    public GameObject? confirmBlock;
    public Text? confirmText;
    public Button? confirmLeaveButton;
    public Toggle? consentToggle;
    public SpeedTestSettingsPanel.Choice[] ageChoices = [];
    public SpeedTestSettingsPanel.Choice[] levelChoices = [];
    public Text? normsText;

    private string? previewedCode;
    private TeamMembership? leaving;
    private NormsAnswer? norms;
    private int shownTeams = -1;

    /// <summary>The exchange with the service under way, if any; the panel takes no other until it is over.</summary>
    public Task? Pending { get; private set; }

    /// <summary>The age bands and levels offered until the service names its own.</summary>
    public static readonly string[] AgeBands = ["under-13", "13-17", "18-29", "30-44", "45-59", "60-plus"];

    public static readonly string[] Levels = ["recreational", "club", "competitive", "elite"];

    private static SignIn Account => GameContext.Current.SignIn;

    private bool Busy => Pending is { IsCompleted: false };

    protected override void Update()
    {
        if (Account.Teams.Version != shownTeams)
        {
            ShowTeams();
        }
    }

    /// <summary>Opens afresh: an empty code field with the focus, the teams known, then the service's own lists.</summary>
    public void Open()
    {
        if (codeField is not null)
        {
            codeField.Text = "";
        }

        previewedCode = null;
        leaving = null;
        Show(previewBlock, false);
        Show(confirmBlock, false);
        SetError("");
        ShowTeams();
        Run(async client =>
        {
            await Account.Teams.TryRefreshAsync(client);
            ShowNorms(await client.GetNormsAsync());
        });
    }

    /// <summary>Enter in the code field, or its button: what joining that team would mean.</summary>
    public void SubmitCode()
    {
        var code = codeField?.Text.Trim() ?? "";
        if (code.Length == 0)
        {
            SetError(NoCodeLine);
            return;
        }

        Run(async client =>
        {
            var preview = await client.PreviewAsync(code);
            previewedCode = code;
            ShowPreview(preview);
        });
    }

    public void Join()
    {
        if (previewedCode is not { } code)
        {
            return;
        }

        Run(async client =>
        {
            await client.JoinAsync(code);
            previewedCode = null;
            Show(previewBlock, false);
            if (codeField is not null)
            {
                codeField.Text = "";
            }

            Account.Teams.Set(await client.ListAsync());
        });
    }

    /// <summary>The coaches' dashboard of the service this game signs in to, in the system's browser.</summary>
    public void OpenDashboard()
    {
        if (DashboardAddress(Account.Service.BaseAddress) is { } address)
        {
            Application.OpenURL(address);
        }
        else
        {
            SetError(NoServiceLine);
        }
    }

    public const string NoServiceLine = "The service has not started yet; try again in a moment.";

    /// <summary>Where the service at <paramref name="baseAddress"/> serves the dashboard; none before the address is known.</summary>
    public static string? DashboardAddress(string? baseAddress) =>
        baseAddress is null ? null : ServiceSettings.CheckBaseAddress(baseAddress).TrimEnd('/') + "/dashboard";

    public void CancelPreview()
    {
        previewedCode = null;
        Show(previewBlock, false);
        SetError("");
        if (codeField is not null)
        {
            EventSystem.Current?.SetSelectedGameObject(codeField.GameObject);
        }
    }

    /// <summary>A team's "Leave": asked once before it is done.</summary>
    public void AskLeave(int row)
    {
        var teams = Account.Teams.Teams;
        if (row < 0 || row >= teams.Count)
        {
            return;
        }

        leaving = teams[row];
        Set(confirmText, LeaveQuestion(leaving));
        Show(confirmBlock, true);
        if (confirmLeaveButton is not null)
        {
            EventSystem.Current?.SetSelectedGameObject(confirmLeaveButton.GameObject);
        }
    }

    public static string LeaveQuestion(TeamMembership team) =>
        $"Leave {team.Name}? {team.Coach} will no longer see your figures.";

    public void ConfirmLeave()
    {
        if (leaving is not { } team)
        {
            return;
        }

        Run(async client =>
        {
            await client.LeaveAsync(team.TeamId);
            leaving = null;
            Show(confirmBlock, false);
            // Gone from the list at once; the service's own list follows.
            Account.Teams.Set([.. Account.Teams.Teams.Where(t => t.TeamId != team.TeamId)]);
            await Account.Teams.TryRefreshAsync(client);
        });
    }

    public void CancelLeave()
    {
        leaving = null;
        Show(confirmBlock, false);
    }

    /// <summary>Whether the panel has a question of its own open, which Escape closes before the panel.</summary>
    public bool CloseQuestion()
    {
        if (confirmBlock is { ActiveSelf: true })
        {
            CancelLeave();
            return true;
        }

        if (previewBlock is { ActiveSelf: true })
        {
            CancelPreview();
            return true;
        }

        return false;
    }

    public void SetConsent(bool consent) => SendNorms(consent, norms?.AgeBand, norms?.Level);

    /// <summary>An age band's button: chooses it, or takes the choice back when it was chosen.</summary>
    public void ChooseAgeBand(int index) =>
        SendNorms(norms?.Consent ?? false, Toggled(norms?.AgeBand, AgeBands[index]), norms?.Level);

    public void ChooseLevel(int index) =>
        SendNorms(norms?.Consent ?? false, norms?.AgeBand, Toggled(norms?.Level, Levels[index]));

    /// <summary>An age band as a player reads it: "18–29", "under 13", "60 and over".</summary>
    public static string AgeBandWords(string band) => band switch
    {
        "under-13" => "under 13",
        "60-plus" => "60 and over",
        _ => band.Replace('-', '\u2013'),
    };

    /// <summary>A level as a player reads it: "Club".</summary>
    public static string LevelWords(string level) =>
        level.Length == 0 ? level : char.ToUpperInvariant(level[0]) + level[1..];

    /// <summary>The norm in one line: the percentile with its group and n, or why there is none.</summary>
    public static string NormLine(NormsAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (answer.Norm is { } norm)
        {
            var aged = answer.AgeBand is { } band ? " aged " + AgeBandWords(band) : "";
            var level = answer.Level is { } l ? $" ({LevelWords(l)})" : "";
            return $"Faster than {norm.Percentile}% of {norm.N} players{aged}{level} at {norm.Balls} balls";
        }

        return answer.Message is { Length: > 0 } message ? LevelWords(message) + "." : "";
    }

    private static string? Toggled(string? current, string chosen) => current == chosen ? null : chosen;

    private void SendNorms(bool consent, string? ageBand, string? level) =>
        Run(async client => ShowNorms(await client.UpdateNormsAsync(consent, ageBand, level)));

    private void Run(Func<TeamClient, Task> work)
    {
        if (Busy)
        {
            return;
        }

        SetError("");
        Pending = Guarded(work);
    }

    private async Task Guarded(Func<TeamClient, Task> work)
    {
        try
        {
            await work(new TeamClient(Account));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"TeamsPanelController: {e.Message}");
            SetError(e is InvalidOperationException && Account.Stores.UserAuthDataService?.Data?.token is null
                ? SignInFlow.ExpiredMessage
                : SignInFlow.Describe(e, Account.Service));
        }
    }

    private void ShowPreview(TeamPreview preview)
    {
        Set(previewNameText, preview.Name);
        Set(previewCoachText, "Coach: " + preview.Coach);
        Set(previewSeesText, $"{preview.Coach} will see:\n" + string.Join("\n", preview.Sees.Select(s => "\u2022 " + s)));
        Set(previewProtocolText, preview.Protocol is { } protocol ? ProtocolLine(protocol) : "");
        Show(previewBlock, true);
        if (joinButton is not null)
        {
            EventSystem.Current?.SetSelectedGameObject(joinButton.GameObject);
        }
    }

    /// <summary>A study's protocol in one line: its sessions, modes and Speed test.</summary>
    public static string ProtocolLine(StudyProtocol protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        var modes = string.Join(" and ", protocol.Modes.Select(ModeWords));
        var test = protocol.SpeedTest is { } t ? $"; Speed tests of {t.Balls} balls, {t.Trials} trials" : "";
        return $"Study: {protocol.Sessions} sessions of {modes}{test}, the same trials for every participant.";
    }

    private static string ModeWords(string mode) => mode switch
    {
        "CoreTraining" => "Core training",
        "CustomTraining" => "Custom training",
        "AssessmentTraining" => "Assessment",
        "SpeedTest" => "Speed test",
        _ => mode,
    };

    private void ShowTeams()
    {
        shownTeams = Account.Teams.Version;
        var teams = Account.Teams.Teams;
        Set(teamsText, teams.Count == 0 ? NoTeamsLine : "Your teams");
        for (var i = 0; i < teamRows.Length; i++)
        {
            var row = teamRows[i];
            row.Root.SetActive(i < teams.Count);
            if (i < teams.Count)
            {
                var team = teams[i];
                Set(row.Label, $"{team.Name} \u00B7 {team.Coach}" + (team.IsStudy ? " \u00B7 study" : ""));
            }
        }
    }

    private void ShowNorms(NormsAnswer answer)
    {
        norms = answer;
        consentToggle?.SetIsOnWithoutNotify(answer.Consent);
        foreach (var choice in ageChoices)
        {
            choice.ChosenMark.SetActive(answer.AgeBand == AgeBands[choice.Value]);
        }

        foreach (var choice in levelChoices)
        {
            choice.ChosenMark.SetActive(answer.Level == Levels[choice.Value]);
        }

        Set(normsText, NormLine(answer));
    }

    private void SetError(string line) => Set(errorText, line);

    private static void Show(GameObject? block, bool shown) => block?.SetActive(shown);

    private static void Set(Text? text, string value)
    {
        if (text is not null && text.Value != value)
        {
            text.Value = value;
        }
    }

    /// <summary>One team's row: its name and coach, and its "Leave".</summary>
    public sealed record TeamRow(GameObject Root, Text Label, Button Leave);
}
