/*
 * Builds a team's CSV text and its download name. CsvAsync loads members and records in one query,
 * names and sorts the rows, parses each body as JSON and hands the results to
 * RecordExport.WriteCsv, with Participant supplying the leading column. FileName works from the
 * team row alone.
 */
using System.Text;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Tarvolen.Server.Games;

namespace Tarvolen.Server.Dashboard;

/// <summary>
/// A team's or study's one file: every round its members played since they joined, each row starting with the
/// member's name in the team, then the columns of the game's own rounds export.
/// </summary>
internal static class TeamExport
{
    /// <summary>
    /// The column looks names up by record id, not user id; an id missing from the map gives an
    /// empty cell.
    /// </summary>
    public static LeadingColumn Participant(IReadOnlyDictionary<long, string> names) => new(
        "participant",
        "the team's membership",
        "The participant code the player has in the study, or their e-mail address in a team without codes.",
        record => names.GetValueOrDefault(record.Id, ""));

    public static async Task<string> CsvAsync(TarvolenDbContext db, TeamRow team, CancellationToken cancellationToken)
    {
        // Both joins are inner, so a member without records adds no row.
        var rows = await db.TeamMembers.AsNoTracking()
            .Where(m => m.TeamId == team.Id)
            .Join(db.Users, m => m.UserId, u => u.Id, (m, u) => new { Member = m, u.Email })
            .Join(db.GameRecords, x => x.Member.UserId, r => r.UserId, (x, r) => new { x.Member, x.Email, Record = r })
            .Where(x => x.Record.ReceivedAt >= x.Member.JoinedAt)
            .ToListAsync(cancellationToken);
        // ToDictionary throws on a repeated key, so this relies on a user having one membership
        // per team.
        var names = rows.ToDictionary(x => x.Record.Id, x => TeamFigures.NameOf(team, x.Member, x.Email));
        // Ordinal order does not vary with the server's culture, and the id settles records
        // received at the same moment.
        var ordered = rows.OrderBy(x => names[x.Record.Id], StringComparer.Ordinal).ThenBy(x => x.Record.ReceivedAt).ThenBy(x => x.Record.Id);
        // Each RootElement is a view into its JsonDocument, so the documents must stay undisposed
        // until WriteCsv has finished.
        var documents = new List<JsonDocument>();
        try
        {
            var records = new List<ExportedRecord>();
            foreach (var row in ordered)
            {
                // A body that is not valid JSON is left out of the export instead of failing it.
                if (TryParse(row.Record.Body) is { } document)
                {
                    documents.Add(document);
                    records.Add(new ExportedRecord(row.Record.Id, row.Record.ReceivedAt, document.RootElement));
                }
            }
            var text = new StringWriter(new StringBuilder());
            RecordExport.WriteCsv(text, records, Participant(names));
            return text.ToString();
        }
        finally
        {
            documents.ForEach(d => d.Dispose());
        }
    }

    /// <summary>A name a download may safely carry: ASCII letters, digits and dashes.</summary>
    public static string FileName(TeamRow team)
    {
        var slug = new string([.. team.Name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-')]).Trim('-');
        // One pass only shortens a long run: four dashes become two, then one.
        while (slug.Contains("--", StringComparison.Ordinal))
        {
            slug = slug.Replace("--", "-", StringComparison.Ordinal);
        }
        // The cut at 40 can leave a dash at the end, hence the second trim. A name with no usable
        // characters gives just the id, as in tarvolen-team-7.csv.
        return $"tarvolen-{(team.IsStudy ? "study" : "team")}-{team.Id}{(slug.Length > 0 ? "-" + slug[..Math.Min(slug.Length, 40)].TrimEnd('-') : "")}.csv";
    }

    private static JsonDocument? TryParse(string body)
    {
        try
        {
            return JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
