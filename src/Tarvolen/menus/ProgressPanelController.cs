using System.Globalization;
using System.Text;
using Tarvolen.Engine;
using Tarvolen.Server.Games;

namespace Tarvolen;

/// <summary>
/// The start menu's progress panel: fetches the player's game records from the service each time it opens, shows
/// them on its plots, and exports them into the data folder as the rounds' CSV (with what each of its columns means)
/// and the records' JSON.
/// </summary>
public sealed class ProgressPanelController : Behaviour
{
    /// <summary>Pages of 100 records; enough for years of daily play, and a bound on a damaged answer's loop.</summary>
    public const int MaxPages = 100;

    public const string FetchingLine = "Fetching your sessions\u2026";

    public const string EmptyLine = "No sessions yet. Play one and your progress shows here.";

    public const string NoEstimateLine = "No estimate yet: take a Speed test, or play Core sessions with enough rounds";

    /// <summary>The speed plot's second series, the Speed tests' results, by the name its legend and latest line give it.</summary>
    public const string SpeedTestSeries = "Speed test";

    // Scene references, set by the scene.
    public ProgressPlot? levelPlot;
    public ProgressPlot? accuracyPlot;
    public ProgressPlot? thresholdPlot;
    public Text? summaryText;
    public Button? exportButton;
    public Text? exportText;

    /// <summary>Opens the folder the last export went to; shown once there is one.</summary>
    public Button? openFolderButton;

    private ApiService? api;
    private List<StoredGameRecord>? records;

    /// <summary>The running or last fetch; tests wait for it.</summary>
    public Task? Fetching { get; private set; }

    /// <summary>The running or last export; tests wait for it.</summary>
    public Task? Exporting { get; private set; }

    public IReadOnlyList<StoredGameRecord> Records => records ?? [];

    /// <summary>The files of the last export, once they are written: the rounds, their columns' meanings, the records.</summary>
    public (string Csv, string Columns, string Json)? LastExport { get; private set; }

    protected override void OnEnable()
    {
        // Added outside a scene's build, the component is enabled at once, before its fields are set: no opening yet.
        if (summaryText is not null)
        {
            Refresh();
        }
    }

    /// <summary>Fetches the records again (a session may have ended since the panel last showed).</summary>
    public void Refresh()
    {
        if (Fetching is { IsCompleted: false })
        {
            return;
        }

        Fetching = FetchAsync();
        Fetching.Forget("ProgressPanelController.Refresh");
    }

    /// <summary>The panel's "Open folder" button: the last export's folder in the system's file manager.</summary>
    public void OpenExportFolder()
    {
        if (LastExport is { } export && Path.GetDirectoryName(export.Csv) is { } folder)
        {
            Application.OpenFolder(folder);
        }
    }

    /// <summary>The panel's "Export my data" button.</summary>
    public void ExportMyData()
    {
        if (Exporting is { IsCompleted: false })
        {
            return;
        }

        Exporting = ExportAsync();
        Exporting.Forget("ProgressPanelController.ExportMyData");
    }

    private async Task FetchAsync()
    {
        SetText(summaryText, FetchingLine);
        // another player may have signed in since: nothing of the last fetch may be exported now
        records = null;
        if (exportButton is not null)
        {
            exportButton.Interactable = false;
        }

        List<StoredGameRecord> fetched;
        try
        {
            fetched = await FetchAllAsync(api ??= GameContext.Current.SignIn.NewClient());
        }
        catch (Exception e)
        {
            Log.Warning($"ProgressPanelController.FetchAsync: {e.Message}");
            if (IsLive(this))
            {
                SetText(summaryText, "Your sessions could not be fetched: " + Reason(e));
                Show(null);
            }

            return;
        }

        if (!IsLive(this))
        {
            return;
        }

        records = fetched;
        Show(ProgressHistory.From(fetched));
        if (exportButton is not null)
        {
            exportButton.Interactable = fetched.Count > 0;
        }

        Log.Info($"ProgressPanelController.FetchAsync {fetched.Count} records");
    }

    private static async Task<List<StoredGameRecord>> FetchAllAsync(ApiService service)
    {
        var all = new List<StoredGameRecord>();
        long? before = null;
        for (var page = 0; page < MaxPages; page++)
        {
            var answer = await service.ListRecords(before);
            if (answer is null)
            {
                break;
            }

            all.AddRange(answer.records);
            // an older page must start below this one, or the answer is not one to follow
            if (answer.NextBefore is not { } next || (before is { } previous && next >= previous))
            {
                break;
            }

            before = next;
        }

        return all;
    }

    /// <summary>The history on the plots; absent: blank plots, as after a failed fetch.</summary>
    private void Show(ProgressHistory? history)
    {
        if (history is null)
        {
            levelPlot?.Show([], "");
            accuracyPlot?.Show([], "");
            thresholdPlot?.Show([], "");
            SetText(thresholdPlot?.titleText, ThresholdTitle(null));
            return;
        }

        SetText(summaryText, Summary(history));
        SetText(thresholdPlot?.titleText, ThresholdTitle(history.ThresholdBasis));
        levelPlot?.Show(history.CoreLevels, history.Sessions == 0 ? null : "No Core sessions yet");
        accuracyPlot?.Show(history.Accuracy);
        thresholdPlot?.Show(history.Thresholds, history.Sessions == 0 ? null : NoEstimateLine, history.SpeedTests);
    }

    /// <summary>
    /// The speed plot's title, naming the basis of its degrees once it has some (the unit is in the latest line, and a
    /// card has no room for both).
    /// </summary>
    public static string ThresholdTitle(string? basis) => basis is null ? "Speed estimate (deg/s)" : $"Speed estimate ({basis})";

    internal static string Summary(ProgressHistory history)
    {
        var sessions = Sessions(history);
        return history.ThresholdsInOtherBasis switch
        {
            0 => sessions,
            var left => $"{sessions} The speed plot shows {history.ThresholdBasis} degrees; {left} {Other(history.ThresholdBasis)} estimate{(left == 1 ? " is" : "s are")} left off.",
        };
    }

    private static string Other(string? basis) => basis == DegreesBasis.CalibratedName ? DegreesBasis.NominalName : DegreesBasis.CalibratedName;

    private static string Sessions(ProgressHistory history) => history switch
    {
        { Sessions: 0 } => EmptyLine,
        { Sessions: 1, First: { } only } => $"1 session, on {Day(only)}.",
        { First: { } first, Last: { } last } when Day(first) == Day(last) => $"{history.Sessions} sessions, all on {Day(first)}.",
        { First: { } first, Last: { } last } => $"{history.Sessions} sessions, from {Day(first)} to {Day(last)}.",
        _ => "",
    };

    private static string Day(DateTimeOffset date) => date.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    private async Task ExportAsync()
    {
        if (records is null)
        {
            Refresh();
            await Fetching!;
        }

        if (records is not { Count: > 0 } all || !IsLive(this))
        {
            return;
        }

        var stored = all.OrderBy(r => r.id).Select(r => new ExportedRecord(r.id, r.ReceivedAt.UtcDateTime, r.record)).ToList();
        var folder = GlobalVariables.LocalDataFilePath;
        var stamp = Clock.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var csv = Path.GetFullPath(Path.Combine(folder, $"tarvolen-rounds-{stamp}.csv"));
        var columns = Path.GetFullPath(Path.Combine(folder, $"tarvolen-rounds-{stamp}-columns.md"));
        var json = Path.GetFullPath(Path.Combine(folder, $"tarvolen-records-{stamp}.json"));
        try
        {
            var text = new StringWriter(CultureInfo.InvariantCulture);
            var rounds = RecordExport.WriteCsv(text, stored);
            AppPaths.WritePrivateFile(csv, Encoding.UTF8.GetBytes(text.ToString()));
            AppPaths.WritePrivateFile(columns, Encoding.UTF8.GetBytes(RecordExport.DataDictionary));
            using var buffer = new MemoryStream();
            RecordExport.WriteJson(buffer, stored);
            AppPaths.WritePrivateFile(json, buffer.ToArray());
            LastExport = (csv, columns, json);
            SetText(exportText, ExportLine(rounds, stored.Count, csv, columns, json));
            openFolderButton?.GameObject.SetActive(true);
            Log.Info($"ProgressPanelController.ExportMyData wrote {csv}, {columns} and {json}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ProgressPanelController.ExportMyData: {e.Message}");
            SetText(exportText, "Your data could not be saved: " + e.Message);
        }
    }

    /// <summary>What an export saved, counted in words that fit one as well as many.</summary>
    internal static string ExportLine(int rounds, int records, string csv, string columns, string json)
    {
        var culture = CultureInfo.CurrentCulture;
        var roundsPart = rounds == 1 ? "1 round" : rounds.ToString(culture) + " rounds";
        var recordsPart = records == 1 ? "your 1 session record" : "all " + records.ToString(culture) + " session records";
        return $"Saved {roundsPart} to {csv},\nwhat each of its columns means to {columns}\nand {recordsPart} to {json}";
    }

    private static string Reason(Exception e) => e switch
    {
        AuthenticationFailureException => "you are signed out; please sign in again.",
        ServiceRefusalException => e.Message,
        _ => "the service did not answer. Please try again in a moment.",
    };

    private static void SetText(Text? text, string value)
    {
        if (text is not null && IsLive(text))
        {
            text.Value = value;
        }
    }
}
