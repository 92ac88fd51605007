/*
 * Collects log entries in one queue shared by the loggers of all categories, as text that starts
 * with the level so that AtOrAbove can filter it later.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tarvolen.Server.Tests.Support;

/// <summary>Every line the service logs, at every level.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>Makes the service log to this, at every level and for every category.</summary>
    public void CaptureEverything(IServiceCollection services)
    {
        services.AddSingleton<ILoggerProvider>(this);
        services.Configure<LoggerFilterOptions>(filter =>
        {
            // Filter rules override the minimum level, so lowering that alone would still let
            // earlier rules drop entries.
            filter.Rules.Clear();
            filter.MinLevel = LogLevel.Trace;
        });
    }

    /// <summary>The lines at <paramref name="level"/> or above.</summary>
    public IReadOnlyList<string> AtOrAbove(LogLevel level) =>
        lines.Where(line => Enum.Parse<LogLevel>(line[..line.IndexOf(' ')]) >= level).ToList();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The level must stay first and be followed by a space: AtOrAbove cuts "Warning
        /// Some.Category: text" at the first space and parses "Warning". An exception's stack trace
        /// stays within the same entry, even over several lines.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
