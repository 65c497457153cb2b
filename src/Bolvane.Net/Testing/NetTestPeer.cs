using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;

namespace Bolvane.Net.Testing;

/// <summary>One peer of a <see cref="NetTestCluster"/>: its world, clock, captured log and session ends.</summary>
public sealed class NetTestPeer
{
    private NetServer? server;
    private NetClient? client;

    internal NetTestPeer(World world, ManualClock clock, CaptureLogSink log)
    {
        World = world;
        Clock = clock;
        Log = log;
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public CaptureLogSink Log { get; }

    /// <summary>The server's (or host's) session end; for a peer that started its own, the one running in its world.</summary>
    public NetServer? Server
    {
        get => server ?? NetServer.Of(World);
        internal set => server = value;
    }

    /// <summary>A client's session end (a host's own client too).</summary>
    public NetClient? Client
    {
        get => client ?? NetClient.Of(World);
        internal set => client = value;
    }

    /// <summary>The networked object with this id in this peer's world, if it has one.</summary>
    public NetworkIdentity? Find(uint netId) =>
        Client?.Spawned.GetValueOrDefault(netId) ?? Server?.Spawned.GetValueOrDefault(netId);

    public override string ToString() => World.Name;
}
