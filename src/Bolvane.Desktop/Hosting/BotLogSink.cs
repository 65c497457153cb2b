using Bolvane.Engine.Logging;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// One bot's log lines, passed on to the process's log with the bot's world name in front: several bots
/// share one output, and each line must say whose it is.
/// </summary>
public sealed class BotLogSink(string worldName, Log target) : ILogSink
{
    public void Write(LogEntry entry) => target.Write(entry.Level, $"[{worldName}] {entry.Message}");
}
