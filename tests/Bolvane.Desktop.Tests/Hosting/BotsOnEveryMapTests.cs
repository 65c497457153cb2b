using System.Diagnostics;
using System.Globalization;
using Bolvane.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Bolvane.Desktop.Tests.Hosting;

/// <summary>Bots told nothing but the server's address play on whichever shipped map that server plays.</summary>
public sealed class BotsOnEveryMapTests(ITestOutputHelper output)
{
    private const int SigTerm = 15;
    private const int BotCount = 6;
    // Long enough for bots spawned apart on the largest map to meet in most rounds.
    private const int RoundTime = 20;
    private const int RestartDelay = 5;
    private static readonly string[] ShippedMaps = ["Dunes", "Frost", "Harbour"];

    // Honest bots on loopback: one refused hit in this many at the most (the goal is none).
    private const int HonestShare = 50;

    // Guards only: room for the server and the bots to start, then for three whole rounds and their restarts
    // (bots that meet as a short round runs out have their hits refused).
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan Rounds = TimeSpan.FromSeconds(3 * (RoundTime + RestartDelay) + 5);

    [SkippableTheory]
    [InlineData("Dunes")]
    [InlineData("Frost")]
    [InlineData("Harbour")]
    public void Six_bots_joining_without_a_map_load_the_servers_and_a_kill_happens_within_three_rounds(string map)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        var server = new TestServer(folder, $"capacity = 10\nroundTime = {RoundTime}\n", maps: [map]);
        using var host = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Until(() => host.Output.Contains(server.HostingLine, StringComparison.Ordinal), StartLimit, "the server to host", () => host.Output);

        using var bots = BolvaneProcess.Start(folder.Path, server.Home, "--bots", BotCount.ToString(CultureInfo.InvariantCulture), "--connect", $"127.0.0.1:{server.Port}", "--settings", server.SettingsPath);
        string Both() => host.Output + "\n--- bots:\n" + bots.Output;
        var bot = Enumerable.Range(1, BotCount).Select(i => $"[bot{i}] ").ToArray();
        Until(() => bot.All(b => bots.Output.Contains(b + "MapManager::OnSceneLoaded: " + map, StringComparison.Ordinal)), StartLimit, "every bot to load " + map, Both);
        Until(() => host.Output.Contains("SkirmGameManager::RpcDie: ", StringComparison.Ordinal), Rounds, "a kill", Both);

        foreach (var b in bot) Assert.Contains(b + $"SkirmNetworkManager::OnServerDescription: 'Loopback test', map {map}, rounds of {RoundTime} s", bots.Output, StringComparison.Ordinal);
        foreach (var other in ShippedMaps.Where(m => m != map)) Assert.DoesNotContain("MapManager::OnSceneLoaded: " + other, Both(), StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", Both(), StringComparison.Ordinal);
        // Honest bots on loopback: never put back, and at most one hit in fifty refused (the goal is none).
        var figures = MatchLogFigures.Of(host.Output.Split('\n'));
        output.WriteLine($"{map}: {figures}");
        Assert.True(figures.PutBacks.Count == 0, string.Join('\n', figures.PutBacks));
        Assert.True(figures.RefusedHits * HonestShare <= figures.AcceptedHits + HonestShare, figures + "\n" + host.Output);

        bots.Signal(SigTerm);
        Assert.True(bots.WaitForExit(), bots.Output);
        Assert.Equal(0, bots.ExitCode);
        host.Signal(SigTerm);
        Assert.True(host.WaitForExit(), host.Output);
        Assert.Equal(0, host.ExitCode);
    }

    private static void Until(Func<bool> condition, TimeSpan limit, string what, Func<string> context)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) Assert.Fail($"waited {limit.TotalSeconds} s in vain for {what}:\n{context()}");
            Thread.Sleep(20);
        }
    }
}
