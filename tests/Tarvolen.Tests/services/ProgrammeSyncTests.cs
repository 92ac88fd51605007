using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

/// <summary>The game's programme calls against the real service on loopback.</summary>
public sealed class ProgrammeSyncTests : ServiceTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task A_plan_and_more_entries_than_one_request_takes_come_back_as_they_were_sent()
    {
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, "ada@example.org", "Pale-blue-dot-42").WaitAsync(Patience);
        var start = new DateTimeOffset(2026, 3, 9, 7, 30, 0, TimeSpan.FromHours(1));
        var plan = new ProgrammePlan { Sessions = 20, PerWeek = 4, StartedOn = "2026-03-09", Baseline = ProgrammeBaseline.Skipped, ChangedAt = start };
        var entries = Enumerable.Range(0, ApiService.MaxProgrammeEntriesPerRequest + 30).Select(i => new ProgrammeEntry
        {
            Id = ProgrammeEntry.NewId(),
            Kind = i % 10 == 9 ? ProgrammeKind.SpeedTest : ProgrammeKind.Core,
            Role = i % 10 == 9 ? ProgrammeRole.Check : ProgrammeRole.Plan,
            At = start.AddHours(i).AddTicks(1234567),
            Day = ProgrammeEntry.DayOf(DateOnly.FromDateTime(start.AddHours(i).DateTime)),
            RoundsPlanned = 20,
            RoundsPlayed = i % 7 == 0 ? 17 : 20,
            Partial = i % 7 == 0,
            Accuracy = i / 200.0,
            StartLevel = i % 10 == 9 ? null : i % 12,
            BestLevel = i % 10 == 9 ? null : (i % 12) + 2,
            Balls = i % 10 == 9 ? 6 : null,
            SpeedTest = i % 10 == 9 ? new SpeedTestResult(12.5 + i, 10.0, 15.25, 1.5, 0.125, 40, "screen") : null,
        }).ToList();

        var answered = await Account.NewClient().UpdateProgramme(plan, entries).WaitAsync(Patience);
        var fetched = await Account.NewClient().GetProgramme().WaitAsync(Patience);

        Assert.Equal(plan, answered!.Plan);
        Assert.Equal(entries, answered.Entries);
        Assert.Equal(plan, fetched!.Plan);
        Assert.Equal(entries, fetched.Entries);
    }
}
