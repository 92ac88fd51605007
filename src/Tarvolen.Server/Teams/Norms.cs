extern alias game;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using ProgrammeEntry = game::Tarvolen.ProgrammeEntry;
using Norm = game::Tarvolen.Norm;
using NormsAnswer = game::Tarvolen.NormsAnswer;
using ProgrammeKind = game::Tarvolen.ProgrammeKind;

namespace Tarvolen.Server.Teams;

/// <summary>
/// Norms within this deployment: a consenting player's latest Speed-test threshold placed among the other consenting
/// players of the same age band and level, tested at the same number of balls. Too small a group says nothing about
/// anyone and would let its members be told apart, so below <see cref="MinGroup"/> no percentile is given.
/// </summary>
internal static class Norms
{
    public const int MinGroup = 30;

    public const string NotEnoughText = "not enough players yet";
    public const string NoTestText = "no Speed test yet";
    public const string NoConsentText = "not counted: you have not agreed";

    public static readonly IReadOnlyList<string> AgeBands = ["under-13", "13-17", "18-29", "30-44", "45-59", "60-plus"];

    public static readonly IReadOnlyList<string> Levels = ["recreational", "club", "competitive", "elite"];

    public static async Task<NormsAnswer> AnswerAsync(TarvolenDbContext db, long userId, CancellationToken cancellationToken)
    {
        var profile = await db.NormsProfiles.AsNoTracking().FirstOrDefaultAsync(n => n.UserId == userId, cancellationToken);
        if (profile is null || !profile.Consent)
        {
            return Answer(profile, null, NoConsentText);
        }
        if (profile.LatestDegPerSecond is not { } mine || profile.LatestBalls is not { } balls)
        {
            return Answer(profile, null, NoTestText);
        }
        var group = db.NormsProfiles.AsNoTracking()
            .Where(n => n.Consent && n.LatestBalls == balls && n.LatestDegPerSecond != null);
        if (profile.AgeBand is { } band)
        {
            group = group.Where(n => n.AgeBand == band);
        }
        if (profile.Level is { } level)
        {
            group = group.Where(n => n.Level == level);
        }
        var thresholds = await group.Select(n => n.LatestDegPerSecond!.Value).ToListAsync(cancellationToken);
        if (thresholds.Count < MinGroup)
        {
            return Answer(profile, null, NotEnoughText);
        }
        var norm = new Norm { Percentile = Percentile(mine, thresholds), N = thresholds.Count, Balls = balls, ThresholdDegS = mine, Group = GroupName(profile) };
        return Answer(profile, norm, null);
    }

    /// <summary>
    /// The share of the group tracking slower, counting those exactly level as half (the player among them), in whole
    /// percent: a player in the middle of the group stands at 50 whatever its size.
    /// </summary>
    public static int Percentile(double mine, IReadOnlyCollection<double> group)
    {
        var below = group.Count(t => t < mine);
        var level = group.Count(t => t == mine);
        return (int)Math.Round(100.0 * (below + 0.5 * level) / group.Count, MidpointRounding.AwayFromZero);
    }

    /// <summary>Keeps the profile's latest whole Speed test in step with the player's programme, where a profile exists.</summary>
    public static async Task RefreshLatestAsync(TarvolenDbContext db, long userId, CancellationToken cancellationToken)
    {
        var profile = await db.NormsProfiles.FirstOrDefaultAsync(n => n.UserId == userId, cancellationToken);
        if (profile is null)
        {
            return;
        }
        var latest = await LatestTestAsync(db, userId, cancellationToken);
        profile.LatestDegPerSecond = latest?.SpeedTest!.DegPerSecond;
        profile.LatestBalls = latest?.Balls;
        profile.LatestTestAt = latest?.At.UtcDateTime;
        await db.SaveChangesAsync(cancellationToken);
    }

    /// <summary>Whether an update's entries hold a Speed test, the one kind that moves a player's norm.</summary>
    public static bool IsSpeedTest(JsonElement entry) =>
        entry.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String && kind.GetString() == ProgrammeKind.SpeedTest;

    private static async Task<ProgrammeEntry?> LatestTestAsync(TarvolenDbContext db, long userId, CancellationToken cancellationToken)
    {
        var bodies = await db.ProgrammeEntries.AsNoTracking()
            .Where(e => e.UserId == userId)
            .OrderByDescending(e => e.At)
            .Select(e => e.Body)
            .ToListAsync(cancellationToken);
        foreach (var body in bodies)
        {
            var entry = Read(body);
            // A test left halfway gives a wide, early estimate; only a whole test places the player.
            if (entry is { Kind: ProgrammeKind.SpeedTest, Partial: false, SpeedTest: not null, Balls: not null })
            {
                return entry;
            }
        }
        return null;
    }

    private static ProgrammeEntry? Read(string body)
    {
        try
        {
            return JsonSerializer.Deserialize<ProgrammeEntry>(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string GroupName(NormsProfileRow profile) =>
        string.Join(", ", new[] { profile.AgeBand ?? "all ages", profile.Level ?? "every level" });

    private static NormsAnswer Answer(NormsProfileRow? profile, Norm? norm, string? message) => new()
    {
        Consent = profile?.Consent ?? false,
        AgeBand = profile?.AgeBand,
        Level = profile?.Level,
        AgeBands = AgeBands,
        Levels = Levels,
        Norm = norm,
        Message = message,
    };
}
