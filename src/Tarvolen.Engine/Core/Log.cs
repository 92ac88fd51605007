using System.Collections.Concurrent;

namespace Tarvolen.Engine;

public readonly record struct LogLine(LogLevel Level, string Text)
{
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
    private static readonly List<LogCapture> captures = [];

    /// <summary>Whether lines also go to standard output; tests turn this off to keep their output readable.</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(string where, Exception exception) =>
        Write(LogLevel.Error, $"{where}: {exception.GetType().Name}: {exception.Message}{Environment.NewLine}{exception.StackTrace}");

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            foreach (var capture in captures)
            {
                capture.Add(line);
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

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Collects the lines written until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (gate)
        {
            captures.Add(capture);
        }

        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (gate)
        {
            captures.Remove(capture);
        }
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogLine> lines = new();

    public IReadOnlyList<LogLine> Lines => [.. lines];

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(string fragment) => lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    internal void Add(LogLine line) => lines.Enqueue(line);

    public void Dispose() => Log.Release(this);
}
