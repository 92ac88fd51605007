using System.Text;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Tarvolen.Server.Data;
using Tarvolen.Server.Games;

namespace Tarvolen.Server.Cli;

/// <summary>
/// export-records: an account's game records as the rounds' CSV or the records' JSON, to a file or standard output.
/// A CSV file gets its data dictionary beside it, named like it with ".columns.md" added.
/// </summary>
internal static class RecordExportCommand
{
    public const string FormatOption = "--format";

    /// <summary>Takes "--format csv|json" (or "--format=…") out of the arguments; false when it is missing its value or unknown.</summary>
    public static bool TryTakeFormat(ref string[] arguments, out string format)
    {
        format = "json";
        var rest = new List<string>();
        for (var i = 0; i < arguments.Length; i++)
        {
            // When the option is repeated, the last value wins.
            var argument = arguments[i];
            string? value = null;
            if (argument == FormatOption)
            {
                // A trailing "--format" yields "", which the check below rejects.
                value = i + 1 < arguments.Length ? arguments[++i] : "";
            }
            else if (argument.StartsWith(FormatOption + "=", StringComparison.Ordinal))
            {
                value = argument[(FormatOption.Length + 1)..];
            }
            if (value is null)
            {
                rest.Add(argument);
                continue;
            }
            if (value is not ("csv" or "json"))
            {
                // The caller's arguments are still untouched here, because they are replaced only
                // after the loop.
                return false;
            }
            format = value;
        }
        arguments = [.. rest];
        return true;
    }

    /// <summary>The data dictionary's file beside the CSV file <paramref name="csv"/>.</summary>
    public static string ColumnsFile(string csv) => csv + ".columns.md";

    public static async Task<int> RunAsync(
        TarvolenDbContext db, long userId, string email, string? file, string format, TextWriter output)
    {
        var rows = db.GameRecords.AsNoTracking().Where(r => r.UserId == userId).OrderBy(r => r.Id).AsAsyncEnumerable();
        var records = new List<ExportedRecord>();
        await foreach (var row in rows)
        {
            using var document = JsonDocument.Parse(row.Body);
            records.Add(new ExportedRecord(row.Id, row.ReceivedAt, document.RootElement.Clone()));
        }
        using var buffer = new MemoryStream();
        if (format == "csv")
        {
            await using var text = new StreamWriter(buffer, new UTF8Encoding(false), leaveOpen: true);
            RecordExport.WriteCsv(text, records);
        }
        else
        {
            RecordExport.WriteJson(buffer, records);
        }
        if (file is null)
        {
            await output.WriteLineAsync(Encoding.UTF8.GetString(buffer.ToArray()));
            return 0;
        }
        await File.WriteAllBytesAsync(file, buffer.ToArray());
        if (format != "csv")
        {
            await output.WriteLineAsync($"Wrote {records.Count} game records of {email} as JSON to {file}.");
            return 0;
        }
        var columns = ColumnsFile(file);
        await File.WriteAllTextAsync(columns, RecordExport.DataDictionary, new UTF8Encoding(false));
        await output.WriteLineAsync($"Wrote {records.Count} game records of {email} as CSV to {file}, and what each of its columns means to {columns}.");
        return 0;
    }
}
