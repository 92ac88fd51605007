using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Server;
using Tarvolen.Server.Data;
using Tarvolen.Server.Teams;

namespace Tarvolen.Tests.Support;

/// <summary>
/// The real service on loopback with its team and norms operations, and the rows a coach's dashboard would have made:
/// a coach and its teams, and other players of the deployment for the norms. While <see cref="Down"/> is set, the
/// team operations' connections are dropped unanswered, as an unreachable service's are.
/// </summary>
public sealed class TeamsService : IAsyncDisposable
{
    private static readonly string[] TeamOperations = ["preview_team", "join_team", "list_teams", "leave_team", "get_norms", "update_norms"];

    private TeamsService()
    {
    }

    public EmbeddedService Service { get; private set; } = null!;

    public bool Down { get; set; }

    public static async Task<TeamsService> StartAsync(string folder)
    {
        var teams = new TeamsService();
        teams.Service = await EmbeddedService.StartAsync(
            new ServerOptions { DataFolder = folder, PasswordIterations = 1000 },
            services => services.AddSingleton<IStartupFilter>(new Unreachable(teams)));
        GameContext.Current.SignIn.Service.BaseAddress = teams.Service.Address.ToString();
        return teams;
    }

    /// <summary>A team or study of <paramref name="coach"/> (made if new) that <paramref name="code"/> opens; answers its id.</summary>
    public Task<long> AddTeamAsync(string code, string name, string coach, string? protocol = null) => WithDatabaseAsync(async db =>
    {
        var user = await db.Users.FirstOrDefaultAsync(u => u.Email == coach) ?? await AddUserAsync(db, coach);
        var team = new TeamRow
        {
            CoachId = user.Id,
            Name = name,
            IsStudy = protocol is not null,
            InviteCode = InviteCodes.Normalize(code) ?? throw new ArgumentException($"{code} cannot be an invite code.", nameof(code)),
            Protocol = protocol,
            CreatedAt = DateTime.UtcNow,
        };
        db.Teams.Add(team);
        await db.SaveChangesAsync();
        return team.Id;
    });

    /// <summary>The teams the players are in, by id.</summary>
    public Task<List<long>> JoinedAsync() => WithDatabaseAsync(db => db.TeamMembers.Select(m => m.TeamId).OrderBy(id => id).ToListAsync());

    /// <summary>What the service holds of the player's consent: agreed, age band, level.</summary>
    public Task<(bool, string?, string?)?> ConsentOfAsync(string email) => WithDatabaseAsync(db =>
        db.NormsProfiles.Where(n => db.Users.Any(u => u.Id == n.UserId && u.Email == email))
            .Select(n => ((bool, string?, string?)?)new ValueTuple<bool, string?, string?>(n.Consent, n.AgeBand, n.Level))
            .FirstOrDefaultAsync());

    /// <summary>A whole Speed test of the player's, in the programme as the game sends it.</summary>
    public Task AddSpeedTestAsync(string email, double degPerSecond, int balls) => WithDatabaseAsync(async db =>
    {
        var user = await db.Users.SingleAsync(u => u.Email == email);
        var at = DateTime.UtcNow;
        var entry = new JsonObject
        {
            ["id"] = Guid.NewGuid().ToString("N"),
            ["kind"] = ProgrammeKind.SpeedTest,
            ["role"] = ProgrammeRole.Extra,
            ["at"] = at.ToString("O"),
            ["day"] = at.ToString("yyyy-MM-dd"),
            ["rounds_planned"] = 40,
            ["rounds_played"] = 40,
            ["balls"] = balls,
            ["speed_test"] = new JsonObject
            {
                ["deg_s"] = degPerSecond,
                ["low_deg_s"] = degPerSecond * 0.8,
                ["high_deg_s"] = degPerSecond * 1.25,
                ["slope"] = 3.0,
                ["log10_sd"] = 0.05,
                ["trials"] = 40,
                ["degrees_basis"] = "nominal",
            },
        };
        db.ProgrammeEntries.Add(new ProgrammeEntryRow { UserId = user.Id, EntryId = entry["id"]!.GetValue<string>(), Body = entry.ToJsonString(), At = at, CreatedAt = at });
        return await db.SaveChangesAsync();
    });

    /// <summary>Other agreeing players of the deployment, each with a latest test of <paramref name="balls"/> balls at these speeds.</summary>
    public Task AddOthersAsync(IEnumerable<double> thresholds, int balls, string? band, string? level) => WithDatabaseAsync(async db =>
    {
        foreach (var threshold in thresholds)
        {
            var user = await AddUserAsync(db, $"other-{Guid.NewGuid():N}@example.org");
            db.NormsProfiles.Add(new NormsProfileRow
            {
                UserId = user.Id,
                Consent = true,
                AgeBand = band,
                Level = level,
                LatestDegPerSecond = threshold,
                LatestBalls = balls,
            });
        }
        return await db.SaveChangesAsync();
    });

    public ValueTask DisposeAsync() => Service.DisposeAsync();

    private static async Task<UserAccount> AddUserAsync(TarvolenDbContext db, string email)
    {
        var user = new UserAccount { Email = email, NormalizedEmail = email.ToLowerInvariant(), PasswordHash = "not a hash", CreatedAt = DateTime.UtcNow };
        db.Users.Add(user);
        await db.SaveChangesAsync();
        return user;
    }

    private async Task<T> WithDatabaseAsync<T>(Func<TarvolenDbContext, Task<T>> work)
    {
        await using var scope = Service.Services.CreateAsyncScope();
        return await work(scope.ServiceProvider.GetRequiredService<TarvolenDbContext>());
    }

    private sealed class Unreachable(TeamsService teams) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, rest) =>
            {
                var path = context.Request.Path.Value ?? "";
                if (teams.Down && TeamOperations.Any(o => path == "/api/game/" + o))
                {
                    context.Abort();
                    return;
                }
                await rest();
            });
            next(app);
        };
    }
}
