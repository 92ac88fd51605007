using Tarvolen.Tests.EndToEnd;
using Tarvolen.Tests.Support;

namespace Tarvolen.Tests.Services;

/// <summary>
/// The programme kept on this computer: what the service has not acknowledged waits in the account's file through
/// an unreachable service, an empty answer and a restart, and goes with the next sync; each account has its own.
/// </summary>
public sealed class ProgrammeStoreTests : ServiceTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static ProgrammeEntry Session(int n) => new()
    {
        Id = ProgrammeEntry.NewId(),
        Kind = ProgrammeKind.Core,
        Role = ProgrammeRole.Plan,
        At = new DateTimeOffset(2027, 1, 4 + n, 18, 0, 0, TimeSpan.Zero),
        Day = ProgrammeEntry.DayOf(new DateOnly(2027, 1, 4 + n)),
        RoundsPlanned = 20,
        RoundsPlayed = 20,
        Accuracy = 0.9,
        StartLevel = n,
        EndLevel = n + 1,
        BestLevel = n + 1,
    };

    private static readonly ProgrammePlan Plan = new()
    {
        StartedOn = "2027-01-04",
        Baseline = ProgrammeBaseline.Skipped,
        ChangedAt = new DateTimeOffset(2027, 1, 4, 9, 0, 0, TimeSpan.Zero),
    };

    [Fact]
    public async Task Sessions_played_while_the_service_is_away_survive_a_restart_and_reach_it_with_the_next_sync()
    {
        var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, "kept@example.org", "Pale-blue-dot-42").WaitAsync(Patience);
        await service.DisposeAsync();

        Account.Programme.SetPlan(Plan);
        Account.Programme.Add(Session(0));
        Account.Programme.Add(Session(1));
        await Account.Programme.TrySyncAsync(Account.NewClient()).WaitAsync(Patience);
        Assert.Equal(3, Account.Programme.PendingCount);

        // the next start of the program, with the service back at another address
        Restart();
        LocalDataServices.InitServices();
        Assert.Equal(3, Account.Programme.PendingCount);
        Assert.Equal(2, Account.Programme.State.Entries.Count);
        Assert.Equal(Plan, Account.Programme.State.Plan);
        await using var again = await SceneDriver.StartServiceAsync(PathOf("service"));
        await Account.Programme.SyncAsync(Account.NewClient()).WaitAsync(Patience);

        Assert.Equal(0, Account.Programme.PendingCount);
        var onService = await Account.NewClient().GetProgramme().WaitAsync(Patience);
        Assert.Equal(Account.Programme.State.Entries, onService!.Entries);
        Assert.Equal(Plan, onService.Plan);
    }

    [Fact]
    public async Task An_answer_without_the_programme_acknowledges_nothing()
    {
        // the default answer: an envelope without data
        using var server = new ScriptedHttpServer();
        Account.Service.BaseAddress = server.BaseAddress;
        SignedInAs(new AuthData("User", "user-token"), new AuthData("SoloPlayer", "player-token"));
        Account.Programme.Add(Session(0));

        await Account.Programme.TrySyncAsync(Account.NewClient()).WaitAsync(Patience);

        Assert.Single(server.Requests, r => r.Path == "/api/game/update_programme");
        Assert.Equal(1, Account.Programme.PendingCount);
        Assert.Single(Account.Programme.State.Entries);
        Assert.True(LogLines.Contains("1 change(s) wait for the next sync"));
    }

    [Fact]
    public async Task Each_account_signed_in_here_keeps_its_own_programme()
    {
        await using var service = await SceneDriver.StartServiceAsync(PathOf("service"));
        await DirectSignIn.SignInAsync(Context, "first@example.org", "Pale-blue-dot-42").WaitAsync(Patience);
        var first = Session(0);
        Account.Programme.Add(first);
        await Account.Programme.SyncAsync(Account.NewClient()).WaitAsync(Patience);

        await DirectSignIn.SignInAsync(Context, "second@example.org", "Pale-blue-dot-42").WaitAsync(Patience);
        Assert.Empty(Account.Programme.State.Entries);
        Account.Programme.Add(Session(1));

        await DirectSignIn.SignInAsync(Context, "first@example.org", "Pale-blue-dot-42").WaitAsync(Patience);
        Assert.Equal([first], Account.Programme.State.Entries);
    }
}
