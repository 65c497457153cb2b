using Bolvane.Engine.Logging;

namespace Bolvane.Bench.Load;

/// <summary>Counts what the worlds log during a load run (kills, round restarts, errors) and keeps the first errors.</summary>
public sealed class LoadLogSink : ILogSink
{
    private const int KeptErrors = 10;
    private readonly List<string> errors = [];
    private readonly List<string> warnings = [];

    public int Kills { get; private set; }

    public int Restarts { get; private set; }

    /// <summary>Deaths by the player's own hand (its own grenade).</summary>
    public int SelfKills { get; private set; }

    /// <summary>Rounds a team won (the score line), as against rounds the clock ended.</summary>
    public int Wins { get; private set; }

    /// <summary>Purchases the buy menu made (on a bot's peer), and weapon buys the server refused.</summary>
    public int Buys { get; private set; }

    public int RefusedBuys { get; private set; }

    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    public IReadOnlyList<string> FirstErrors => errors;

    /// <summary>The first warnings, kept as the errors are.</summary>
    public IReadOnlyList<string> FirstWarnings => warnings;

    public void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            ErrorCount++;
            if (errors.Count < KeptErrors) errors.Add(entry.Message);
        }
        else if (entry.Level == LogLevel.Warning)
        {
            WarningCount++;
            if (entry.Message.StartsWith("SkirmPlayer:CmdAddWeapon: ", StringComparison.Ordinal) && entry.Message.Contains(": refused: ", StringComparison.Ordinal)) RefusedBuys++;
            if (warnings.Count < KeptErrors) warnings.Add(entry.Message);
        }
        else if (entry.Message.StartsWith("SkirmGameManager::RpcDie: ", StringComparison.Ordinal))
        {
            Kills++;
            var names = entry.Message["SkirmGameManager::RpcDie: ".Length..].Split(" killed ");
            if (names.Length == 2 && names[0] == names[1]) SelfKills++;
        }
        else if (entry.Message == "SkirmGameManager::RpcRestart") Restarts++;
        else if (entry.Message.StartsWith("MenuGrid::OnItemButton: ", StringComparison.Ordinal)) Buys++;
        else if (entry.Message.StartsWith("SkirmGameManager::RpcSetScore: ", StringComparison.Ordinal)) Wins++;
    }

    public void Reset()
    {
        Kills = 0;
        Restarts = 0;
        Wins = 0;
        SelfKills = 0;
        Buys = 0;
        RefusedBuys = 0;
        ErrorCount = 0;
        WarningCount = 0;
        errors.Clear();
        warnings.Clear();
    }
}
