using Tarvolen.Engine;

namespace Tarvolen;

// The session as the programme keeps it: its role, asked for as it starts; its entry, kept as it ends or is left; and
// the banners that tell the player the level moved or beat their best.
public partial class TrainingSceneController
{
    private string programmeRole = ProgrammeRole.Extra;
    private int? bestLevelBefore;
    private bool bestAnnounced;
    private string? pendingBanner;

    /// <summary>The line the pre-session menu shows after a session was left: what was kept and whether it counts.</summary>
    internal string? LeftSessionLine { get; private set; }

    /// <summary>Asks the programme, as a session starts, what this session is to it.</summary>
    private void BeginProgrammeSession()
    {
        var programme = GameContext.Current.SignIn.Programme.Today;
        var mode = GlobalVariables.TrainingMode;
        programmeRole = mode is TrainingMode.Core or TrainingMode.Custom or TrainingMode.Assessment or TrainingMode.SpeedTest
            ? programme.RoleForNew(ProgrammeKind.Of(mode), mode == TrainingMode.SpeedTest ? speedTest.Balls : null)
            : ProgrammeRole.Extra;
        bestLevelBefore = programme.BestCoreLevel;
        bestAnnounced = false;
        pendingBanner = null;
        LeftSessionLine = null;
    }

    /// <summary>The rounds of the session with a verdict so far.</summary>
    private int RoundsPlayed => gamePhase == GamePhase.Result || !GamePhase.IsInRound(gamePhase) ? currentTrainingRound : currentTrainingRound - 1;

    /// <summary>Keeps the session's entry for the programme and sends it with the next sync.</summary>
    private void KeepProgrammeEntry(int roundsPlayed, bool partial, double accuracy)
    {
        var mode = GlobalVariables.TrainingMode;
        var entry = ProgrammeEntryOf(mode, programmeRole, Clock.UtcNow, DateOnly.FromDateTime(Clock.Now.DateTime), totalTrainingRounds, roundsPlayed, partial,
            accuracy, startLevelIndex, lastLevelIndex, Measurement.RoundTrials.Take(roundsPlayed), speedTest.Balls, LastSpeedTestResult());
        var game = GameContext.Current;
        game.SignIn.Programme.Add(entry);
        ProgrammeStore.SyncSoon(game);
    }

    /// <summary>The entry a session leaves, from what it played.</summary>
    internal static ProgrammeEntry ProgrammeEntryOf(TrainingMode mode, string role, DateTimeOffset at, DateOnly day, int roundsPlanned, int roundsPlayed,
        bool partial, double accuracy, int startLevel, int endLevel, IEnumerable<RoundTrial> rounds, int testBalls, SpeedTestResult? test)
    {
        var levelled = mode is TrainingMode.Core or TrainingMode.Assessment;
        var played = rounds.Where(r => r.Level is not null).Select(r => r.Level!.Value).ToList();
        return new ProgrammeEntry
        {
            Id = ProgrammeEntry.NewId(),
            Kind = ProgrammeKind.Of(mode),
            Role = role,
            At = at.ToUniversalTime(),
            Day = ProgrammeEntry.DayOf(day),
            RoundsPlanned = roundsPlanned,
            RoundsPlayed = roundsPlayed,
            Partial = partial,
            Accuracy = double.IsFinite(accuracy) ? Math.Round(accuracy, 4) : 0,
            StartLevel = levelled ? startLevel : null,
            EndLevel = levelled ? endLevel : null,
            BestLevel = mode == TrainingMode.Core && played.Count > 0 ? played.Max() : null,
            Balls = mode == TrainingMode.SpeedTest ? testBalls : null,
            SpeedTest = mode == TrainingMode.SpeedTest ? test : null,
        };
    }

    /// <summary>
    /// A session left before its end: the rounds with a verdict are kept as a record marked partial and as the
    /// programme's entry, and the menu says so. Nothing is kept before the first verdict.
    /// </summary>
    private void KeepLeftSession()
    {
        var mode = GlobalVariables.TrainingMode;
        var played = RoundsPlayed;
        if (totalTrainingRounds <= 0 || played <= 0 || played > totalTrainingRounds
            || mode is not (TrainingMode.Core or TrainingMode.Custom or TrainingMode.Assessment or TrainingMode.SpeedTest))
        {
            return;
        }

        timeEnd = Clock.Now;
        Measurement.DropRoundInProgress(played);
        var accuracy = SessionAccuracy();
        var record = CommonRecordPart(accuracy);
        var progress = ProgressRecord();
        switch (mode)
        {
            case TrainingMode.Core:
                record.Add("highest_unlocked_level_start", progress.HighestCoreTrainingLevelUnlocked);
                record.Add("game_mode", "CoreTraining");
                record.Add("start_level", startLevelIndex);
                record.Add("start_level_settings", LevelSettings(AppSettings.tarvolenCoreTrainingLevels, startLevelIndex));
                record.Add("end_level", lastLevelIndex);
                record.Add("end_level_settings", LevelSettings(AppSettings.tarvolenCoreTrainingLevels, lastLevelIndex));
                // Leaving moves no level but the penalty's, which has been taken by now.
                record.Add("highest_unlocked_level_end", progress.HighestCoreTrainingLevelUnlocked);
                break;
            case TrainingMode.Custom:
                record.Add("game_mode", "CustomTraining");
                record.Add("level_settings", Copy(customLevel));
                break;
            case TrainingMode.Assessment:
                record.Add("highest_unlocked_level_start", progress.HighestAssessmentLevelUnlocked);
                record.Add("game_mode", "AssessmentTraining");
                record.Add("level", startLevelIndex);
                record.Add("level_settings", LevelSettings(AppSettings.tarvolenAssessmentTrainingLevels, startLevelIndex));
                record.Add("highest_unlocked_level_end", progress.HighestAssessmentLevelUnlocked);
                break;
            case TrainingMode.SpeedTest:
                record.Add("game_mode", "SpeedTest");
                record.Add("speed_test", SpeedTestRecord());
                break;
        }

        Measurement.AddToRecord(record, mode);
        Measurement.AddDegrees(record);
        AddSessionKeys(record, played, partial: true);
        KeepProgrammeEntry(played, partial: true, accuracy);
        submitTrainingResults(record);
        LeftSessionLine = LeftLine(mode, played, totalTrainingRounds);
        Log.Info($"TrainingSceneController: the session was left after {played} of {totalTrainingRounds} rounds; they are kept.");
    }

    /// <summary>The record's keys of the session as a whole: how much of it was played and what it was to the programme.</summary>
    private void AddSessionKeys(GameRecord record, int roundsPlayed, bool partial)
    {
        record.Add("partial_session", partial);
        record.Add("rounds_played", roundsPlayed);
        record.Add("programme_role", programmeRole);
    }

    internal static string LeftLine(TrainingMode mode, int played, int planned)
    {
        var rounds = played == 1 ? "Your round was kept." : $"Your {played} rounds were kept.";
        if (mode != TrainingMode.Core)
        {
            return rounds;
        }

        var from = (int)Math.Ceiling(Programme.CountingShare * planned);
        return Programme.IsWholeEnough(played, planned)
            ? rounds + " The session counts toward your plan."
            : rounds + $" A session counts toward your plan from {from} of {planned} rounds.";
    }

    /// <summary>After a verdict that moved the Core level: the banner the next round's countdown shows.</summary>
    private void NoteLevelMove(int from, int to)
    {
        if (to == from)
        {
            pendingBanner = null;
            return;
        }

        if (to > from && bestLevelBefore is { } best && to > best && !bestAnnounced)
        {
            bestAnnounced = true;
            pendingBanner = $"New best: level {to + 1}";
            return;
        }

        pendingBanner = to > from ? $"Level up! Level {to + 1}" : $"Level down: level {to + 1}";
    }

    /// <summary>The countdown's caption: the banner for a moved level, else the usual reminder.</summary>
    private void ShowCountdownCaption()
    {
        if (timeoutPeriodCanvas?.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == "Countdown Caption") is not { } caption)
        {
            return;
        }

        caption.Value = pendingBanner ?? CountdownReminder;
        caption.Color = pendingBanner is null ? Look.TextMuted : Look.Accent;
        caption.Bold = pendingBanner is not null;
        pendingBanner = null;
    }

    internal const string CountdownReminder = "Next round \u00B7 keep your eyes on the cross hair";
}
