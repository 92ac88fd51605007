using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>
/// A session of a study the player is in, as the start menu starts it: its number in the study and the seed every
/// participant plays at that number, so all of them get the same trials.
/// </summary>
public sealed record StudySession(long TeamId, string Name, int Number, int Sessions, int? Seed)
{
    /// <summary>The session <paramref name="mode"/> would be in <paramref name="study"/>; none outside a study or its modes.</summary>
    public static StudySession? For(TeamMembership? study, TrainingMode mode)
    {
        if (study?.Protocol is not { } protocol || !protocol.Covers(mode))
        {
            return null;
        }

        var done = Math.Max(study.StudySessionsDone, 0);
        return new StudySession(study.TeamId, study.Name, done + 1, protocol.Sessions, protocol.SeedFor(done));
    }

    /// <summary>Where the player stands in the study, in one line; none outside a study.</summary>
    public static string Line(TeamMembership? study)
    {
        if (study?.Protocol is not { } protocol)
        {
            return "";
        }

        var done = Math.Max(study.StudySessionsDone, 0);
        return done >= protocol.Sessions && protocol.Sessions > 0
            ? $"Study {study.Name}: all {protocol.Sessions} sessions done"
            : $"Study {study.Name}: session {done + 1} of {protocol.Sessions}";
    }

    /// <summary>The line for a session of a mode the study does not play.</summary>
    public static string NotInStudyLine(TeamMembership study, TrainingMode mode) =>
        $"{StudyProtocol.ModeName(mode)} is not part of study {study.Name}: this session is not the study's.";

    /// <summary>
    /// The start menu's choice of what the next session plays: a study's session takes its seed and, for a Speed
    /// test, the study's balls and trials.
    /// </summary>
    public static void Prepare(GameContext game, TrainingMode mode)
    {
        ArgumentNullException.ThrowIfNull(game);
        var study = game.SignIn.Teams.Study;
        var session = For(study, mode);
        game.Study = session;
        if (session is null)
        {
            if (study is not null)
            {
                Log.Info("StudySession.Prepare: " + NotInStudyLine(study, mode));
            }

            return;
        }

        if (mode == TrainingMode.SpeedTest && study!.Protocol!.SpeedTest is { } test)
        {
            game.SpeedTest = (game.SpeedTest with { Balls = test.Balls, Trials = test.Trials }).Checked();
        }

        Log.Info($"StudySession.Prepare: study {session.Name}, session {session.Number} of {session.Sessions}, seed {session.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "drawn"}");
    }

    /// <summary>The seed of the study's session about to begin, counted as played; none when no study session was started.</summary>
    public static int? Take(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.Study is not { } session)
        {
            return null;
        }

        game.Study = null;
        game.SignIn.Teams.CountStudySession(session.TeamId);
        return session.Seed;
    }
}
