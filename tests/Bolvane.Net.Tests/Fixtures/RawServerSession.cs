using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Net.Testing;

namespace Bolvane.Net.Tests.Fixtures;

/// <summary>A client in a world of its own, connected in-process to a <see cref="RawServer"/>, stepped a frame at a time.</summary>
public sealed class RawServerSession : IDisposable
{
    private readonly NetTestCluster cluster = new(NetTestTransport.InProcess);
    private readonly ManualClock clock = new();

    public RawServerSession(string name)
    {
        Server = new RawServer(cluster.Transport);
        World = new World(name, clock: clock, seed: 5, log: new Log(Log));
        PlayerGame.Setup(World);
        Client = new NetClient(World, cluster.Transport);
        Client.Connect("127.0.0.1", Server.Port);
    }

    public RawServer Server { get; }

    public World World { get; }

    public NetClient Client { get; }

    public CaptureLogSink Log { get; } = new();

    /// <summary>What the server sent is taken, then the world takes one 1/60 s frame.</summary>
    public void Step()
    {
        Server.Poll();
        clock.Advance(1 / 60.0);
        World.Step();
    }

    public void Dispose()
    {
        World.Dispose();
        cluster.Dispose();
    }
}
