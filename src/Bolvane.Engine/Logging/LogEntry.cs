/*
 * Carries a log line's level and text to the sinks; console and file sinks stamp the time on
 * writing.
 */
namespace Bolvane.Engine.Logging;

public readonly record struct LogEntry(LogLevel Level, string Message);
