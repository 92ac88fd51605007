using System.Collections.Concurrent;

namespace Tarvolen.Engine;

/// <summary>One line of the log.</summary>
/// <param name="Level">How serious the line is.</param>
/// <param name="Text">The line's text, without level or time stamp.</param>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    /// <summary>The line as the console shows it: INFO, WARN or ERROR, then the text.</summary>
    public override string ToString() => $"{Level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" }} {Text}";
}

/// <summary>
/// The engine's log: plain lines to the console and, once <see cref="ToFile"/> has been called, to a file.
/// Lines may come from any thread (a failed background task logs from the pool).
/// </summary>
public static class Log
{
    private static readonly Lock gate = new();
    private static StreamWriter? file;
    // Captures belong to the flow of control that opened them (a test, and the loops and tasks it starts), so tests
    // running side by side each see their own lines only.
    private static readonly AsyncLocal<CaptureLink?> captures = new();

    /// <summary>Whether lines also go to standard output; tests turn this off to keep their output readable.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Writes an informational line.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line: something unexpected the game recovers from.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line: something failed and the user or a developer should know.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an error with the exception's type, message and stack trace; <paramref name="where"/> says what was being done.</summary>
    public static void Exception(string where, Exception exception) =>
        Write(LogLevel.Error, $"{where}: {exception.GetType().Name}: {exception.Message}{Environment.NewLine}{exception.StackTrace}");

    /// <summary>Writes a line of that level to every open capture, to the console (errors to standard error) when <see cref="ToConsole"/> is set, and to the log file with a local time stamp.</summary>
    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            for (var link = captures.Value; link is not null; link = link.Next)
            {
                if (!link.Capture.IsClosed)
                {
                    link.Capture.Add(line);
                }
            }

            if (ToConsole)
            {
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line.ToString());
            }

            if (file is not null)
            {
                file.WriteLine($"{DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
                file.Flush();
            }
        }
    }

    /// <summary>Appends every later line to <paramref name="path"/>; the file is created readable by the user alone.</summary>
    public static void ToFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            file = new StreamWriter(new FileStream(path, options));
        }
    }

    /// <summary>Closes the log file, if one is open; later lines go to the console only.</summary>
    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Collects the lines written in the calling flow of control (and the loops and tasks it goes on to start) until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        captures.Value = new CaptureLink(capture, captures.Value);
        return capture;
    }

    private sealed record CaptureLink(LogCapture Capture, CaptureLink? Next);
}

/// <summary>Lines written while it is open, for tests that check what was logged; get one from <see cref="Log.Capture"/> and dispose it to stop collecting.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogLine> lines = new();

    /// <summary>The lines collected so far, oldest first; a copy made on each read.</summary>
    public IReadOnlyList<LogLine> Lines => [.. lines];

    /// <summary>The texts of the collected lines of that level, oldest first.</summary>
    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>Whether any collected line's text contains <paramref name="fragment"/> (case-sensitive).</summary>
    public bool Contains(string fragment) => lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    internal bool IsClosed { get; private set; }

    internal void Add(LogLine line) => lines.Enqueue(line);

    /// <summary>Stops collecting; lines already collected stay readable.</summary>
    public void Dispose() => IsClosed = true;
}
