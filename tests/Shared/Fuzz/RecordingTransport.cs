using Bolvane.Engine.Core;
using Bolvane.Net;
using Bolvane.Net.Transport;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Tests.Shared.Fuzz;

/// <summary>
/// LiteNetLib on 127.0.0.1 for one client world, keeping a copy of every payload the client sends, with the
/// id of the world's own player at the time.
/// </summary>
public sealed class RecordingTransport(World world, List<CapturedMessage> into) : INetTransport
{
    private readonly LiteNetTransport inner = new() { ListenAddress = "127.0.0.1" };

    public IServerTransport CreateServer(int port) => throw new NotSupportedException("Only clients are recorded.");

    public IClientTransport CreateClient(string address, int port) => new RecordingClientTransport(this, inner.CreateClient(address, port));

    internal void Record(ReadOnlySpan<byte> payload)
    {
        var sender = NetClient.Of(world)?.LocalPlayer?.NetId ?? 0;
        lock (into) into.Add(new CapturedMessage(payload.ToArray(), sender));
    }
}
