using Bolvane.Engine.Logging;

namespace Bolvane.Bench.Load;

/// <summary>Counts what the worlds log during a load run (kills, round restarts, errors) and keeps the first errors.</summary>
public sealed class LoadLogSink : ILogSink
{
    private const int KeptErrors = 10;
    private readonly List<string> errors = [];

    public int Kills { get; private set; }

    public int Restarts { get; private set; }

    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    public IReadOnlyList<string> FirstErrors => errors;

    public void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            ErrorCount++;
            if (errors.Count < KeptErrors) errors.Add(entry.Message);
        }
        else if (entry.Level == LogLevel.Warning) WarningCount++;
        else if (entry.Message.StartsWith("SkirmGameManager::RpcDie: ", StringComparison.Ordinal)) Kills++;
        else if (entry.Message == "SkirmGameManager::RpcRestart") Restarts++;
    }

    public void Reset()
    {
        Kills = 0;
        Restarts = 0;
        ErrorCount = 0;
        WarningCount = 0;
        errors.Clear();
    }
}
