using System.Diagnostics;
using System.Globalization;
using Bolvane.Bench.Load;
using Bolvane.Game.Net;

namespace Bolvane.Bench.Cost;

/// <summary>
/// What a match costs, in one process: a dedicated server and ten bots over LiteNetLib on 127.0.0.1 through
/// the counting transport, stepped in the same 60 Hz loop as a bare LiteNetLib relay of 52-byte updates at
/// 10 Hz for as many clients; per client the bytes and datagrams each way against the movement floor,
/// and the server's time per active player against the bare relay's. Then the frames a command takes to
/// arrive as a call on another client, and how many dedicated servers with their ten bots each one core
/// steps at 60 Hz.
/// </summary>
public static class CostRun
{
    /// <summary>IPv4 header without options and the UDP header, per datagram.</summary>
    public const int Header = 28;

    private const int Clients = LoadRun.Bots;
    private const double FrameBudgetMs = 1000.0 / 60;

    /// <summary>Runs with [seconds] [most servers to pack] from the command line (30 and 40 when not given); returns the exit code.</summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 30;
        var maxServers = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 40;
        Console.WriteLine($"cost: {Clients} clients, {seconds} s measured, {Environment.ProcessorCount} logical processors");
        SideBySide(seconds);
        Latency();
        Packing(maxServers);
        return 0;
    }

    private static void SideBySide(int seconds)
    {
        using var worlds = new LoadWorlds(Clients);
        using var bare = new BareRelay(Clients);
        for (var frame = 0; !worlds.AllPlaying(Clients) || !bare.AllConnected; frame++)
        {
            if (frame > 60 * 180) throw new TimeoutException("The bots or the bare relay's clients were not all there after 180 s.");
            worlds.Step();
            bare.Step();
            Thread.Sleep(1);
        }
        worlds.ResetCounts();
        bare.ResetCounts();

        var frames = seconds * 60;
        var gameSteps = new double[frames];
        var bareSteps = new double[frames];
        var alive = 0L;
        var period = TimeSpan.FromSeconds(LoadWorlds.FrameTime);
        var gameThreads0 = ThreadCpu.Seconds(worlds.ServerThreads);
        var bareThreads0 = ThreadCpu.Seconds(bare.ServerThreads);
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        for (var frame = 0; frame < frames; frame++)
        {
            // Alternate which goes first, so neither always finds the caches of the other.
            if (frame % 2 == 0)
            {
                worlds.Step();
                bare.Step();
            }
            else
            {
                bare.Step();
                worlds.Step();
            }
            gameSteps[frame] = worlds.LastServerStep.TotalMilliseconds;
            bareSteps[frame] = bare.LastServerStep.TotalMilliseconds;
            alive += worlds.ServerRegistry.Get().Count(p => !p.IsDead());
            next += period;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        var gameThreads = (ThreadCpu.Seconds(worlds.ServerThreads) - gameThreads0) / frames * 1000;
        var bareThreads = (ThreadCpu.Seconds(bare.ServerThreads) - bareThreads0) / frames * 1000;
        var meanAlive = alive / (double)frames;

        var gameUp = Wire.Of(worlds.BotTransports.Select(t => t.ClientEnd?.Statistics), elapsed);
        var gameDown = Wire.Of(worlds.ServerTransport.ServerEnd?.Statistics, Clients, elapsed);
        var bareUp = Wire.Of(bare.ClientStatistics, elapsed);
        var bareDown = Wire.Of(bare.ServerStatistics, Clients, elapsed);
        // Movement each client really sent: the floor is that, each update its own datagram, relayed to the others.
        var upUpdates = worlds.BotTransports.Average(t => t.ToServer.MovementUpdates) / elapsed;
        var payload = SkirmNetworkTransform.PayloadSize;
        var upFloor = Wire.Floor(upUpdates, upUpdates, payload);
        var fullUpFloor = Wire.Floor(10, 10, payload);
        var downFloor = Wire.Floor(upUpdates * (Clients - 1), Math.Min(10, upUpdates * (Clients - 1)), payload);
        var bareUpdates = 10.0;
        var bareUpFloor = Wire.Floor(bareUpdates, bareUpdates, BareRelay.UpdateBytes);
        var bareDownFloor = Wire.Floor(bareUpdates * (Clients - 1), 10, BareRelay.UpdateBytes);

        Console.WriteLine($"cost: measured {frames} frames in {elapsed:F1} s; {meanAlive:F2} of {Clients} players alive on average, each client sent {upUpdates:F2} movement updates a second");
        Console.WriteLine($"cost: per client and second, {Header} B of IPv4 and UDP header a datagram included:");
        Console.WriteLine($"cost:   game up   {gameUp}; floor {upFloor} (at 10 Hz {fullUpFloor}): {gameUp.Bytes / upFloor.Bytes:F2}x the bytes, {gameUp.Datagrams / upFloor.Datagrams:F2}x the datagrams ({gameUp.Bytes / fullUpFloor.Bytes:F2}x the 10 Hz floor)");
        Console.WriteLine($"cost:   game down {gameDown}; floor {downFloor}: {gameDown.Bytes / downFloor.Bytes:F2}x the bytes, {gameDown.Datagrams / downFloor.Datagrams:F2}x the datagrams");
        Console.WriteLine($"cost:   bare up   {bareUp}; floor {bareUpFloor}: {bareUp.Bytes / bareUpFloor.Bytes:F2}x");
        Console.WriteLine($"cost:   bare down {bareDown}; floor {bareDownFloor}: {bareDown.Bytes / bareDownFloor.Bytes:F2}x");
        var gameMean = gameSteps.Average();
        var bareMean = bareSteps.Average();
        var gamePer = gameMean / Math.Max(meanAlive, 1e-9);
        var barePer = bareMean / Clients;
        Console.WriteLine($"cost: server frame: game Step() mean {gameMean:F3} ms (median {Median(gameSteps):F3}), bare relay mean {bareMean:F4} ms (median {Median(bareSteps):F4})");
        Console.WriteLine($"cost: server frame alone, per active player: game {gamePer * 1000:F1} us ({meanAlive:F2} alive), bare relay {barePer * 1000:F1} us ({Clients}): {gamePer / barePer:F2}x");
        Console.WriteLine($"cost: LiteNetLib's own threads of each server ({worlds.ServerThreads.Count} and {bare.ServerThreads.Count}), per frame: game {gameThreads:F3} ms, bare relay {bareThreads:F3} ms");
        var gameCpu = (gameMean + gameThreads) / Math.Max(meanAlive, 1e-9);
        var bareCpu = (bareMean + bareThreads) / Clients;
        Console.WriteLine($"cost: server CPU per active player and frame, its threads included: game {gameCpu * 1000:F1} us, bare relay {bareCpu * 1000:F1} us: {gameCpu / bareCpu:F2}x (per connected player {(gameMean + gameThreads) / Clients * 1000:F1} us, {(gameMean + gameThreads) / (bareMean + bareThreads):F2}x)");
    }

    private static void Latency()
    {
        var relay = new NetRelayBench();
        try
        {
            relay.Setup();
            var (mean, max) = relay.PacedFrames;
            Console.WriteLine($"cost: command to call on another client at 60 fps: {mean:F2} frames on average, {max} at most");
        }
        finally
        {
            relay.Dispose();
        }
    }

    /// <summary>
    /// Adds dedicated servers, each with ten bots, and steps every server on this thread (the bots on the
    /// others) until the servers' frame takes longer than a 60 Hz frame: at its median, or at its 95th percentile.
    /// </summary>
    private static void Packing(int maxServers)
    {
        var sets = new List<LoadWorlds>();
        try
        {
            var fits = 0;
            for (var n = 1; n <= maxServers; n = n < 4 ? n + 1 : n + 4)
            {
                while (sets.Count < n) sets.Add(new LoadWorlds(Clients));
                for (var frame = 0; !sets.TrueForAll(w => w.AllJoined(Clients)); frame++)
                {
                    if (frame > 60 * 180) throw new TimeoutException($"The bots of {n} servers were not all playing after 180 s.");
                    PackedFrame(sets);
                    Thread.Sleep(1);
                }
                var times = new double[180];
                var clock = Stopwatch.StartNew();
                var next = TimeSpan.Zero;
                for (var frame = 0; frame < times.Length; frame++)
                {
                    times[frame] = PackedFrame(sets);
                    next += TimeSpan.FromSeconds(LoadWorlds.FrameTime);
                    var wait = next - clock.Elapsed;
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                }
                Array.Sort(times);
                var median = times[times.Length / 2];
                var p95 = times[(int)(times.Length * 0.95)];
                Console.WriteLine($"cost: {n} servers on one thread: their frame mean {times.Average():F2} ms, median {median:F2}, p95 {p95:F2}, max {times[^1]:F2} ms");
                if (median > FrameBudgetMs || p95 > FrameBudgetMs) break;
                fits = n;
            }
            Console.WriteLine($"cost: {fits} servers of {Clients} players fit on one core at 60 Hz: {fits * 8} ten-player matches on 8 cores");
        }
        finally
        {
            foreach (var w in sets) w.Dispose();
        }
    }

    /// <summary>The bots of every set in parallel, then every server on this thread; returns the servers' time in ms.</summary>
    private static double PackedFrame(List<LoadWorlds> sets)
    {
        Parallel.ForEach(sets, static w => w.StepBots());
        var watch = Stopwatch.StartNew();
        foreach (var w in sets) w.StepServer();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(double[] values) => values.Order().ElementAt(values.Length / 2);
}
