using System.Globalization;

namespace Bolvane.Engine.Logging;

/// <summary>The one text form of a log line, shared by the console and file sinks.</summary>
public static class LogFormat
{
    public static string Line(LogEntry entry, DateTime utc) =>
        string.Create(CultureInfo.InvariantCulture, $"{utc:yyyy-MM-dd HH:mm:ss.fff} {Label(entry.Level)} {entry.Message}");

    public static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
