using System.Diagnostics;
using System.Text.RegularExpressions;
using Bolvane.Desktop.Hosting;
using Bolvane.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed partial class MatchEndToEndTests(ITestOutputHelper output)
{
    private const int BotCount = 6;
    private const string Admin = "Admin";
    private static readonly string[] Maps = ["Frost", "Dunes"];

    // Guards only: a healthy run needs a fraction of each, and the whole test never waits more than the total.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    // Bots that join a round already under way wait for the next one, and a round may run out without a
    // team wiped: room for three rounds and their restarts on a slow machine.
    private static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(100);
    private static readonly TimeSpan ConsoleLimit = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan TotalLimit = TimeSpan.FromSeconds(180);

    private readonly Stopwatch total = Stopwatch.StartNew();

    [Fact]
    public void Six_bots_play_rounds_on_a_dedicated_server_and_the_remote_console_restarts_the_round_and_changes_the_map()
    {
        using var folder = new TempFolder();
        var password = Guid.NewGuid().ToString("N");
        // Room for the bots, the console's player and more; short rounds in case the bots stop meeting.
        var server = new TestServer(folder, $"capacity = 10\nroundTime = 25\nrcon_password = {password}\n", maps: Maps);
        var logFile = folder.File("server.log");
        var log = new ServerLog(logFile);
        using var host = BolvaneProcess.Start(folder.Path, server.Home, server.Args("--log", logFile));
        Until(() => host.Output.Contains(server.HostingLine, StringComparison.Ordinal) && log.MapLoaded(Maps) is not null, StartLimit, "the server to host", () => host.Output);
        var map = log.MapLoaded(Maps)!;
        var otherMap = Maps.Single(m => m != map);

        using var bots = BolvaneProcess.Start(folder.Path, server.Home, "--bots", BotCount.ToString(System.Globalization.CultureInfo.InvariantCulture), "--connect", $"127.0.0.1:{server.Port}", "--settings", server.SettingsPath);
        string Both() => log.Text + "\n--- bots:\n" + bots.Output;

        // Rounds are played: kills, a team wiping out the other, the restart after it and a kill in the next round.
        Until(() => log.NextRoundPlayed(0), MatchLimit, "kills, a win and a restart", Both);
        var lines = log.Lines();
        for (var i = 1; i <= BotCount; i++) Assert.Contains(lines, l => l.Contains($", name: Bot{i}, country: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => KillLine().Match(l) is { Success: true } m && m.Groups[1].Value != m.Groups[2].Value);

        using var admin = new ConsoleClient(Admin, new ServerAddress("127.0.0.1", server.Port), map, server.SettingsPath);
        string All() => Both() + "\n--- console client:\n" + admin.Log;
        Until(() => admin.Me is not null && log.Text.Contains($", name: {Admin}, country: ", StringComparison.Ordinal), StartLimit, "the console client to join", All, admin);

        // A wrong password is answered to the requester alone and changes nothing.
        admin.Type($"/{password}x restart");
        Until(() => admin.ChatLines.Any(l => l.Contains("[RCON]: invalid password ...", StringComparison.Ordinal)) && log.Text.Contains("WARN  SkirmGameManager::CmdRcon: invalid password", StringComparison.Ordinal), ConsoleLimit, "the refusal", All, admin);
        Assert.DoesNotContain($"CmdRcon: {Admin} from", log.Text, StringComparison.Ordinal);

        // The round restarts from the console: its announcement comes with the restart's own (one that was
        // already pending would have sent its own earlier), and the next restart carried out is that one.
        var restart = Accepted(admin, log, $"/{password} restart", "restart", "none", All);
        Until(() => FollowedBy(admin.ChatLines, "[RCON]: restart ...", "[INFO]: Restarting in 5 secondes"), ConsoleLimit, "the console's announcements", All, admin);
        Until(() => log.IndexAfter(restart, "SkirmGameManager::RpcRestart") is { } at && log.IndexAfter(at, "MapManager::ResetMap: " + map) is not null, ConsoleLimit, "the console's restart", All, admin);

        // The map changes from the console, on the server, on every bot and on the console's own peer.
        var change = Accepted(admin, log, $"/{password} map {otherMap}", "map " + otherMap, otherMap, All);
        Until(() => log.IndexAfter(change, "SkirmGameManager::RpcRestart") is { } at && log.IndexAfter(at, "MapManager::OnSceneLoaded: " + otherMap) is not null, ConsoleLimit, "the console's map change", All, admin);
        Until(() => Enumerable.Range(1, BotCount).All(i => bots.Output.Contains($"[bot{i}] MapManager::OnSceneLoaded: {otherMap}", StringComparison.Ordinal)) && admin.Logged("MapManager::OnSceneLoaded: " + otherMap), ConsoleLimit, "every peer to load " + otherMap, All, admin);
        Assert.True(FollowedBy(admin.ChatLines, $"[RCON]: change map: {otherMap} ...", "[INFO]: Changing map in 5 secondes"), string.Join('\n', admin.ChatLines));

        // The bots fight on the new map too.
        var mapChanged = log.IndexAfter(change, "MapManager::OnSceneLoaded: " + otherMap)!.Value;
        Until(() => log.IndexAfter(mapChanged, "SkirmGameManager::RpcDie: ") is not null, MatchLimit, "a kill on " + otherMap, All, admin);

        Assert.DoesNotContain(password, log.Text + bots.Output + admin.Log, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines(), l => l.Contains("Exception", StringComparison.Ordinal));
        // Honest players on loopback, through restarts and a map change: never put back, and at most one hit in
        // fifty refused (the goal is none).
        var figures = MatchLogFigures.Of(log.Lines());
        output.WriteLine(figures.ToString());
        Assert.True(figures.PutBacks.Count == 0, string.Join('\n', figures.PutBacks));
        Assert.True(figures.RefusedHits * 50 <= figures.AcceptedHits + 50, figures.ToString());
    }

    /// <summary>
    /// Types a console line until the server takes it: a restart already pending (a round just won)
    /// drops the request, logged on the line right after the console's own, so the line is typed again
    /// once that restart is done. Returns the index of the console's log line that was taken.
    /// </summary>
    private int Accepted(ConsoleClient admin, ServerLog log, string line, string command, string restartMap, Func<string> context)
    {
        var logged = $"SkirmGameManager::CmdRcon: {Admin} from 127.0.0.1: {command}";
        var dropped = $"SkirmGameManager::Restart({restartMap}): IsRestarting(): True";
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var after = log.Lines().Count - 1;
            admin.Type(line);
            int? at = null;
            Until(() => (at = log.IndexAfter(after, logged)) is { } i && log.Lines().Count > i + 1, ConsoleLimit, "the console line to be logged", context, admin);
            if (!log.Lines()[at!.Value + 1].Contains(dropped, StringComparison.Ordinal)) return at.Value;
            Until(() => log.IndexAfter(at.Value, "SkirmGameManager::RpcRestart") is not null, ConsoleLimit, "the pending restart", context, admin);
        }
        Assert.Fail($"'{line}' was dropped three times:\n{context()}");
        return -1;
    }

    /// <summary>Whether the last chat line holding <paramref name="first"/> is followed at once by one holding <paramref name="next"/>.</summary>
    private static bool FollowedBy(IReadOnlyList<string> lines, string first, string next)
    {
        var at = -1;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Contains(first, StringComparison.Ordinal)) at = i;
        return at >= 0 && at + 1 < lines.Count && lines[at + 1].Contains(next, StringComparison.Ordinal);
    }

    /// <summary>Polls until the condition holds, stepping the console client meanwhile; fails after the limit or the test's total.</summary>
    private void Until(Func<bool> condition, TimeSpan limit, string what, Func<string> context, ConsoleClient? client = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) Assert.Fail($"waited {limit.TotalSeconds} s in vain for {what}:\n{context()}");
            if (total.Elapsed > TotalLimit) Assert.Fail($"the test's {TotalLimit.TotalSeconds} s ran out waiting for {what}:\n{context()}");
            client?.Step();
            Thread.Sleep(15);
        }
    }

    [GeneratedRegex(@"SkirmGameManager::RpcDie: (\S+) killed (\S+)$")]
    private static partial Regex KillLine();
}
