/*
 * Checks that a match keeps its rules over a link that loses and delays datagrams. Run writes a
 * configuration and settings into a fresh temporary folder, starts the server, waits until its log
 * says it hosts, then starts the bots against the relay's port instead of the server's. Once all
 * have joined it lets them play, and Report judges figures parsed from the server's log and the
 * bots' output. The order matters: each start waits for the one before, and the evidence is
 * gathered before either process is told to stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bolvane.Game.Core;
using Bolvane.Tests.Shared;

namespace Bolvane.Bench.Lossy;

/// <summary>
/// A match over a bad link: a real dedicated server and a real process of six bots that reaches it
/// through a lossy relay, played for the given seconds. Prints from the server's log what must hold
/// whatever the link does: a round ends once, nobody kills after his death, nobody is let go.
/// </summary>
public static class LossyRun
{
    public const int Bots = 6;
    public const double LossChance = 0.1;
    public const int Seed = 13;
    public static readonly TimeSpan MinDelay = TimeSpan.FromMilliseconds(50);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Applies to hosting and to joining separately, so starting may take up to twice this.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    /// <summary>Runs with [seconds] (300 when not given) and optionally [min-ms max-ms] of delay; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 300;
        // Both delays must be given and in order, otherwise both defaults apply: "300 80 120"
        // gives 80 to 120 ms, while "300 80" or "300 120 80" gives 50 to 250 ms.
        var (minDelay, maxDelay) = args.Length > 2 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var lo) && int.TryParse(args[2], CultureInfo.InvariantCulture, out var hi) && lo >= 0 && hi >= lo
            ? (TimeSpan.FromMilliseconds(lo), TimeSpan.FromMilliseconds(hi))
            : (MinDelay, MaxDelay);
        // Run leaves the folder in place, so the logs can still be read after a failure.
        var folder = Directory.CreateTempSubdirectory("bolvane-lossy-").FullName;
        var defaults = Config.BuiltInDefaults();
        var port = FreeUdpPort();
        var config = Path.Combine(folder, "server.cfg");
        File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture,
            $"[Server]\nname = Lossy link\nport = {port}\ncapacity = {defaults.capacity}\nmapTime = {defaults.mapTime}\nroundTime = {defaults.roundTime}\nmaxPing = {defaults.maxPing}\n[Map]\nname = Frost\n"));
        // No list service: an empty address switches its client off.
        var settings = Path.Combine(folder, "bench.settings.json");
        File.WriteAllText(settings, "{ \"listServiceAddress\": \"\" }");
        var log = Path.Combine(folder, "server.log");

        // The using declarations are disposed in reverse order, on early returns too: bots, then
        // server, then relay, so the relay outlives both processes that talk through it.
        using var relay = new LossyRelay(port, LossChance, minDelay, maxDelay, Seed);
        Console.WriteLine($"lossy: a dedicated server (capacity {defaults.capacity}, maxPing {defaults.maxPing}, roundTime {defaults.roundTime}) and {Bots} bots in one process through a relay of {relay}, seed {Seed}; {seconds} s of play; files in {folder}");
        using var server = new BolvaneChild(folder, Path.Combine(folder, "server.out"), "--batchmode", "--config", config, "--settings", settings, "--log", log);
        // The log file appears only some time after the process starts, hence the existence check
        // before reading it.
        if (!Until(() => File.Exists(log) && File.ReadAllText(log).Contains($"hosting 'Lossy link' on port {port}", StringComparison.Ordinal), StartLimit, server))
            return Fail("the server did not host", log);

        var botsOutput = Path.Combine(folder, "bots.out");
        using var bots = new BolvaneChild(folder, botsOutput, "--bots", Bots.ToString(CultureInfo.InvariantCulture), "--connect", $"127.0.0.1:{relay.Port}", "--settings", settings);
        var joining = Stopwatch.StartNew();
        // Joins are counted from the server's log, so a bot counts only once the server has
        // recorded it.
        if (!Until(() => MatchLogFigures.Of(log).Joined >= Bots, StartLimit, bots))
            return Fail($"only {MatchLogFigures.Of(log).Joined} of {Bots} bots joined", log);
        Console.WriteLine($"lossy: every bot joined after {joining.Elapsed.TotalSeconds:F1} s");

        var play = Stopwatch.StartNew();
        while (play.Elapsed.TotalSeconds < seconds && !server.HasExited && !bots.HasExited)
        {
            // Sleeps in slices of at most 30 s, each followed by a progress line: 45 s of play
            // gives slices of 30 s and about 15 s. The 1 s minimum avoids a burst of tiny sleeps
            // at the end and can overrun the time slightly.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(30, Math.Max(1, seconds - play.Elapsed.TotalSeconds))));
            Console.WriteLine($"lossy: {play.Elapsed.TotalSeconds:F0} s: {MatchLogFigures.Of(log)}");
        }
        // The figures before anyone stops: a stopping process's goodbyes are no fault of the link.
        var figures = MatchLogFigures.Of(log);
        var botLines = File.ReadAllLines(botsOutput);
        // Has to be read before the Stop calls, after which both processes have exited and an
        // early end could no longer be told apart.
        var stopped = (server: server.HasExited, bots: bots.HasExited);
        bots.Stop(TimeSpan.FromSeconds(10));
        server.Stop(TimeSpan.FromSeconds(10));
        return Report(figures, botLines, relay, play.Elapsed, stopped);
    }

    private static int Report(MatchLogFigures f, string[] botLines, LossyRelay relay, TimeSpan played, (bool Server, bool Bots) stopped)
    {
        // Bot output is matched by plain, case-sensitive substrings, so renaming these log
        // messages in the game would make the counts silently drop to 0.
        var botsKicked = botLines.Where(l => l.Contains("SkirmNetworkManager::OnKicked", StringComparison.Ordinal)).ToArray();
        var botsLost = botLines.Where(l => l.Contains("SkirmNetworkManager::OnClientDisconnect", StringComparison.Ordinal)).ToArray();
        var botExceptions = botLines.Where(l => l.Contains("Exception", StringComparison.Ordinal)).ToArray();
        // Can be 0 if nothing reached the relay; the share below then divides by 1.
        var total = relay.Passed + relay.Lost;
        Console.WriteLine($"lossy: played {played.TotalSeconds:F0} s; relay: {relay.Clients} clients, {total} datagrams, {relay.Lost} lost ({relay.Lost / (double)Math.Max(1, total):P1})");
        Console.WriteLine($"lossy: rounds played {f.RoundsPlayed} (restarts {f.Restarts}), kills {f.Kills}");
        Console.WriteLine($"lossy: wins per round [{string.Join(' ', f.WinsPerRound)}]; rounds with more than one win: {f.RoundsWonTwice}");
        Console.WriteLine($"lossy: kills by a killer already dead: {f.DeadKillers.Count}; kills by a grenade that went off after its thrower died: {f.GrenadeKillsAfterDeath.Count}");
        Console.WriteLine($"lossy: server: kicks {f.Kicks.Count}, disconnects {f.Disconnects.Count}, exceptions {f.Exceptions.Count}; bots: kicked {botsKicked.Length}, lost the server {botsLost.Length}, exceptions {botExceptions.Length}");
        // At most 40 lines in all, taken in this order, so many entries in an early list can crowd
        // out later ones. The counts above stay complete.
        foreach (var line in f.DeadKillers.Concat(f.GrenadeKillsAfterDeath).Concat(f.Kicks).Concat(f.Disconnects).Concat(f.Exceptions).Concat(botsKicked).Concat(botsLost).Concat(botExceptions).Take(40))
            Console.WriteLine("lossy:   " + line);
        if (stopped.Server || stopped.Bots) Console.WriteLine($"lossy: a process ended during play (server {stopped.Server}, bots {stopped.Bots})");
        // Grenade kills after the thrower's death are printed but do not break a rule, since a
        // grenade may go off later. A process that ended during play fails the run even when the
        // figures are clean.
        var held = f.RoundsWonTwice == 0 && f.DeadKillers.Count == 0 && f.Kicks.Count == 0 && f.Disconnects.Count == 0 && f.Exceptions.Count == 0
            && botsKicked.Length == 0 && botsLost.Length == 0 && botExceptions.Length == 0 && !stopped.Server && !stopped.Bots;
        Console.WriteLine(held ? "lossy: every rule held" : "lossy: a rule was broken");
        return held ? 0 : 1;
    }

    /// <summary>
    /// Polls about every 100 ms. The condition is tested before the limit and the child's exit, so
    /// a child that reached it and then ended still counts as success.
    /// </summary>
    private static bool Until(Func<bool> condition, TimeSpan limit, BolvaneChild child)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit || child.HasExited) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>
    /// Gives the same exit code 1 as a broken rule; only the printed text tells them apart.
    /// </summary>
    private static int Fail(string what, string log)
    {
        Console.WriteLine($"lossy: {what}; the server's log is {log}");
        return 1;
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system choose a free one. The socket closes on return, so that the
        // server can bind the port itself.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
