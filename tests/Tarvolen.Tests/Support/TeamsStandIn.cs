using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tarvolen.Server;

namespace Tarvolen.Tests.Support;

/// <summary>
/// The real service on loopback (sign-in, tokens, records as ever) whose team and norms operations answer from a small
/// table the test fills, so the menus' flows can be driven whatever teams the service's own store holds. Each answer
/// is the service's envelope; a request without a token is refused as the service refuses it.
/// </summary>
public sealed class TeamsStandIn : IAsyncDisposable
{
    public const string UnknownCode = "There is no team with this code.";
    public const string NotMember = "You are not in this team.";

    /// <summary>
    /// Keyed by the normalised invite code, whereas memberships below are keyed by team id.
    /// </summary>
    private readonly ConcurrentDictionary<string, JsonObject> teams = new();
    private readonly ConcurrentDictionary<long, JsonObject> joined = new();
    private readonly ConcurrentQueue<string> requests = new();

    private TeamsStandIn()
    {
    }

    public EmbeddedService Service { get; private set; } = null!;

    /// <summary>The team operations asked for, in order, each with its body.</summary>
    public IReadOnlyList<string> Requests => [.. requests];

    /// <summary>While set, the team operations' connections are dropped unanswered, as an unreachable service's.</summary>
    public bool Down { get; set; }

    public JsonObject Norms { get; set; } = new()
    {
        ["consent"] = false,
        ["age_band"] = null,
        ["level"] = null,
        ["age_bands"] = new JsonArray("under-13", "13-17", "18-29", "30-44", "45-59", "60-plus"),
        ["levels"] = new JsonArray("recreational", "club", "competitive", "elite"),
        ["norm"] = null,
        ["message"] = "not counted: you have not agreed",
    };

    /// <summary>The norm the next change of consent answers when the player agrees.</summary>
    public JsonObject? NormWhenAgreed { get; set; }

    public static async Task<TeamsStandIn> StartAsync(string folder)
    {
        var standIn = new TeamsStandIn();
        standIn.Service = await EmbeddedService.StartAsync(
            new ServerOptions { DataFolder = folder, PasswordIterations = 1000 },
            services => services.AddSingleton<IStartupFilter>(new Filter(standIn)));
        GameContext.Current.SignIn.Service.BaseAddress = standIn.Service.Address.ToString();
        return standIn;
    }

    /// <summary>A team or study the code opens; a study's protocol given as JSON.</summary>
    public void AddTeam(long id, string code, string name, string coach, string? protocol = null)
    {
        var study = protocol is not null;
        // Adding a code again replaces its team, but a membership already made keeps the values it
        // was joined with.
        teams[Normal(code)] = new JsonObject
        {
            ["team_id"] = id,
            ["name"] = name,
            ["coach"] = coach,
            ["kind"] = study ? "study" : "team",
            ["participant_codes"] = false,
            ["sees"] = new JsonArray("your e-mail address", "your Speed-test thresholds and their intervals", "your Core level in each session"),
            ["protocol"] = protocol is null ? null : JsonNode.Parse(protocol),
        };
    }

    /// <summary>
    /// A copy of the ids at this moment, in no promised order.
    /// </summary>
    public IReadOnlyCollection<long> Joined => [.. joined.Keys];

    public ValueTask DisposeAsync() => Service.DisposeAsync();

    /// <summary>
    /// Keeps letters and digits and raises them to capitals, so "ab-12 c" and "AB12C" both become
    /// "AB12C" and open the same team.
    /// </summary>
    private static string Normal(string code) => new([.. code.Where(char.IsLetterOrDigit).Select(char.ToUpperInvariant)]);

    private (int Status, JsonObject Envelope) Answer(string operation, JsonObject body)
    {
        JsonObject Ok(JsonNode? data) => new() { ["status"] = "ok", ["error"] = null, ["data"] = data };
        JsonObject Fail(string message) => new() { ["status"] = "error", ["error"] = message, ["data"] = null };
        // Builds a separate record from the team. The nested nodes are cloned because a JSON node
        // can have only one parent, and attaching one that already has a parent throws.
        JsonObject Membership(JsonObject team) => new()
        {
            ["team_id"] = team["team_id"]!.GetValue<long>(),
            ["name"] = team["name"]!.GetValue<string>(),
            ["coach"] = team["coach"]!.GetValue<string>(),
            ["kind"] = team["kind"]!.GetValue<string>(),
            ["participant_code"] = null,
            ["sees"] = team["sees"]!.DeepClone(),
            ["protocol"] = team["protocol"]?.DeepClone(),
            ["joined_at"] = "2027-01-06T09:00:00+00:00",
            ["study_sessions_done"] = 0,
        };

        switch (operation)
        {
            case "preview_team" or "join_team":
                if (!teams.TryGetValue(Normal(body["code"]?.GetValue<string>() ?? ""), out var team))
                {
                    return (404, Fail(UnknownCode));
                }

                if (operation == "preview_team")
                {
                    // Works on a clone, so that removing the id from the preview leaves the
                    // table's team intact for a later join.
                    var preview = (JsonObject)team.DeepClone();
                    preview.Remove("team_id");
                    return (200, Ok(preview));
                }

                // Joining a team twice answers the record of the first join instead of making a
                // second.
                var member = joined.GetOrAdd(team["team_id"]!.GetValue<long>(), _ => Membership(team));
                var answer = (JsonObject)member.DeepClone();
                // The session count is left out of the join answer only; the stored record keeps
                // it and list_teams shows it.
                answer.Remove("study_sessions_done");
                return (200, Ok(answer));
            case "list_teams":
                // Sorted by team id because the dictionary has no order of its own.
                return (200, Ok(new JsonObject { ["teams"] = new JsonArray([.. joined.OrderBy(j => j.Key).Select(j => j.Value.DeepClone())]) }));
            case "leave_team":
                // A body without a team id is looked up as -1, which ends in the 404 unless a team
                // was added under that id.
                return joined.TryRemove(body["team_id"]?.GetValue<long>() ?? -1, out _) ? (200, Ok(new JsonObject())) : (404, Fail(NotMember));
            case "get_norms":
                return (200, Ok(Norms.DeepClone()));
            // Only update_norms arrives here, as the filter passes on no other names. The change
            // is written into the shared norms object, so a later get_norms answers it; an age
            // band or level missing from the body is cleared to null.
            default:
                var consent = body["consent"]?.GetValue<bool>() ?? false;
                Norms["consent"] = consent;
                Norms["age_band"] = body["age_band"]?.DeepClone();
                Norms["level"] = body["level"]?.DeepClone();
                // Cloned so the test's norm stays unattached and can be answered again at the next
                // agreement.
                Norms["norm"] = consent ? NormWhenAgreed?.DeepClone() : null;
                Norms["message"] = consent ? (NormWhenAgreed is null ? "not enough players yet" : null) : "not counted: you have not agreed";
                return (200, Ok(Norms.DeepClone()));
        }
    }

    private sealed class Filter(TeamsStandIn standIn) : IStartupFilter
    {
        private static readonly string[] Operations = ["preview_team", "join_team", "list_teams", "leave_team", "get_norms", "update_norms"];

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, rest) =>
            {
                var path = context.Request.Path.Value ?? "";
                var operation = Operations.FirstOrDefault(o => path == "/api/game/" + o);
                // Sign-in and other paths go on to the real service; the match is exact, including
                // case.
                if (operation is null)
                {
                    await rest();
                    return;
                }

                // Checked before the body is read, so a dropped request does not appear in the
                // recorded requests.
                if (standIn.Down)
                {
                    context.Abort();
                    return;
                }

                // A body of JSON null counts as an empty object; an empty body or one that is not
                // an object throws.
                var body = (await JsonNode.ParseAsync(context.Request.Body))?.AsObject() ?? [];
                // Recorded before the token check, so requests refused with 401 are listed too. An
                // entry reads like: leave_team {"team_id":7}.
                standIn.requests.Enqueue(operation + " " + body.ToJsonString());
                // Only the header's presence is looked at; the token's value is not compared with
                // anything.
                var (status, envelope) = string.IsNullOrEmpty(context.Request.Headers.Authorization)
                    ? (401, new JsonObject { ["status"] = "error", ["error"] = "bad_token", ["data"] = null })
                    : standIn.Answer(operation, body);
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync(envelope.ToJsonString(new JsonSerializerOptions()));
            });
            next(app);
        };
    }
}
