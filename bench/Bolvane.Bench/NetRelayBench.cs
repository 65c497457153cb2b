using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bolvane.Engine.Core;
using Bolvane.Net;
using Bolvane.Net.Testing;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Bench;

/// <summary>
/// A dedicated server and ten clients over LiteNetLib on 127.0.0.1, all worlds stepped in turn on this
/// thread. One client sends a command; the server relays it as a call to the nine others. The benchmark
/// is the time until all nine ran it, stepping as fast as possible; the set-up also measures it in
/// frames at a paced 60 frames a second, and the bytes the server puts on the wire per relayed call.
/// </summary>
public class NetRelayBench : IDisposable
{
    private const int Clients = 10;
    private const int ArgumentBytes = 12;
    private NetTestCluster cluster = null!;
    private NetBenchPlayer shooter = null!;
    private List<NetBenchPlayer> others = [];

    [GlobalSetup]
    public void Setup()
    {
        cluster = new NetTestCluster(NetTestTransport.LiteNet, static world => world.Templates.Register("Player", w =>
        {
            var go = new GameObject(w, "Player");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<NetBenchPlayer>();
            return go;
        }));
        ((LiteNetTransport)cluster.Transport).EnableStatistics = true;
        var server = cluster.StartServer().Server!;
        server.ClientConnected += c => server.SetPlayerObject(c, server.Instantiate("Player", Vector3.Zero, Quaternion.Identity));
        var clients = cluster.AddConnectedClients(Clients);
        if (!cluster.StepUntil(() => clients.All(p => p.Client!.LocalPlayer is not null && p.Client.Spawned.Count == Clients)))
            throw new TimeoutException("The players did not spawn.");
        var shooterId = clients[0].Client!.LocalPlayer!.NetId;
        shooter = clients[0].Client!.LocalPlayer!.GetComponent<NetBenchPlayer>()!;
        others = [.. clients.Skip(1).Select(p => p.Client!.Spawned[shooterId].GetComponent<NetBenchPlayer>()!)];
        PacedFrames = Paced();
    }

    /// <summary>The frames a relayed call took at a paced 60 frames a second, measured in the set-up.</summary>
    public (double MeanFrames, int MaxFrames) PacedFrames { get; private set; }

    [GlobalCleanup]
    public void Dispose() => cluster?.Dispose();

    [Benchmark]
    public int CommandToRelayedCall()
    {
        var target = others[0].Heard + 1;
        shooter.CmdShoot(new Vector3(1, 2, 3));
        var frames = 0;
        while (others.Any(o => o.Heard < target))
        {
            cluster.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Shots one every 10 frames at 60 frames a second: frames and milliseconds until all nine ran the call; returns the frames' mean and maximum.</summary>
    public (double MeanFrames, int MaxFrames) Paced()
    {
        var stats = ((LiteNetServerTransport)cluster.Server!.Server!.Transport!).Statistics!;
        var frameLength = TimeSpan.FromSeconds(1.0 / 60);
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;
        void PacedStep()
        {
            next += frameLength;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            cluster.Step();
        }
        for (var i = 0; i < 30; i++) PacedStep();
        stats.Reset();
        var frames = new List<int>();
        var millis = new List<double>();
        const int Shots = 60;
        for (var shot = 0; shot < Shots; shot++)
        {
            var target = others[0].Heard + 1;
            var start = clock.Elapsed;
            shooter.CmdShoot(new Vector3(shot, 2, 3));
            var n = 0;
            while (others.Any(o => o.Heard < target))
            {
                PacedStep();
                n++;
            }
            frames.Add(n);
            millis.Add((clock.Elapsed - start).TotalMilliseconds);
            for (var i = n; i < 10; i++) PacedStep();
        }
        var calls = Shots * (Clients - 1);
        var perCall = (double)stats.BytesSent / calls;
        Console.WriteLine($"// NetRelayBench paced at 60 fps, {Shots} shots to {Clients - 1} clients: frames mean {frames.Average():F2}, max {frames.Max()}; ms mean {millis.Average():F1}, max {millis.Max():F1}");
        Console.WriteLine($"// NetRelayBench wire: server sent {stats.PacketsSent} packets, {stats.BytesSent} bytes of UDP payload for {calls} relayed calls: {perCall:F1} bytes a call, {perCall - ArgumentBytes:F1} beyond its {ArgumentBytes} argument bytes (layer framing 4, LiteNetLib header and acks the rest; IP and UDP headers not counted)");
        return (frames.Average(), frames.Max());
    }
}
