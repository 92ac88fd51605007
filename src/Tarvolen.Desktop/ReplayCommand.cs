using Tarvolen.Engine;

namespace Tarvolen.Desktop;

/// <summary>
/// <c>tarvolen replay RECORD.json [OUT.csv]</c>: plays a recorded session again headless and writes every
/// ball's world and screen place in every frame as CSV, to OUT.csv or to the standard output. RECORD.json holds one
/// game record, either as JSON or as the line the service's <c>list-records</c> prints for it.
/// </summary>
public static class ReplayCommand
{
    public const string Usage = "usage: tarvolen replay RECORD.json [OUT.csv]";

    private const long MaxRecordFileBytes = 16L * 1024 * 1024;

    /// <summary>0: replayed, every click on its ball; 1: the replay went its own way (the CSV holds the frames up to there); 2: nothing replayed.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length is < 1 or > 2)
        {
            error.WriteLine(Usage);
            return 2;
        }

        // The replayed scene's own lines would only bury the CSV and the verdict.
        Log.ToConsole = false;
        string recordJson;
        try
        {
            // The service keeps records of at most a megabyte; a file far larger is not one of them.
            if (new FileInfo(args[0]).Length > MaxRecordFileBytes)
            {
                throw new ReplayException($"the file is larger than {MaxRecordFileBytes / (1024 * 1024)} MB, which no game record is.");
            }

            recordJson = RecordText(File.ReadAllText(args[0]), args[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayException)
        {
            error.WriteLine($"Cannot read the game record from {args[0]}: {e.Message}");
            return 2;
        }

        ReplayResult result;
        var outPath = args.Length == 2 ? args[1] : null;
        if (outPath is not null && OutputProblem(outPath, args[0]) is { } problem)
        {
            error.WriteLine($"Cannot write the CSV to {outPath}: {problem}");
            return 2;
        }

        // A name of its own, made new: a file or a link someone left under a guessable name is never written through.
        var temporary = outPath is null ? null : $"{outPath}.{Guid.NewGuid():N}.part";
        try
        {
            using (var csv = temporary is null ? null : new StreamWriter(new FileStream(temporary, FileMode.CreateNew, FileAccess.Write)))
            {
                result = SessionReplay.Run(recordJson, csv ?? output);
            }

            if (temporary is not null)
            {
                File.Move(temporary, outPath!, overwrite: true);
            }
        }
        catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            error.WriteLine($"Cannot replay {args[0]}: {e.Message}");
            return 2;
        }

        error.WriteLine($"Replayed {result.Rounds} round(s), {result.Frames} frames, {result.Clicks} click(s)"
            + (outPath is null ? "." : $" into {outPath}."));
        if (result.Faithful)
        {
            error.WriteLine("Every click landed on the ball the player clicked.");
            return 0;
        }

        foreach (var divergence in result.Divergences)
        {
            error.WriteLine(divergence);
        }

        error.WriteLine("The replay is not the session the player saw from there on; the CSV ends there.");
        return 1;
    }

    /// <summary>The record's JSON: the file's whole text, or the record part of a single <c>list-records</c> line (id, time, record).</summary>
    public static string RecordText(string text, string name)
    {
        var trimmed = text.Trim();
        if (trimmed.StartsWith('{'))
        {
            return trimmed;
        }

        var lines = trimmed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 1 && lines[0].Split('\t', 3) is [_, _, var record] && record.StartsWith('{'))
        {
            return record;
        }

        if (lines.Length > 1)
        {
            throw new ReplayException($"{name} holds {lines.Length} lines; keep the one line of the record to replay.");
        }

        throw new ReplayException($"{name} holds neither a game record (a JSON object) nor a line of list-records.");
    }

    /// <summary>Why the CSV may not go to <paramref name="outPath"/>, or null: a folder that exists, and never the record itself.</summary>
    internal static string? OutputProblem(string outPath, string recordPath)
    {
        var full = Path.GetFullPath(outPath);
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
        {
            return "its folder does not exist.";
        }

        if (Directory.Exists(full))
        {
            return "it is a folder.";
        }

        if (!File.Exists(full))
        {
            return null;
        }

        var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        var record = new FileInfo(Path.GetFullPath(recordPath)).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(recordPath);
        if (string.Equals(target, record, StringComparison.Ordinal))
        {
            return "it is the game record being replayed.";
        }

        return null;
    }

    private static void TryDelete(string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was made there, or it cannot be cleared: the replay's own problem is the one to report.
        }
    }
}
