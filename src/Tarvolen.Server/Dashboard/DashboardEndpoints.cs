/*
 * Maps the dashboard's routes and answers them with HTML pages, redirects or downloads. Apart from
 * the sign-in, sign-out and asset routes, a handler first asks DashboardSessions, directly or
 * through the team helpers, for the coach; it gets either the coach (and team) or a finished
 * refusal, which it returns unchanged. Forms that change something end in a 303 redirect, so
 * reloading the resulting page does not post again. Nothing is kept between requests here: state
 * lives in the database and the browser's cookies.
 */
using System.Globalization;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Accounts;
using Tarvolen.Server.Data;
using Tarvolen.Server.Games;
using Tarvolen.Server.Security;
using Tarvolen.Server.Teams;

namespace Tarvolen.Server.Dashboard;

/// <summary>The coaches' dashboard: pages for the browser, under a path of their own.</summary>
internal static class DashboardEndpoints
{
    public const string BasePath = "/dashboard";
    public const string SignInPath = BasePath + "/sign-in";

    /// <summary>
    /// Compares whole path segments, ignoring case: "/Dashboard/teams" belongs to the dashboard,
    /// "/dashboards" does not. DashboardMiddleware uses the same test to decide which answers get
    /// its headers and error pages.
    /// </summary>
    public static bool IsDashboard(PathString path) => path.StartsWithSegments(BasePath, StringComparison.OrdinalIgnoreCase);

    public static void MapDashboard(this WebApplication app)
    {
        var dashboard = app.MapGroup(BasePath);
        dashboard.MapGet("", OverviewAsync);
        dashboard.MapGet("/sign-in", (HttpContext http, DashboardSessions sessions) => Html.Answer(Pages.SignIn(sessions.SignInToken(http))));
        // This rate limit works on the endpoint before the handler runs; the SignInThrottle inside
        // SignInAsync counts failures separately, per key.
        dashboard.MapPost("/sign-in", SignInAsync).RequireRateLimiting(AccountEndpoints.CredentialsPolicy);
        dashboard.MapPost("/sign-out", SignOutAsync);
        dashboard.MapPost("/teams", CreateTeamAsync);
        dashboard.MapGet("/teams/{id}", TeamAsync);
        dashboard.MapPost("/teams/{id}/delete", DeleteTeamAsync);
        dashboard.MapPost("/teams/{id}/invite-code", NewInviteCodeAsync);
        dashboard.MapGet("/teams/{id}/export.csv", ExportAsync);
        dashboard.MapGet("/teams/{id}/columns.md", ColumnsAsync);
        dashboard.MapGet("/teams/{id}/players/{userId}", PlayerAsync);
        dashboard.MapGet("/assets/{name}", DashboardAssets.Answer);
        // Any other path under the dashboard is its own 404 page, never the game's envelope.
        app.MapFallback(BasePath + "/{**rest}", () => Results.StatusCode(StatusCodes.Status404NotFound));
    }

    private static async Task<IResult> OverviewAsync(HttpContext http, TarvolenDbContext db, DashboardSessions sessions)
    {
        // The refusal is set exactly when the coach is null, which is what the "!" below relies
        // on. The team helpers keep the same rule for the team.
        var (coach, refusal) = await sessions.CoachAsync(http, db);
        return coach is null ? refusal! : Html.Answer(Pages.Overview(coach, await TeamsOfAsync(db, coach, http.RequestAborted)));
    }

    private static async Task<IResult> SignInAsync(
        HttpContext http, TarvolenDbContext db, Passwords passwords, SignInThrottle throttle, DashboardSessions sessions)
    {
        var form = await DashboardSessions.ReadFormAsync(http);
        // Checked before anything else, so a form that did not come from the sign-in page neither
        // reaches the database nor counts as a failed attempt.
        if (!DashboardSessions.SignInFormIsOwn(http, form))
        {
            return DashboardSessions.Forged();
        }
        // Text that PlainText turns down becomes an empty address and ends in the 400 below, like
        // a field left blank.
        var email = RequestBody.PlainText(form["email"].ToString()) ?? "";
        var password = form["password"].ToString();
        // A form shown again carries the token the browser's cookie already holds, or a fresh one
        // set now, so the next attempt passes the form check.
        var csrf = sessions.SignInToken(http);
        if (string.IsNullOrWhiteSpace(email) || password.Length == 0)
        {
            return Html.Answer(Pages.SignIn(csrf, "Please enter your e-mail address and your password.", email), StatusCodes.Status400BadRequest);
        }
        var cancellationToken = http.RequestAborted;
        var normalized = EmailAddress.Normalize(email);
        // One key serves the check, the failure count and the clearing; built differently in one
        // place, a successful sign-in would not clear the failures recorded before it.
        var key = SignInThrottle.Keys(normalized, http.Connection.RemoteIpAddress);
        try
        {
            // The throttle reports a cool-down by throwing. It is caught here so the coach sees
            // the sign-in form again with the address filled in; left alone, DashboardMiddleware
            // would answer with its general error page.
            await throttle.ThrowIfCoolingDownAsync(db, key, cancellationToken);
        }
        catch (ApiProblem problem)
        {
            return Html.Answer(Pages.SignIn(csrf, problem.Message, email), problem.StatusCode);
        }
        var user = await db.Users.FirstOrDefaultAsync(u => u.NormalizedEmail == normalized, cancellationToken);
        // The check runs even when no account was found, and both cases below give the same text
        // and status, so the answer does not tell an unknown address from a wrong password.
        var check = passwords.Check(user, password);
        if (user is null || check == PasswordCheck.Wrong)
        {
            await throttle.RecordFailureAsync(db, key, cancellationToken);
            return Html.Answer(Pages.SignIn(csrf, AccountEndpoints.WrongCredentialsText, email), StatusCodes.Status401Unauthorized);
        }
        await throttle.ClearAsync(db, key, cancellationToken);
        // Only now is the plain password at hand to be hashed anew. The save relies on the user
        // having been loaded without AsNoTracking.
        if (check == PasswordCheck.RightButRehash)
        {
            user.PasswordHash = passwords.Hash(user, password);
            await db.SaveChangesAsync(cancellationToken);
        }
        // StartAsync sets the session cookie on this response, so it has to run before the
        // redirect is sent; the overview the browser fetches next needs that cookie.
        await sessions.StartAsync(http, db, user.Id);
        return DashboardSessions.SeeOther(BasePath);
    }

    private static async Task<IResult> SignOutAsync(HttpContext http, TarvolenDbContext db, DashboardSessions sessions)
    {
        // FindAsync returns only unexpired sessions, so a form posted after the expiry gets the
        // refusal page, not the redirect.
        var form = await DashboardSessions.ReadFormAsync(http);
        // Signing out needs only the session's own form token: a coach removed meanwhile can still end their session.
        if (!DashboardSessions.FromOwnOrigin(http.Request)
            || await sessions.FindAsync(http, db) is not { } found
            || !DashboardSessions.TokensMatch(form["csrf"], found.Session.CsrfToken))
        {
            return DashboardSessions.Forged();
        }
        await sessions.EndAsync(http, db);
        return DashboardSessions.SeeOther(SignInPath);
    }

    private static async Task<IResult> CreateTeamAsync(HttpContext http, TarvolenDbContext db, DashboardSessions sessions, ServerOptions options, TimeProvider time)
    {
        var (coach, form, refusal) = await sessions.CoachFormAsync(http, db);
        if (coach is null)
        {
            return refusal!;
        }
        var cancellationToken = http.RequestAborted;
        var (team, problem) = TeamForm.Read(form);
        // The teams are counted only once the form itself is valid. With a limit of 3, a coach
        // holding 2 may create the third, and one holding 3 is refused.
        if (team is not null && await db.Teams.CountAsync(t => t.CoachId == coach.User.Id, cancellationToken) >= options.MaxTeamsPerCoach)
        {
            problem = $"You have {options.MaxTeamsPerCoach} teams, as many as one coach may have; delete one first.";
        }
        // Two refusals meet here: a form that TeamForm could not accept, and a valid one over the
        // limit, where the team is set but so is the problem.
        if (team is null || problem is not null)
        {
            return Html.Answer(Pages.Overview(coach, await TeamsOfAsync(db, coach, cancellationToken), problem), StatusCodes.Status400BadRequest);
        }
        var row = new TeamRow
        {
            CoachId = coach.User.Id,
            Name = team.Name,
            IsStudy = team.IsStudy,
            ParticipantCodes = team.ParticipantCodes,
            Protocol = team.Protocol,
            InviteCode = Teams.InviteCodes.NewInvite(),
            CreatedAt = time.GetUtcNow().UtcDateTime,
        };
        db.Teams.Add(row);
        // Must come before the redirect, which needs the row's Id, and that is not set until the
        // save.
        await SaveWithFreshCodeAsync(db, row, cancellationToken);
        return DashboardSessions.SeeOther(Pages.TeamPath(row.Id));
    }

    private static async Task<IResult> TeamAsync(HttpContext http, string id, TarvolenDbContext db, DashboardSessions sessions, TimeProvider time)
    {
        var (coach, team, refusal) = await TeamOfCoachAsync(http, db, sessions, id);
        if (team is null)
        {
            return refusal!;
        }
        var players = await TeamFigures.LoadAsync(db, team, Today(time), http.RequestAborted);
        return Html.Answer(Pages.Team(coach!, team, players));
    }

    private static async Task<IResult> PlayerAsync(HttpContext http, string id, string userId, TarvolenDbContext db, DashboardSessions sessions, TimeProvider time)
    {
        var (coach, team, refusal) = await TeamOfCoachAsync(http, db, sessions, id);
        if (team is null)
        {
            return refusal!;
        }
        // An id that does not parse never reaches the database and gives the same 404 as one for
        // which no figures come back.
        var player = ParseId(userId) is { } user ? (await TeamFigures.LoadAsync(db, team, Today(time), http.RequestAborted, user)).SingleOrDefault() : null;
        return player is null ? NotFound() : Html.Answer(Pages.Player(coach!, team, player));
    }

    private static async Task<IResult> DeleteTeamAsync(HttpContext http, string id, TarvolenDbContext db, DashboardSessions sessions)
    {
        var (coach, team, form, refusal) = await TeamFormOfCoachAsync(http, db, sessions, id);
        if (team is null)
        {
            return refusal!;
        }
        // Browsers leave an unticked box out of the form, so the value is then empty and the team
        // stays.
        if (form["confirm"].ToString() != "yes")
        {
            return Html.Answer(Html.ErrorPage("Not deleted", "Tick the box to confirm that the team is to be deleted.", coach!.Csrf), StatusCodes.Status400BadRequest);
        }
        await TeamStore.DeleteTeamsAsync(db, db.Teams.Where(t => t.Id == team.Id), http.RequestAborted);
        return DashboardSessions.SeeOther(BasePath);
    }

    private static async Task<IResult> NewInviteCodeAsync(HttpContext http, string id, TarvolenDbContext db, DashboardSessions sessions)
    {
        var (_, team, _, refusal) = await TeamFormOfCoachAsync(http, db, sessions, id);
        if (team is null)
        {
            return refusal!;
        }
        // FindTeamAsync loads the team untracked. Attach has to come before the new code is
        // assigned: it takes the current values as the stored ones, so an earlier assignment would
        // look unchanged and the save would write nothing.
        db.Teams.Attach(team);
        team.InviteCode = Teams.InviteCodes.NewInvite();
        await SaveWithFreshCodeAsync(db, team, http.RequestAborted);
        return DashboardSessions.SeeOther(Pages.TeamPath(team.Id));
    }

    private static async Task<IResult> ExportAsync(HttpContext http, string id, TarvolenDbContext db, DashboardSessions sessions)
    {
        var (_, team, refusal) = await TeamOfCoachAsync(http, db, sessions, id);
        if (team is null)
        {
            return refusal!;
        }
        // Set after the ownership check, so a refusal page is not offered as a download. If
        // building the CSV throws, DashboardMiddleware clears the response, and this header with
        // it.
        http.Response.Headers.ContentDisposition = $"attachment; filename=\"{TeamExport.FileName(team)}\"";
        return Results.Text(await TeamExport.CsvAsync(db, team, http.RequestAborted), "text/csv; charset=utf-8", Encoding.UTF8);
    }

    private static async Task<IResult> ColumnsAsync(HttpContext http, string id, TarvolenDbContext db, DashboardSessions sessions)
    {
        var (_, team, refusal) = await TeamOfCoachAsync(http, db, sessions, id);
        // Only the columns are described here, not any member's rows, so an empty map is passed
        // and no participants are loaded.
        return team is null ? refusal! : Results.Text(RecordExport.DataDictionaryWith(TeamExport.Participant(new Dictionary<long, string>())), "text/markdown; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// The team, when the signed-in coach made it. Another coach's team, a deleted one and an id that is no id all
    /// answer the same 404, so a guess learns nothing.
    /// </summary>
    private static async Task<(Coach? Coach, TeamRow? Team, IResult? Refusal)> TeamOfCoachAsync(
        HttpContext http, TarvolenDbContext db, DashboardSessions sessions, string id)
    {
        var (coach, refusal) = await sessions.CoachAsync(http, db);
        return coach is null ? (null, null, refusal) : await FindTeamAsync(db, coach, id, http.RequestAborted);
    }

    /// <summary>
    /// The counterpart of TeamOfCoachAsync for posted forms: CoachFormAsync checks origin, session
    /// and form token before the team is looked up. A non-null team implies a non-null coach, so
    /// callers test the team alone.
    /// </summary>
    private static async Task<(Coach? Coach, TeamRow? Team, IFormCollection Form, IResult? Refusal)> TeamFormOfCoachAsync(
        HttpContext http, TarvolenDbContext db, DashboardSessions sessions, string id)
    {
        var (coach, form, refusal) = await sessions.CoachFormAsync(http, db);
        if (coach is null)
        {
            return (null, null, form, refusal);
        }
        var (_, team, notFound) = await FindTeamAsync(db, coach, id, http.RequestAborted);
        return (coach, team, form, notFound);
    }

    private static async Task<(Coach? Coach, TeamRow? Team, IResult? Refusal)> FindTeamAsync(TarvolenDbContext db, Coach coach, string id, CancellationToken cancellationToken)
    {
        var teamId = ParseId(id);
        // Ownership is part of the query itself, so another coach's team is never loaded. The row
        // is untracked; a caller that wants to change it must attach it first.
        var team = teamId is null ? null : await db.Teams.AsNoTracking().FirstOrDefaultAsync(t => t.Id == teamId && t.CoachId == coach.User.Id, cancellationToken);
        return team is null ? (coach, null, NotFound()) : (coach, team, null);
    }

    /// <summary>
    /// The last value is the newest record received from a member since they joined: for someone
    /// who joined on day 10 with records from days 8 and 12, day 12 counts. The cast to a nullable
    /// date makes a team without such records yield null instead of failing. The Id settles the
    /// order of teams with equal names.
    /// </summary>
    private static async Task<IReadOnlyList<TeamSummary>> TeamsOfAsync(TarvolenDbContext db, Coach coach, CancellationToken cancellationToken) =>
        await db.Teams.AsNoTracking()
            .Where(t => t.CoachId == coach.User.Id)
            .OrderBy(t => t.Name).ThenBy(t => t.Id)
            .Select(t => new TeamSummary(
                t.Id,
                t.Name,
                t.IsStudy,
                db.TeamMembers.Count(m => m.TeamId == t.Id),
                db.TeamMembers.Where(m => m.TeamId == t.Id)
                    .Join(db.GameRecords, m => m.UserId, r => r.UserId, (m, r) => new { m.JoinedAt, r.ReceivedAt })
                    .Where(x => x.ReceivedAt >= x.JoinedAt)
                    .Max(x => (DateTime?)x.ReceivedAt)))
            .ToListAsync(cancellationToken);

    /// <summary>A fresh code on the rare clash with another team's; the unique index is the judge.</summary>
    private static async Task SaveWithFreshCodeAsync(TarvolenDbContext db, TeamRow team, CancellationToken cancellationToken)
    {
        // At most six saves: attempts 0 to 4 each end in a new code on failure, and the exception
        // of attempt 5 passes the filter by and reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await db.SaveChangesAsync(cancellationToken);
                return;
            }
            catch (DbUpdateException) when (attempt < 5)
            {
                // The row must already be added or attached. It stays pending after a failed save,
                // so changing the code is enough for the next round to try again.
                team.InviteCode = Teams.InviteCodes.NewInvite();
            }
        }
    }

    /// <summary>
    /// Accepts digits only: "42" gives 42, while "+42", " 42", "-1", an empty text, "0" and a
    /// number too large for a long give null.
    /// </summary>
    private static long? ParseId(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;

    /// <summary>
    /// The day is the UTC one, whatever the server's time zone, in line with the UTC times stored
    /// in the rows.
    /// </summary>
    private static DateOnly Today(TimeProvider time) => DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);

    /// <summary>
    /// Uses the text DashboardMiddleware shows for unknown paths, so a refused team reads like a
    /// page that does not exist.
    /// </summary>
    private static IResult NotFound() => Html.Answer(Html.ErrorPage("Not found", DashboardMiddleware.NotFoundText), StatusCodes.Status404NotFound);
}
