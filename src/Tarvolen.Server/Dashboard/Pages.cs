/*
 * Builds the dashboard's HTML as strings from data the caller has already loaded; it reads no
 * database and keeps no state. The sign-in, team list, team and player pages each compose a body
 * from smaller fragments and hand it to Page, which adds the shell. Text typed by people is passed
 * through E exactly once, at the point where it enters the markup, while fragments such as
 * ErrorBox, Threshold and the table rows are already markup and must not be encoded again.
 * Signed-in pages pass the coach's form token on to Page, so their header carries the sign-out
 * button. TeamPath supplies the address for a team's links and form actions.
 */
extern alias game;

using System.Globalization;
using System.Text;
using Tarvolen.Server.Data;
using static Tarvolen.Server.Dashboard.Html;

namespace Tarvolen.Server.Dashboard;

/// <summary>A coach's team on the overview: how many players, and when one of them last played.</summary>
internal sealed record TeamSummary(long Id, string Name, bool IsStudy, int Players, DateTime? LastActivity);

/// <summary>The dashboard's pages, rendered whole on the server.</summary>
internal static class Pages
{
    /// <summary>
    /// The token goes into the form but not to Page, so the header shows no sign-out button. The
    /// caller can pass back the e-mail address just typed to keep it in the field; the password
    /// field is always rendered empty.
    /// </summary>
    public static string SignIn(string csrf, string? error = null, string email = "") => Page("Sign in", $"""
        <h1>Sign in</h1>
        <p>Coaches sign in with their Tarvolen account.</p>
        {ErrorBox(error)}
        <form id="sign-in-form" method="post" action="{DashboardEndpoints.SignInPath}" class="card">
        {CsrfField(csrf)}
        <label for="email">E-mail address</label>
        <input id="email" name="email" type="email" autocomplete="username" required value="{E(email)}">
        <label for="password">Password</label>
        <input id="password" name="password" type="password" autocomplete="current-password" required>
        <button id="sign-in" type="submit">Sign in</button>
        </form>
        """);

    /// <summary>
    /// Teams appear in the order given; nothing is sorted here. An error is shown directly above
    /// the form for a new team, and the typed values of that form are not restored.
    /// </summary>
    public static string Overview(Coach coach, IReadOnlyList<TeamSummary> teams, string? error = null)
    {
        var list = new StringBuilder("<ul id=\"teams\" class=\"teams\">");
        foreach (var team in teams)
        {
            // The plural turns on exactly 1: one member gives "1 player", while none gives "0
            // players". A team without activity reads "last activity never", through When.
            list.Append($"""
                <li><a class="team-link" href="{TeamPath(team.Id)}">{E(team.Name)}</a>
                <span class="meta">{(team.IsStudy ? "study" : "team")} · {team.Players} {(team.Players == 1 ? "player" : "players")} · last activity {E(When(team.LastActivity))}</span></li>
                """);
        }
        list.Append("</ul>");
        // With no teams the empty list element is still written, so the element with id "teams"
        // exists either way and the hint only comes before it.
        var none = teams.Count == 0 ? "<p class=\"muted\">No teams yet: make one below, then give its players the invite code.</p>" : "";
        return Page("Your teams", $"""
            <h1>Your teams</h1>
            <p class="muted">Signed in as {E(coach.User.Email)}</p>
            {none}{list}
            {ErrorBox(error)}
            {NewTeamForm(coach.Csrf)}
            """, coach.Csrf);
    }

    /// <summary>
    /// Renders one row per player, in the order received, then a shared trend chart and the forms
    /// that change the team. Each form carries the coach's token, through PostButton or CsrfField.
    /// </summary>
    public static string Team(Coach coach, TeamRow team, IReadOnlyList<PlayerFigures> players)
    {
        var rows = new StringBuilder();
        foreach (var p in players)
        {
            var speed = p.LatestSpeedTest?.Speed;
            // A dash stands for a figure that does not exist: no plan, no adherence yet, no speed
            // test, no Core level. It keeps "nothing to show" apart from a real 0, so do not
            // replace these nulls with a default number.
            rows.Append($"""
                <tr class="player" data-player="{p.UserId}">
                <td class="name"><a href="{TeamPath(team.Id)}/players/{p.UserId}">{E(p.Name)}</a></td>
                <td>{p.Programme.ThisWeek} / {(p.Programme.Plan is { } plan ? plan.PerWeek.ToString(CultureInfo.InvariantCulture) : "–")}</td>
                <td>{(p.AdherencePercent is { } a ? a + " %" : "–")}</td>
                <td>{(speed is null ? "–" : Threshold(speed))}</td>
                <td>{(p.LatestCoreLevel is { } level ? level.ToString(CultureInfo.InvariantCulture) : "–")}</td>
                <td>{(p.UnevenSessions > 0 ? $"<span class=\"flag\">{p.UnevenSessions} uneven</span>" : "even")}</td>
                </tr>
                """);
        }
        // Filtering comes before numbering, so x counts a player's own Core sessions from 1: Core,
        // speed test, Core gives points at 1 and 2, not 1 and 3. A player without any still gets
        // an empty series. The list is built once because both the chart and its legend read it.
        var trend = players.Select(p => new ChartSeries(p.Name,
            [.. p.Sessions.Where(s => s.CoreLevel is not null).Select((s, i) => new ChartPoint(i + 1, s.CoreLevel!.Value))])).ToList();
        var axes = new ChartAxes("Core session since joining", "Core end level", x => Number(x, "0"));
        // The protocol block and the "No one has joined yet" line collapse to empty text when they
        // do not apply. The browser sends confirm=yes with the delete form only when the box is
        // ticked.
        return Page(team.Name, $"""
            <h1>{E(team.Name)}</h1>
            <p class="muted">{(team.IsStudy ? "Study" : "Team")} · players join in the game's settings with this code:</p>
            <p class="invite"><span id="invite-code">{E(Teams.InviteCodes.Display(team.InviteCode))}</span></p>
            <p class="muted">Before joining, the game tells them that you will see:</p>
            <ul id="sees">{string.Concat(Teams.TeamStore.Sees(team).Select(s => $"<li>{E(s)}</li>"))}</ul>
            {PostButton(TeamPath(team.Id) + "/invite-code", coach.Csrf, "regenerate-invite", "Make a new invite code")}
            {Protocol(team)}
            <h2>Players</h2>
            <div class="scroll"><table id="players">
            <thead><tr><th>Player</th><th>This week / goal</th><th>Adherence</th><th>Speed test (95 %)</th><th>Core level</th><th>Timing</th></tr></thead>
            <tbody>{rows}</tbody></table></div>
            {(players.Count == 0 ? "<p class=\"muted\">No one has joined yet.</p>" : "")}
            <h2>Core level over sessions</h2>
            {SvgChart.Render("team-trend", "Each player's Core end level per session since joining", axes, trend, "No Core session since joining yet")}
            {SvgChart.Legend(trend)}
            <h2>Export</h2>
            <p><a id="export" href="{TeamPath(team.Id)}/export.csv">Every round of every player (CSV)</a> · <a id="columns" href="{TeamPath(team.Id)}/columns.md">What each column means</a></p>
            <h2>Delete</h2>
            <form method="post" action="{TeamPath(team.Id)}/delete" class="card danger">{CsrfField(coach.Csrf)}
            <label class="check"><input type="checkbox" name="confirm" value="yes" id="delete-confirm" required> Delete this {(team.IsStudy ? "study" : "team")}: its players leave it, and you no longer see them</label>
            <button type="submit" id="delete-team">Delete</button></form>
            """, coach.Csrf);
    }

    /// <summary>
    /// Takes the same figures as a row of the team page, but spreads them over two charts and three
    /// sections. The coach's view is limited to the sessions in PlayerFigures; nothing more is
    /// looked up here.
    /// </summary>
    public static string Player(Coach coach, TeamRow team, PlayerFigures player)
    {
        var speedTests = player.Sessions.Where(s => s.Speed is not null).ToList();
        // Speed tests are placed by calendar day rather than by count, so two tests on one day
        // share an x position. The low and high values travel with each point for the interval,
        // and DayLabel turns the day number back into a date on the axis.
        var speed = new ChartSeries("threshold", [.. speedTests.Select(s => new ChartPoint(Day(s.Start), s.Speed!.DegPerSecond, s.Speed.LowDegPerSecond, s.Speed.HighDegPerSecond))]);
        var core = player.Sessions.Where(s => s.CoreLevel is not null).ToList();
        // The index is taken after filtering, so numbering matches the team page: the third Core
        // session sits at 3 however many other sessions lie between.
        var level = new ChartSeries("Core end level", [.. core.Select((s, i) => new ChartPoint(i + 1, s.CoreLevel!.Value))]);
        return Page(player.Name, $"""
            <p><a href="{TeamPath(team.Id)}">← {E(team.Name)}</a></p>
            <h1>{E(player.Name)}</h1>
            <p class="muted">In the {(team.IsStudy ? "study" : "team")} since {E(player.JoinedAt.ToString("d MMM yyyy", CultureInfo.InvariantCulture))}.</p>
            <h2>Speed-test thresholds</h2>
            {SvgChart.Render("speed-chart", "Speed-test threshold with its 95 % interval, by date", new ChartAxes("date", "threshold (°/s)", DayLabel), [speed], "No Speed test since joining yet")}
            <h2>Core level</h2>
            {SvgChart.Render("level-chart", "Core end level per session", new ChartAxes("Core session since joining", "end level", x => Number(x, "0")), [level], "No Core session since joining yet")}
            {Adherence(player)}
            {Timing(player)}
            {Sessions(player)}
            """, coach.Csrf);
    }

    /// <summary>
    /// Formats the id independently of culture, so 42 always ends in "/teams/42". Longer addresses,
    /// such as the export or a player's page, are appended to this, so a change here must match the
    /// routes.
    /// </summary>
    public static string TeamPath(long id) => DashboardEndpoints.BasePath + "/teams/" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The limits and choices come from TeamForm, so form and constants stay in step. Ball and
    /// trial options have no value attribute, so the browser posts their text, for example balls=8.
    /// The preselected 8 and 40 take effect only while they are among the choices. Mode keys and
    /// names are written without E and must therefore stay free of markup characters. The protocol
    /// fields are posted whichever kind is chosen.
    /// </summary>
    private static string NewTeamForm(string csrf) => $"""
        <h2>New team or study</h2>
        <form id="new-team-form" method="post" action="{DashboardEndpoints.BasePath}/teams" class="card">
        {CsrfField(csrf)}
        <label for="team-name">Name</label>
        <input id="team-name" name="name" maxlength="{TeamForm.MaxNameLength}" required>
        <label for="team-kind">Kind</label>
        <select id="team-kind" name="kind"><option value="team">Team</option><option value="study">Study</option></select>
        <label class="check"><input type="checkbox" id="participant-codes" name="participant_codes" value="yes"> Show players by a participant code, not their e-mail address</label>
        <fieldset><legend>A study's protocol</legend>
        <label for="protocol-modes">Modes</label>
        <select id="protocol-modes" name="modes" multiple size="4">{string.Concat(TeamForm.Modes.Select(m => $"<option value=\"{m}\"{(TeamForm.DefaultModes.Contains(m) ? " selected" : "")}>{TeamForm.ModeName(m)}</option>"))}</select>
        <label for="protocol-sessions">Sessions</label>
        <input id="protocol-sessions" name="sessions" type="number" min="1" max="{TeamForm.MaxSessions}" value="10">
        <label for="protocol-balls">Speed test: balls</label>
        <select id="protocol-balls" name="balls">{string.Concat(TeamForm.BallChoices.Select(b => $"<option{(b == 8 ? " selected" : "")}>{b}</option>"))}</select>
        <label for="protocol-trials">Speed test: trials</label>
        <select id="protocol-trials" name="trials">{string.Concat(TeamForm.TrialChoices.Select(n => $"<option{(n == 40 ? " selected" : "")}>{n}</option>"))}</select>
        <label for="protocol-seeds">Seeds: numbers separated by commas, or "generate N"</label>
        <input id="protocol-seeds" name="seeds" placeholder="generate 10">
        </fieldset>
        <button id="create-team" type="submit">Create</button>
        </form>
        """;

    /// <summary>
    /// The stored text is encoded and shown as it stands; the pre element keeps its line breaks. A
    /// team without a protocol gets no block.
    /// </summary>
    private static string Protocol(TeamRow team) =>
        team.Protocol is null ? "" : $"<details class=\"card\"><summary>Protocol</summary><pre>{E(team.Protocol)}</pre></details>";

    /// <summary>
    /// Without a plan there is no goal or pace to measure against, so the method returns early; the
    /// code below relies on Plan being present.
    /// </summary>
    private static string Adherence(PlayerFigures player)
    {
        var programme = player.Programme;
        if (programme.Plan is null)
        {
            return "<section id=\"adherence\"><h2>Plan</h2><p class=\"muted\">No plan chosen yet.</p></section>";
        }
        // Weeks that have not begun are dropped. The meter is capped at the goal while the text is
        // not: 5 counted against a goal of 3 fills the bar and reads "5 / 3". The order of the
        // status tests matters: met wins, then missed, then a past week that is neither reads
        // "short", and what remains is the current week.
        var weeks = string.Concat(programme.Weeks.Where(w => w.Start <= programme.Today).Select(w => $"""
            <tr><td>{E(w.Start.ToString("d MMM", CultureInfo.InvariantCulture))}</td><td><meter min="0" max="{w.Goal}" value="{Math.Min(w.Counted, w.Goal)}"></meter> {w.Counted} / {w.Goal}</td><td>{(w.GoalMet ? "met" : w.Missed ? "<span class=\"flag\">missed</span>" : w.IsPast ? "short" : "this week")}</td></tr>
            """));
        // The percentage is null until the plan has asked for at least one session, hence the
        // other sentence. With 5 played of 6 asked it reads 83 %.
        var summary = player.AdherencePercent is { } percent
            ? $"{programme.Adherence.Played} of the {programme.Adherence.Asked} sessions asked for by last week: {percent} %."
            : "The first week is still on.";
        return $"""
            <section id="adherence"><h2>Plan</h2>
            <p>{programme.Done} of {programme.Plan.Sessions} sessions done, {programme.Plan.PerWeek} a week. {E(summary)}</p>
            <div class="scroll"><table><thead><tr><th>Week from</th><th>Counted / goal</th><th></th></tr></thead><tbody>{weeks}</tbody></table></div>
            </section>
            """;
    }

    private static string Timing(PlayerFigures player)
    {
        // IsUneven is true only when Timing is present, which is what makes the null-forgiving
        // access on the next line valid. Sessions without timing data are not listed.
        var uneven = player.Sessions.Where(s => s.IsUneven).ToList();
        var items = string.Concat(uneven.Select(s => $"<li><span class=\"flag\">uneven</span> {E(When(s.Start))} · {E(TeamForm.ModeName(s.Mode))}: {E(s.Timing!.Warning() ?? "")}</li>"));
        var body = uneven.Count == 0 ? "<p>Every session's timing was even.</p>" : $"<ul>{items}</ul>";
        return $"<section id=\"timing\"><h2>Timing</h2>{body}</section>";
    }

    private static string Sessions(PlayerFigures player)
    {
        // Sessions are held oldest first, as the charts and "latest" figures need them, so they
        // are reversed here to put the newest on top.
        var rows = string.Concat(player.Sessions.AsEnumerable().Reverse().Select(s => $"""
            <tr><td>{E(When(s.Start))}</td><td>{E(TeamForm.ModeName(s.Mode))}</td><td>{s.RoundsPlayed} / {s.TotalRounds}{(s.Partial ? " (left early)" : "")}</td><td>{(s.CoreLevel?.ToString(CultureInfo.InvariantCulture) ?? "–")}</td><td>{(s.Speed is { } r ? Threshold(r) : "–")}</td><td>{(s.IsUneven ? "<span class=\"flag\">uneven</span>" : "even")}</td></tr>
            """));
        return $"""
            <h2>Sessions</h2>
            <div class="scroll"><table id="sessions"><thead><tr><th>Started</th><th>Mode</th><th>Rounds</th><th>Core end level</th><th>Threshold</th><th>Timing</th></tr></thead><tbody>{rows}</tbody></table></div>
            """;
    }

    /// <summary>
    /// Gives the threshold with its interval, for example "12.3 (10.5–14.2) °/s". The result is
    /// ready markup.
    /// </summary>
    private static string Threshold(game::Tarvolen.SpeedTestResult r) =>
        Invariant($"{r.DegPerSecond:0.0} ({r.LowDegPerSecond:0.0}–{r.HighDegPerSecond:0.0})") + " °/s";

    /// <summary>
    /// Only null means no error; an empty string would still draw an empty box.
    /// </summary>
    private static string ErrorBox(string? error) => error is null ? "" : $"<p class=\"error\">{E(error)}</p>";

    /// <summary>
    /// SpecifyKind labels the value as UTC without shifting it, so the clock time is printed as
    /// stored.
    /// </summary>
    private static string When(DateTime? at) => at is null ? "never" : At(new DateTimeOffset(DateTime.SpecifyKind(at.Value, DateTimeKind.Utc)));

    private static string When(DateTimeOffset at) => At(at);

    /// <summary>
    /// Prints the clock time of the value's own offset and does not convert: 18:30 at +02:00 reads
    /// 18:30, not 16:30.
    /// </summary>
    private static string At(DateTimeOffset at) => at.ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Drops the time of day and counts whole days, using the date in the session's own offset.
    /// </summary>
    private static double Day(DateTimeOffset at) => DateOnly.FromDateTime(at.Date).DayNumber;

    /// <summary>
    /// The inverse of Day. A position between two days is rounded to the nearest one; a number
    /// outside DateOnly's range throws.
    /// </summary>
    private static string DayLabel(double dayNumber) =>
        DateOnly.FromDayNumber((int)Math.Round(dayNumber)).ToString("d MMM", CultureInfo.InvariantCulture);
}
