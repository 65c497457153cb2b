using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;

namespace Bolvane.Net.Testing;

/// <summary>One peer of a <see cref="NetTestCluster"/>: its world, clock, captured log and session ends.</summary>
public sealed class NetTestPeer
{
    internal NetTestPeer(World world, ManualClock clock, CaptureLogSink log)
    {
        World = world;
        Clock = clock;
        Log = log;
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public CaptureLogSink Log { get; }

    /// <summary>Set on the server's (or host's) peer.</summary>
    public NetServer? Server { get; internal set; }

    /// <summary>Set on every client peer, and on a host for its own client.</summary>
    public NetClient? Client { get; internal set; }

    /// <summary>The networked object with this id in this peer's world, if it has one.</summary>
    public NetworkIdentity? Find(uint netId) =>
        Client?.Spawned.GetValueOrDefault(netId) ?? Server?.Spawned.GetValueOrDefault(netId);

    public override string ToString() => World.Name;
}
