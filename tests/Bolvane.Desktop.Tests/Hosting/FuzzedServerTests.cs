using System.Diagnostics;
using System.Globalization;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Engine.Logging;
using Bolvane.Game.Settings;
using Bolvane.Net;
using Bolvane.Net.Transport.LiteNet;
using Bolvane.Tests.Shared.Fuzz;
using Xunit.Abstractions;

namespace Bolvane.Desktop.Tests.Hosting;

/// <summary>
/// A real dedicated server takes a hundred thousand damaged copies of what real clients sent it, from
/// connections that greet like clients and come back when it cuts them, and is then still the server six bots
/// play a round on.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class FuzzedServerTests(ITestOutputHelper output)
{
    private const int Messages = 100_000;
    private const int FuzzClients = 9;
    private const int BotCount = 6;
    private static readonly TimeSpan CaptureTime = TimeSpan.FromSeconds(8);

    // Guards only: a healthy run needs a fraction of each.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(100);

    [Fact]
    public void A_dedicated_server_fed_a_hundred_thousand_damaged_client_messages_stays_up_logs_no_exception_and_bots_play_a_round_on_it()
    {
        using var folder = new TempFolder();
        var server = new TestServer(folder, "capacity = 10\nroundTime = 25\n");
        var logFile = folder.File("server.log");
        var log = new ServerLog(logFile);
        using var host = BolvaneProcess.Start(folder.Path, server.Home, server.Args("--log", logFile));
        Until(() => host.Output.Contains(server.HostingLine, StringComparison.Ordinal) && log.MapLoaded(["Frost"]) is not null, StartLimit, "the server to host", () => host.Output);

        // What real clients send: greetings, players, teams, movement, shots, hits, chat, a console line, a buy, a drop.
        var recorded = new CaptureLogSink();
        var corpus = MessageCapture.Record(server.Port, "Frost", GameSettings.Load(server.SettingsPath, new Log()), botCount: 3, CaptureTime, recorded);
        string Recorded() => string.Join('\n', recorded.Entries.Select(e => e.Message)) + "\n--- server:\n" + Tail(log);
        var kinds = corpus.Select(m => m.Bytes[0]).ToHashSet();
        Assert.Contains((byte)NetMessageKind.Message, kinds);
        Assert.Contains((byte)NetMessageKind.Command, kinds);
        var setup = FuzzRun.Setup(corpus);
        Assert.True(setup.Count >= 10, $"only {setup.Count} kinds of command were recorded:\n{Recorded()}");
        // The server saw the recorded clients do what a player does besides walking and shooting.
        foreach (var seen in new[] { "SkirmGameManager::CmdChatMessage: Rec1: " + MessageCapture.ChatLine, "SkirmGameManager::CmdRcon: invalid password", "SkirmPlayer:CmdSetName: Rec1 => Rec1x", "SkirmPlayer:CmdDropWeapon(): Rec", "SkirmPlayer:CmdSetTeam: Rec" })
            Assert.True(log.Text.Contains(seen, StringComparison.Ordinal), $"the server did not log '{seen}' while recording:\n{Recorded()}");

        var run = new FuzzRun(new LiteNetTransport { ListenAddress = "127.0.0.1" }, server.Port, corpus, seed: 2718).Send(Messages, FuzzClients);
        var afterFuzz = log.Lines().Count - 1;
        output.WriteLine($"{corpus.Count} messages recorded, {setup.Count} kinds of command; {run.Sent} damaged messages sent in {run.Elapsed.TotalSeconds:F1} s over {run.Connections} connections, {run.Cuts} cut, {run.NeverIn} never in");
        Assert.False(host.HasExited, $"the server ended during the fuzz:\n{host.Output}");
        Assert.Equal(Messages, run.Sent);
        // The damage was real: the server cut connections for it, and let new ones in every time.
        Assert.True(run.Cuts > FuzzClients, $"only {run.Cuts} connections were cut");
        Assert.True(run.NeverIn <= run.Connections / 10, $"{run.NeverIn} of {run.Connections} connections never got in");
        Assert.Contains("malformed message dropped", log.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines(), l => l.Contains("Exception", StringComparison.Ordinal));

        var watch = Stopwatch.StartNew();
        using var bots = BolvaneProcess.Start(folder.Path, server.Home, "--bots", BotCount.ToString(CultureInfo.InvariantCulture), "--connect", $"127.0.0.1:{server.Port}", "--settings", server.SettingsPath);
        Until(() => log.NextRoundPlayed(afterFuzz), RoundLimit, "kills, a win and a restart after the fuzz", () => Tail(log) + "\n--- bots:\n" + bots.Output);
        Assert.False(host.HasExited);
        output.WriteLine($"a round played {watch.Elapsed.TotalSeconds:F1} s after the bots started");
        Assert.DoesNotContain(log.Lines(), l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>The end of the server's log: after the fuzz it holds a hundred thousand lines and more.</summary>
    private static string Tail(ServerLog log) => string.Join('\n', log.Lines().TakeLast(300));

    private static void Until(Func<bool> condition, TimeSpan limit, string what, Func<string> context)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) Assert.Fail($"waited {limit.TotalSeconds} s in vain for {what}:\n{context()}");
            Thread.Sleep(15);
        }
    }
}
