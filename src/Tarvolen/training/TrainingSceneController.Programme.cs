using Tarvolen.Engine;

namespace Tarvolen;

// What the training programme keeps of each session: its role, asked as it begins, and its entry, made as it ends or
// is left; and the menu's line about a session left early.
public partial class TrainingSceneController
{
    /// <summary>The pre-session menu's line about the last session, when it has one to say (its rounds were kept).</summary>
    internal Text? sessionNote;

    private bool sessionOpen;
    private int roundsPlayed;
    private float playedTrainingTime;
    private int highestPlayedLevel;
    private string sessionRole = ProgrammeRole.Extra;

    /// <summary>The rounds of the current (or last) session that have had their result.</summary>
    internal int RoundsPlayed => roundsPlayed;

    /// <summary>
    /// A session begins: the programme says now what it is to the plan, so a session the plan asked for stays that
    /// even if the day or the plan moves on while it is played; and the best Core level so far is what the level
    /// banner measures a new best against.
    /// </summary>
    private void BeginProgrammeSession()
    {
        sessionOpen = true;
        roundsPlayed = 0;
        playedTrainingTime = 0;
        highestPlayedLevel = startLevelIndex;
        ShowSessionNote("");
        var mode = GlobalVariables.TrainingMode;
        var programme = GameContext.Current.SignIn.Programme.Today;
        sessionRole = IsKnownMode(mode)
            ? programme.RoleForNew(ProgrammeKind.Of(mode), mode == TrainingMode.SpeedTest ? speedTest.Balls : null)
            : ProgrammeRole.Extra;
        BeginLevelBanners(mode == TrainingMode.Core ? programme.BestCoreLevel : null);
    }

    /// <summary>A round has had its result: it counts among the rounds a session left early keeps.</summary>
    private void NoteRoundPlayed()
    {
        roundsPlayed++;
        playedTrainingTime += timeToMoveObjects;
        highestPlayedLevel = Math.Max(highestPlayedLevel, lastLevelIndex);
    }

    /// <summary>Hands the session, ended or left, to the programme.</summary>
    private void KeepForProgramme(TrainingMode mode, double accuracy, bool partial)
    {
        var entry = ProgrammeEntryOf(new PlayedSession(
            mode, sessionRole, timeEnd, totalTrainingRounds, roundsPlayed, partial, accuracy,
            startLevelIndex, lastLevelIndex, highestPlayedLevel, speedTest.Balls, mode == TrainingMode.SpeedTest ? LastSpeedTestResult() : null));
        var game = GameContext.Current;
        game.SignIn.Programme.Add(entry);
        ProgrammeStore.SyncSoon(game);
    }

    /// <summary>
    /// The programme's entry of a session: levels for Core and Assessment, the balls and the result for a Speed test;
    /// the day is the player's own calendar day of the session's end.
    /// </summary>
    internal static ProgrammeEntry ProgrammeEntryOf(PlayedSession session)
    {
        var levels = session.Mode is TrainingMode.Core or TrainingMode.Assessment;
        var speedTest = session.Mode == TrainingMode.SpeedTest;
        return new ProgrammeEntry
        {
            Id = ProgrammeEntry.NewId(),
            Kind = ProgrammeKind.Of(session.Mode),
            Role = session.Role,
            At = session.End.ToUniversalTime(),
            Day = ProgrammeEntry.DayOf(DateOnly.FromDateTime(session.End.DateTime)),
            RoundsPlanned = session.RoundsPlanned,
            RoundsPlayed = session.RoundsPlayed,
            Partial = session.Partial,
            Accuracy = session.Accuracy,
            StartLevel = levels ? session.StartLevel : null,
            EndLevel = levels ? session.EndLevel : null,
            BestLevel = levels ? session.BestLevel : null,
            Balls = speedTest ? session.Balls : null,
            SpeedTest = speedTest ? session.SpeedTest : null,
        };
    }

    /// <summary>
    /// The menu's one line after a session left early: its rounds were kept and, for Core, whether it counts toward
    /// the plan or from how many rounds a session would have.
    /// </summary>
    internal static string KeptLine(TrainingMode mode, int played, int planned)
    {
        var unit = mode == TrainingMode.SpeedTest ? "trial" : "round";
        var kept = played == 1 ? $"Your 1 {unit} was kept" : $"Your {Plain(played)} {unit}s were kept";
        if (mode != TrainingMode.Core)
        {
            return kept + ".";
        }

        if (Programme.IsWholeEnough(played, planned))
        {
            return kept + ", and the session counts toward your plan.";
        }

        return $"{kept}. A session counts toward your plan from {Plain(Programme.RoundsToCount(planned))} of {Plain(planned)} rounds.";
    }

    private void ShowSessionNote(string line)
    {
        if (sessionNote is not null)
        {
            sessionNote.Value = line;
        }
    }
}

/// <summary>What the programme's entry is made from: the session as it ended or was left.</summary>
internal readonly record struct PlayedSession(
    TrainingMode Mode,
    string Role,
    DateTimeOffset End,
    int RoundsPlanned,
    int RoundsPlayed,
    bool Partial,
    double Accuracy,
    int StartLevel,
    int EndLevel,
    int BestLevel,
    int Balls,
    SpeedTestResult? SpeedTest);
