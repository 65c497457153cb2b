namespace Bolvane.Engine.Logging;

/// <summary>Writes information to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogEntry entry)
    {
        var line = LogFormat.Line(entry, DateTime.UtcNow);
        lock (gate)
        {
            if (entry.Level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
    }
}
