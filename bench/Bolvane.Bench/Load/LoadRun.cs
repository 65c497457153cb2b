/*
 * Measures server frame time and network load of a dedicated server with ten bots. Run warms a
 * LoadWorlds up until every bot plays, zeroes the counts, then steps server and bots together at a
 * real-time pace, keeping each server step's time and the number of living players. Report turns
 * these, with the transports' and log sinks' counters, into per-second means by dividing by real
 * elapsed time. The counters live in the worlds, so Report must run before they are disposed.
 */
using System.Diagnostics;
using System.Globalization;
using Bolvane.Game.Net;

namespace Bolvane.Bench.Load;

/// <summary>
/// The measured load run: a dedicated server and ten bots, warmed up until every bot plays, then stepped at
/// 60 frames a second of real time for the measured seconds. Prints the server's frame time and what it
/// and the bots put on the wire, per client and per second, all traffic and movement alone.
/// </summary>
public static class LoadRun
{
    public const int Bots = 10;

    /// <summary>Runs with [seconds] from the command line (60 when not given); returns the exit code.</summary>
    public static int Run(string[] args)
    {
        // Missing, unparsable, zero or negative input falls back to 60, so at least 60 frames are
        // measured and the statistics never see an empty array.
        var seconds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60;
        Console.WriteLine($"load: a dedicated server and {Bots} bots over LiteNetLib on 127.0.0.1, {Environment.ProcessorCount} logical processors");
        using var worlds = new LoadWorlds(Bots);
        var warm = Stopwatch.StartNew();
        // The limit is 10800 frames, 180 s of game time; past it WarmUp throws a TimeoutException
        // and no report is printed.
        worlds.WarmUp(Bots, maxFrames: 60 * 180);
        Console.WriteLine($"load: every bot in a team and alive after {warm.Elapsed.TotalSeconds:F1} s of warm-up");

        // Drops what joining and warm-up counted. The match score is not reset, which is why the
        // report labels it as since the start.
        worlds.ResetCounts();
        // The frame count is fixed in advance, so a slow machine takes longer in real time instead
        // of measuring fewer frames.
        var frames = seconds * 60;
        var serverSteps = new double[frames];
        var alive = 0L;
        var period = TimeSpan.FromSeconds(LoadWorlds.FrameTime);
        var clock = Stopwatch.StartNew();
        // The deadline moves by one period a frame from a single clock, so oversleeping does not
        // add up. If the first frame ends at 20 ms against a deadline of 16.7 ms, it counts as
        // late, skips its sleep, and the next deadline is still 33.3 ms.
        var next = TimeSpan.Zero;
        var late = 0;
        for (var frame = 0; frame < frames; frame++)
        {
            worlds.Step();
            // Covers the server's step alone; the bots' work in the same frame is left out.
            serverSteps[frame] = worlds.LastServerStep.TotalMilliseconds;
            alive += worlds.ServerRegistry.Get().Count(p => !p.IsDead());
            next += period;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else late++;
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        Report(worlds, serverSteps, elapsed, alive / (double)frames, late);
        return 0;
    }

    private static void Report(LoadWorlds worlds, double[] serverSteps, double elapsed, double meanAlive, int late)
    {
        var frames = serverSteps.Length;
        // Ascending order is what Percentile expects and what makes the last element the maximum.
        var sorted = serverSteps.Order().ToArray();
        Console.WriteLine($"load: measured {frames} frames in {elapsed:F1} s real time ({frames / elapsed:F1} frames/s; {late} frames ran late), {frames * LoadWorlds.FrameTime:F1} s game time");
        Console.WriteLine($"load: server Step(): mean {serverSteps.Average():F3} ms, median {Percentile(sorted, 0.5):F3} ms, p99 {Percentile(sorted, 0.99):F3} ms, max {sorted[^1]:F3} ms");
        Console.WriteLine($"load: alive players on the server, mean over the frames: {meanAlive:F2} of {LoadRun.Bots}; kills {worlds.ServerLog.Kills}, round restarts {worlds.ServerLog.Restarts}; score since the start Counter {worlds.ServerManager.score[1]}, Terro {worlds.ServerManager.score[2]}");
        Console.WriteLine($"load: server log: {worlds.ServerLog.ErrorCount} errors, {worlds.ServerLog.WarningCount} warnings; bots' logs: {worlds.BotLog.ErrorCount} errors, {worlds.BotLog.WarningCount} warnings");
        foreach (var e in worlds.ServerLog.FirstErrors.Concat(worlds.BotLog.FirstErrors)) Console.WriteLine("load:   error: " + e);

        var clients = worlds.ServerTransport.ToClients.Values.ToArray();
        // With no clients the sums are 0, and a divisor of 1 prints 0 instead of NaN.
        var n = Math.Max(1, clients.Length);
        var down = clients.Sum(t => t.Bytes) / (double)n / elapsed;
        var downMove = clients.Sum(t => t.MovementBytes) / (double)n / elapsed;
        var downUpdates = clients.Sum(t => t.MovementUpdates) / (double)n / elapsed;
        var downMessages = clients.Sum(t => t.Messages) / (double)n / elapsed;
        var stats = worlds.ServerTransport.ServerEnd?.Statistics;
        Console.WriteLine($"load: server to each client ({clients.Length} clients), per second: layer payload {down:F0} B in {downMessages:F1} messages; movement {downMove:F0} B in {downUpdates:F1} updates ({(downUpdates > 0 ? downMove / downUpdates : 0):F1} B an update, payload {SkirmNetworkTransform.PayloadSize})");
        if (stats is not null)
        {
            // The statistics belong to the server's whole end, so they are shared out over its
            // clients.
            var wire = stats.BytesSent / (double)n / elapsed;
            var packets = stats.PacketsSent / (double)n / elapsed;
            Console.WriteLine($"load: server to each client on the wire, per second: {wire:F0} B of UDP payload in {packets:F1} packets (LiteNetLib headers, acks and pings included); {wire + packets * UdpIpHeader:F0} B with {UdpIpHeader} B of IPv4 and UDP headers a packet");
        }

        var bots = worlds.BotTransports.ToArray();
        var up = bots.Sum(t => t.ToServer.Bytes) / (double)bots.Length / elapsed;
        var upMove = bots.Sum(t => t.ToServer.MovementBytes) / (double)bots.Length / elapsed;
        var upUpdates = bots.Sum(t => t.ToServer.MovementUpdates) / (double)bots.Length / elapsed;
        // A bot without a client end adds 0 but still counts in the divisor.
        var upWire = bots.Sum(t => t.ClientEnd?.Statistics?.BytesSent ?? 0) / (double)bots.Length / elapsed;
        var upPackets = bots.Sum(t => t.ClientEnd?.Statistics?.PacketsSent ?? 0) / (double)bots.Length / elapsed;
        Console.WriteLine($"load: each client to the server, per second: layer payload {up:F0} B; movement {upMove:F0} B in {upUpdates:F1} commands ({(upUpdates > 0 ? upMove / upUpdates : 0):F1} B a command); on the wire {upWire:F0} B of UDP payload in {upPackets:F1} packets, {upWire + upPackets * UdpIpHeader:F0} B with IPv4 and UDP headers");
        var floor = SkirmNetworkTransform.PayloadSize * 10;
        Console.WriteLine($"load: movement floor: {SkirmNetworkTransform.PayloadSize} B at 10 Hz = {floor} B/s a moving player; a client receives every player's state: {meanAlive:F2} alive x {floor} = {meanAlive * floor:F0} B/s of bare payload");
        // Upstream is a mean per bot, so it is multiplied back to a total first: 300 B from each
        // of 10 bots with 8 alive gives 375 B a living player. Downstream to one client already
        // covers all players and is only divided.
        if (meanAlive > 0)
            Console.WriteLine($"load: movement per living player and second: {upMove * LoadRun.Bots / meanAlive:F0} B up from its client, {downMove / meanAlive:F0} B down to each client (floor {floor} B); {upUpdates * LoadRun.Bots / meanAlive:F2} and {downUpdates / meanAlive:F2} updates");
    }

    /// <summary>IPv4 header without options and the UDP header.</summary>
    private const int UdpIpHeader = 28;

    /// <summary>
    /// Nearest rank, without interpolation: p 0.5 of 3600 values takes rank 1800, index 1799. The
    /// clamp keeps p 0 from giving index -1.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
