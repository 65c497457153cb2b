using System.Globalization;
using Bolvane.Engine.Logging;
using Bolvane.Game.Settings;
using Bolvane.Net.Transport.LiteNet;
using Bolvane.Tests.Shared.Fuzz;

namespace Bolvane.Bench.Fuzz;

/// <summary>
/// The fuzz run: a real dedicated server, three bots recorded while they play on it, then [count] damaged
/// copies of what they sent from connections that greet and come back when the server cuts them. Prints what
/// was sent, the connections cut and made again, whether the server survived, the exceptions in its log and
/// its memory before and after.
/// </summary>
public static class FuzzBench
{
    public const int Clients = 9;
    private static readonly TimeSpan RecordTime = TimeSpan.FromSeconds(10);

    /// <summary>Runs with [count] from the command line (a million when not given); 0 when the server held.</summary>
    public static int Run(string[] args)
    {
        var count = args.Length > 0 && long.TryParse(args[0], CultureInfo.InvariantCulture, out var c) && c > 0 ? c : 1_000_000;
        using var server = new ServerProcess(capacity: Clients + 1);
        if (!server.WaitUntilHosting(TimeSpan.FromSeconds(30)))
        {
            Console.WriteLine($"fuzz: the server did not host:\n{string.Join('\n', server.LogLines())}");
            return 1;
        }
        Console.WriteLine($"fuzz: a dedicated server (log {server.LogPath}) on 127.0.0.1:{server.Port}, map {ServerProcess.Map}");
        var corpus = MessageCapture.Record(server.Port, ServerProcess.Map, GameSettings.Load(server.SettingsPath, new Log()), botCount: 3, RecordTime);
        Console.WriteLine($"fuzz: recorded {corpus.Count} messages from 3 bots in {RecordTime.TotalSeconds:F0} s, {FuzzRun.Setup(corpus).Count} kinds of command");
        Thread.Sleep(1000);
        var before = server.Memory();
        var linesBefore = server.LogLines().Count;
        Console.WriteLine($"fuzz: server memory before: {Describe(before)}");

        var run = new FuzzRun(new LiteNetTransport { ListenAddress = "127.0.0.1" }, server.Port, corpus, seed: 31337)
            .Send(count, Clients, sent => Console.WriteLine($"fuzz:   {sent} sent; server {(server.HasExited ? "gone" : "up")}, {Describe(server.Memory())}"));
        // The server gets a few seconds to let the last connections go.
        Thread.Sleep(3000);
        var crashed = server.HasExited;
        var after = crashed ? (-1, -1, -1) : server.Memory();
        var lines = server.LogLines();
        var exceptions = lines.Count(l => l.Contains("Exception", StringComparison.Ordinal));
        var malformed = lines.Skip(linesBefore).Count(l => l.Contains("malformed message dropped", StringComparison.Ordinal));
        var refused = lines.Skip(linesBefore).Count(l => l.Contains(" WARN ", StringComparison.Ordinal));

        Console.WriteLine($"fuzz: messages sent: {run.Sent} in {run.Elapsed.TotalSeconds:F1} s ({run.Sent / run.Elapsed.TotalSeconds:F0} a second) from {Clients} connections at a time");
        Console.WriteLine($"fuzz: connections made: {run.Connections}; cut by the server and made again: {run.Cuts}; never let in: {run.NeverIn}");
        Console.WriteLine($"fuzz: server crashes: {(crashed ? 1 : 0)}{(crashed ? $" (exit code {server.ExitCode})" : "")}");
        Console.WriteLine($"fuzz: exceptions in its log: {exceptions}; warning lines during the fuzz: {refused}, of them malformed messages: {malformed}; log lines in all: {lines.Count}");
        Console.WriteLine($"fuzz: server memory after: {(crashed ? "gone" : Describe(after))}");
        foreach (var l in lines.Where(l => l.Contains("Exception", StringComparison.Ordinal)).Take(5)) Console.WriteLine("fuzz:   " + l);
        return crashed || exceptions > 0 ? 1 : 0;
    }

    private static string Describe((long Resident, long Peak, long Anonymous) m) =>
        $"working set {m.Resident / 1024.0:F1} MiB (peak {m.Peak / 1024.0:F1} MiB), anonymous {m.Anonymous / 1024.0:F1} MiB";
}
