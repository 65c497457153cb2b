using Bolvane.Engine.Logging;

namespace Bolvane.Bench.Judging;

/// <summary>Keeps the first errors a world logs and the last refused hit, so the benchmark can tell it measured what it says.</summary>
public sealed class JudgeLogSink : ILogSink
{
    public const string Refused = "SkirmGameManager::CmdHit: refused: ";

    private const int KeptErrors = 10;
    private readonly List<string> errors = [];

    public IReadOnlyList<string> FirstErrors => errors;

    /// <summary>The last line of a refused hit; null before the first.</summary>
    public string? LastRefusal { get; private set; }

    public void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error && errors.Count < KeptErrors) errors.Add(entry.Message);
        else if (entry.Level == LogLevel.Warning && entry.Message.StartsWith(Refused, StringComparison.Ordinal)) LastRefusal = entry.Message;
    }
}
