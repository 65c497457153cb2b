using System.Globalization;

namespace Bolvane.Desktop.Tests.Hosting.Hostile;

/// <summary>What a server's log lines say of one player's hits, kills and refused commands.</summary>
internal static class AttackLog
{
    public const string HitRefused = "SkirmGameManager::CmdHit: refused: ";
    public const string MoveRefused = "SkirmNetworkTransform::CmdClientToServerSync: refused: ";

    /// <summary>How every reason a hit is refused for begins, before the names it goes on with.</summary>
    public static readonly IReadOnlyList<string> ReasonStarts = ["no shot", "out of reach", "through the map", "not where", "more damage than", "faster than"];

    /// <summary>Hits the server took from <paramref name="nick"/> and sent on.</summary>
    public static List<string> Accepted(IEnumerable<string> lines, string nick) => [.. lines.Where(l => l.Contains($"SkirmGameManager::CmdHit: {nick} hit ", StringComparison.Ordinal))];

    public static List<string> Kills(IEnumerable<string> lines, string nick) => [.. lines.Where(l => l.Contains($"SkirmGameManager::RpcDie: {nick} killed ", StringComparison.Ordinal))];

    /// <summary>The reasons the server gave for the hits of <paramref name="nick"/> it refused, with each line's time.</summary>
    public static List<(DateTime? At, string Reason)> HitRefusals(IEnumerable<string> lines, string nick) => After(lines, HitRefused + nick + ": ");

    /// <summary>The reasons the server gave for the movement of <paramref name="nick"/> it refused and put back.</summary>
    public static List<(DateTime? At, string Reason)> MoveRefusals(IEnumerable<string> lines, string nick) => After(lines, MoveRefused + nick + ": ");

    /// <summary>
    /// Refusal lines of one reason that follow the one before by less than <paramref name="gap"/>: the server
    /// says each reason at most once a second, with a count of the others.
    /// </summary>
    public static List<string> TooOften(IEnumerable<string> lines, string nick, TimeSpan gap)
    {
        var found = new List<string>();
        foreach (var group in HitRefusals(lines, nick).Where(r => r.At is not null).GroupBy(r => ReasonStarts.FirstOrDefault(s => r.Reason.StartsWith(s, StringComparison.Ordinal)) ?? r.Reason))
        {
            var times = group.Select(r => r.At!.Value).Order().ToList();
            for (var i = 1; i < times.Count; i++)
                if (times[i] - times[i - 1] < gap) found.Add($"'{group.Key}' at {times[i - 1]:HH:mm:ss.fff} and {times[i]:HH:mm:ss.fff}");
        }
        return found;
    }

    /// <summary>The time a log line was written (its first 23 characters), or null for a line without one.</summary>
    public static DateTime? Stamp(string line) =>
        line.Length >= 23 && DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at) ? at : null;

    private static List<(DateTime? At, string Reason)> After(IEnumerable<string> lines, string head)
    {
        var found = new List<(DateTime?, string)>();
        foreach (var line in lines)
        {
            var at = line.IndexOf(head, StringComparison.Ordinal);
            if (at >= 0) found.Add((Stamp(line), line[(at + head.Length)..]));
        }
        return found;
    }
}
