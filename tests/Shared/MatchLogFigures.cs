using System.Globalization;
using System.Text.RegularExpressions;

namespace Bolvane.Tests.Shared;

/// <summary>
/// What a dedicated server's log tells of the rounds it ran: kills, wins and restarts, and the lines that
/// break the rules a match keeps whatever the network does. A round is what lies between two restarts;
/// a player killed in it stays dead until the next one (a team change too waits for it).
/// </summary>
public sealed partial class MatchLogFigures
{
    /// <summary>
    /// Longest, in seconds, from a throw the server took to its grenade's blast: the throw's wind-up and the
    /// fuse, with room for the server's frames. A thrower killed meanwhile still owns the blast's kills.
    /// </summary>
    public const double GrenadeReach = 0.6 + 2.0 + 0.5;

    private readonly List<int> winsPerRound = [0];
    private readonly List<int> killsPerRound = [0];
    private readonly List<string> deadKillers = [];
    private readonly List<string> grenadeKillsAfterDeath = [];
    private readonly List<string> kicks = [];
    private readonly List<string> disconnects = [];
    private readonly List<string> exceptions = [];
    private readonly List<string> putBacks = [];
    private readonly HashSet<string> joined = [];
    private readonly Dictionary<string, int> refusedHits = new(StringComparer.Ordinal);

    private MatchLogFigures()
    {
    }

    /// <summary>Restarts carried out: each ends a round.</summary>
    public int Restarts { get; private set; }

    /// <summary>Rounds ended by a restart after at least one kill (the first players' restart ends none).</summary>
    public int RoundsPlayed => killsPerRound.SkipLast(1).Count(k => k > 0);

    /// <summary>Every kill, suicides and team kills included.</summary>
    public int Kills { get; private set; }

    /// <summary>Remote players the server let in, by name, each counted once (a server's own player is not one).</summary>
    public int Joined => joined.Count;

    /// <summary>The wins announced in each round, the one under way last.</summary>
    public IReadOnlyList<int> WinsPerRound => winsPerRound;

    /// <summary>Rounds in which more than one win was announced.</summary>
    public int RoundsWonTwice => winsPerRound.Count(w => w > 1);

    /// <summary>Kill lines whose killer had died earlier in the round and was no grenade's thrower.</summary>
    public IReadOnlyList<string> DeadKillers => deadKillers;

    /// <summary>Kill lines of a grenade that went off after its thrower was killed (allowed: thrown alive).</summary>
    public IReadOnlyList<string> GrenadeKillsAfterDeath => grenadeKillsAfterDeath;

    /// <summary>Lines of the server letting a player go: a kick for any reason.</summary>
    public IReadOnlyList<string> Kicks => kicks;

    /// <summary>Lines of a connection the server lost or closed.</summary>
    public IReadOnlyList<string> Disconnects => disconnects;

    /// <summary>Hits the server took from a client's report and passed on.</summary>
    public int AcceptedHits { get; private set; }

    /// <summary>Hits the server refused after judging them, summed over the shooters (each line says how many so far).</summary>
    public int RefusedHits => refusedHits.Values.Sum();

    /// <summary>Lines that hold an exception.</summary>
    public IReadOnlyList<string> Exceptions => exceptions;

    /// <summary>Lines of the server refusing a client's movement update and putting the player back.</summary>
    public IReadOnlyList<string> PutBacks => putBacks;

    /// <summary>The put-back lines by the nick they name.</summary>
    public IReadOnlyDictionary<string, int> PutBacksByPlayer =>
        putBacks.Select(l => PutBack().Match(l)).Where(m => m.Success).GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.Count());

    /// <summary>The figures of the log at <paramref name="path"/>, read while the server may still write it; only complete lines count.</summary>
    public static MatchLogFigures Of(string path)
    {
        if (!File.Exists(path)) return Of([]);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(stream).ReadToEnd();
        var complete = text.LastIndexOf('\n');
        return Of(complete < 0 ? [] : text[..complete].Split('\n'));
    }

    public static MatchLogFigures Of(IEnumerable<string> lines)
    {
        var figures = new MatchLogFigures();
        var dead = new HashSet<string>(StringComparer.Ordinal);
        var thrown = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            if (line.Contains("Exception", StringComparison.Ordinal)) figures.exceptions.Add(line);
            if (line.Contains(PutBackLine, StringComparison.Ordinal)) figures.putBacks.Add(line);
            if (line.Contains("SkirmGameManager::RpcRestart", StringComparison.Ordinal))
            {
                figures.Restarts++;
                figures.winsPerRound.Add(0);
                figures.killsPerRound.Add(0);
                dead.Clear();
                thrown.Clear();
            }
            else if (line.Contains("SkirmGameManager::RpcSetScore: ", StringComparison.Ordinal) && line.Contains(" wins !", StringComparison.Ordinal))
            {
                figures.winsPerRound[^1]++;
            }
            else if (Throw().Match(line) is { Success: true } t)
            {
                // The server logs a throw before it refuses a dead thrower's.
                if (!dead.Contains(t.Groups[1].Value) && Time(line) is { } at) thrown[t.Groups[1].Value] = at;
            }
            else if (Kill().Match(line) is { Success: true } k)
            {
                figures.Kills++;
                figures.killsPerRound[^1]++;
                var (killer, victim) = (k.Groups[1].Value, k.Groups[2].Value);
                if (killer != victim && dead.Contains(killer))
                {
                    var grenade = thrown.TryGetValue(killer, out var at) && Time(line) is { } now && (now - at).TotalSeconds <= GrenadeReach;
                    (grenade ? figures.grenadeKillsAfterDeath : figures.deadKillers).Add(line);
                }
                dead.Add(victim);
            }
            else if (line.Contains("SkirmNetworkManager::Kick: ", StringComparison.Ordinal))
            {
                figures.kicks.Add(line);
            }
            else if (line.Contains("NetServer::Disconnect: ", StringComparison.Ordinal))
            {
                figures.disconnects.Add(line);
            }
            else if (AcceptedHit().IsMatch(line))
            {
                figures.AcceptedHits++;
            }
            else if (RefusedHit().Match(line) is { Success: true } r)
            {
                var count = int.Parse(r.Groups[2].Value, CultureInfo.InvariantCulture);
                figures.refusedHits[r.Groups[1].Value] = Math.Max(count, figures.refusedHits.GetValueOrDefault(r.Groups[1].Value));
            }
            else if (Joins().Match(line) is { Success: true } j)
            {
                figures.joined.Add(j.Groups[1].Value);
            }
        }
        return figures;
    }

    /// <summary>One line of the figures, for a report or a failed test.</summary>
    public override string ToString() =>
        $"rounds played {RoundsPlayed}, restarts {Restarts}, kills {Kills}, players joined {Joined}; wins per round [{string.Join(' ', winsPerRound)}], rounds won twice {RoundsWonTwice}; " +
        $"kills by a dead killer {deadKillers.Count}, grenade kills after the thrower's death {grenadeKillsAfterDeath.Count}; hits accepted {AcceptedHits}, refused {RefusedHits}; kicks {kicks.Count}, disconnects {disconnects.Count}, exceptions {exceptions.Count}; " +
        $"movement put-backs {putBacks.Count}" + (putBacks.Count == 0 ? "" : " (" + string.Join(", ", PutBacksByPlayer.Select(p => $"{p.Key} {p.Value}")) + ")");

    private static DateTime? Time(string line) =>
        line.Length >= 23 && DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : null;

    /// <summary>What the server logs when it refuses a movement update and puts the player back.</summary>
    public const string PutBackLine = "SkirmNetworkTransform::CmdClientToServerSync: refused: ";

    [GeneratedRegex(@"SkirmNetworkTransform::CmdClientToServerSync: refused: (.+?): ")]
    private static partial Regex PutBack();

    [GeneratedRegex(@"SkirmGameManager::RpcDie: (\S+) killed (\S+)$")]
    private static partial Regex Kill();

    [GeneratedRegex(@"SkirmGameManager::CmdHit: \S+ hit \S+ for \d+$")]
    private static partial Regex AcceptedHit();

    [GeneratedRegex(@"SkirmGameManager::CmdHit: refused: (\S+): .*\((\d+) refused in all\)$")]
    private static partial Regex RefusedHit();

    [GeneratedRegex(@"SkirmPlayer:CmdShootGrenade: (\S+)$")]
    private static partial Regex Throw();

    [GeneratedRegex(@"SkirmNetworkManager::OnCreatePlayer: [1-9]\d*, name: (\S+), country: ")]
    private static partial Regex Joins();
}
