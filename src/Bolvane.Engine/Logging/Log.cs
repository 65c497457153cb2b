/*
 * Wraps each message in a LogEntry and hands it to the sinks in the order they were added, on the
 * calling thread.
 */
namespace Bolvane.Engine.Logging;

/// <summary>A world's log: three levels, any number of sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];

    public Log(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        // A sink must not add or remove sinks from its Write, as changing the list breaks this
        // loop.
        foreach (var sink in sinks) sink.Write(entry);
    }
}
