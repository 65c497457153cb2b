/*
 * Runs a dedicated server and a process of six bots whose traffic passes through a relay that
 * drops packets, then judges the match from the server's log. The order matters: the server must
 * report that it hosts before the relay and the bots start, and every bot must have joined before
 * the play time is counted. Once that time is up, the log is parsed into one set of figures, and
 * the assertions check those, the relay's counters and the bots' own output.
 */
using System.Diagnostics;
using System.Globalization;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Game.Core;
using Xunit.Abstractions;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed class LossyLinkMatchTests(ITestOutputHelper output)
{
    private const int BotCount = 6;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Play = TimeSpan.FromSeconds(75);

    [Fact]
    public void Six_bots_behind_a_lossy_slow_link_play_rounds_that_end_once_with_no_dead_killer_and_nobody_let_go()
    {
        // Disposal runs in reverse order of declaration, so the bots, the relay and the server go
        // before the folder that holds their files.
        using var folder = new TempFolder();
        // The built-in ping limit; short rounds, so that the minute holds several of them.
        var maxPing = Config.BuiltInDefaults().maxPing.ToString(CultureInfo.InvariantCulture);
        var server = new TestServer(folder, $"capacity = 10\nroundTime = 30\nmaxPing = {maxPing}\n");
        var logFile = folder.File("server.log");
        using var host = BolvaneProcess.Start(folder.Path, server.Home, server.Args("--log", logFile));
        Until(() => host.Output.Contains(server.HostingLine, StringComparison.Ordinal), StartLimit, "the server to host", host, () => host.Output);

        using var relay = new LossyRelay(server.Port, 0.1, TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(250), seed: 13);
        // Started before the bots, so the put-back allowance below also covers the time they take
        // to join.
        var sinceBots = Stopwatch.StartNew();
        // The bots are given the relay's port, not the server's; with the server's they would
        // bypass the loss.
        using var bots = BolvaneProcess.Start(folder.Path, server.Home, "--bots", BotCount.ToString(CultureInfo.InvariantCulture), "--connect", $"127.0.0.1:{relay.Port}", "--settings", server.SettingsPath);
        string Both() => File.ReadAllText(logFile) + "\n--- bots:\n" + bots.Output;
        Until(() => MatchLogFigures.Of(logFile).Joined == BotCount, StartLimit, "every bot to join", bots, Both);

        var play = Stopwatch.StartNew();
        while (play.Elapsed < Play)
        {
            Assert.False(host.HasExited || bots.HasExited, "a process ended during play:\n" + Both());
            Thread.Sleep(500);
        }
        // Parsed once while both processes still run, so the assertions share one snapshot.
        var figures = MatchLogFigures.Of(logFile);
        var botLines = bots.Output.Split('\n');
        var context = $"{figures}\nrelay: {relay.Passed} passed, {relay.Lost} lost\n{Both()}";
        output.WriteLine($"{figures}; relay: {relay.Passed} passed, {relay.Lost} lost, over {sinceBots.Elapsed.TotalSeconds:0} s");
        foreach (var line in figures.PutBacks) output.WriteLine(line);

        output.WriteLine(figures.ToString());
        // Without a lost packet and all six clients seen by the relay, the checks below would
        // prove nothing about a bad link.
        Assert.True(relay.Lost > 0 && relay.Clients == BotCount, context);
        // Honest hits through the bad link: one refused in this many at the most (the goal is one in a thousand).
        Assert.True(figures.RefusedHits * 50 <= figures.AcceptedHits + 50, context);
        Assert.True(figures.RoundsPlayed >= 1 && figures.Kills >= 1, context);
        Assert.True(figures.RoundsWonTwice == 0, context);
        Assert.True(figures.DeadKillers.Count == 0, context);
        Assert.True(figures.Kicks.Count == 0 && figures.Disconnects.Count == 0 && figures.Exceptions.Count == 0, context);
        // Honest bots behind a lossy link: a put-back a minute at the most, each.
        var minutes = Math.Ceiling(sinceBots.Elapsed.TotalMinutes);
        // Part minutes round up: 80 s gives 2, so a bot put back twice passes and one put back
        // three times fails.
        Assert.True(figures.PutBacksByPlayer.Values.All(n => n <= minutes), context);
        Assert.DoesNotContain(botLines, l => l.Contains("SkirmNetworkManager::OnKicked", StringComparison.Ordinal) || l.Contains("SkirmNetworkManager::OnClientDisconnect", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>Polls until the condition holds; fails after the limit or once the process watched has ended.</summary>
    private static void Until(Func<bool> condition, TimeSpan limit, string what, BolvaneProcess process, Func<string> context)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // Reached only when the condition was just false, so a condition met late still
            // passes.
            if (watch.Elapsed > limit || process.HasExited) Assert.Fail($"waited {limit.TotalSeconds} s in vain for {what}:\n{context()}");
            Thread.Sleep(50);
        }
    }
}
