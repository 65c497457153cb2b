/*
 * Gives each log category a logger that writes to one shared queue, so lines from the whole
 * service end up together. The queue is concurrent because requests log from several threads while
 * a test reads.
 */
using System.Collections.Concurrent;

namespace Bolvane.ListService.Tests.Support;

/// <summary>Keeps every line the service logs, so a test can read them.</summary>
public sealed class LogCollector : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// A copy taken at the call; later lines do not show in it.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. lines];

    public string Text => string.Join('\n', lines);

    public ILogger CreateLogger(string categoryName) => new Collecting(lines);

    public void Dispose()
    {
    }

    private sealed class Collecting(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The category and event id are dropped, and an exception shows only if the formatter puts
        /// it in its text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
    }
}
