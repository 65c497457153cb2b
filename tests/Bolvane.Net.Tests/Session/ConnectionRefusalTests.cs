using System.Net;
using System.Text;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;
using Bolvane.Net.Transport.LiteNet;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Bolvane.Net.Tests.Session;

/// <summary>
/// A connection request the server refuses carries the reason back, over LiteNetLib on loopback: a peer
/// that speaks another protocol is told so, and a well-behaved client stopped at the door hears why.
/// </summary>
public class ConnectionRefusalTests
{
    [Theory]
    [InlineData(LiteNetTransport.ProtocolNumber + 1, 8)]
    [InlineData(LiteNetTransport.ProtocolNumber, 4)]
    [InlineData(0UL, 0)]
    public void APeerThatSpeaksAnotherProtocolIsToldSo(ulong protocol, int bytes)
    {
        using var cluster = new NetTestCluster(NetTestTransport.LiteNet, PlayerGame.Setup);
        var server = cluster.StartServer(maxConnections: 4).Server!;
        var listener = new EventBasedNetListener();
        DisconnectInfo? ended = null;
        string? told = null;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            ended = info;
            if (info.AdditionalData is { AvailableBytes: > 0 } data) told = Encoding.UTF8.GetString(data.GetRemainingBytesSpan());
        };
        var stranger = new NetManager(listener) { IPv6Enabled = false };
        try
        {
            Assert.True(stranger.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            var request = new NetDataWriter();
            request.Put(BitConverter.GetBytes(protocol), 0, bytes);
            stranger.Connect("127.0.0.1", server.ListeningPort, request);
            Assert.True(cluster.StepUntil(() =>
            {
                stranger.PollEvents();
                return ended is not null;
            }));
        }
        finally
        {
            stranger.Stop();
        }

        Assert.Equal(DisconnectReason.ConnectionRejected, ended!.Value.Reason);
        Assert.Equal(LiteNetTransport.OtherProtocolRefusal, told);
        Assert.Empty(server.Connections);
    }

    [Fact]
    public void AClientRefusedAsFullHearsWhyAndTheServerLogsOneLine()
    {
        using var cluster = new NetTestCluster(NetTestTransport.LiteNet, PlayerGame.Setup);
        var server = cluster.StartServer(maxConnections: 1).Server!;
        cluster.AddConnectedClients(1);
        var refused = Enumerable.Range(0, 3).Select(_ => cluster.AddClient()).ToArray();
        Assert.True(cluster.StepUntil(() => refused.All(c => c.Client is { IsActive: false })));

        Assert.All(refused, c => Assert.Equal(NetServer.FullRefusal, c.Client!.RefusedBecause));
        Assert.Single(server.Connections);
        Assert.Single(cluster.Server!.Log.Messages(Engine.Logging.LogLevel.Warning), m => m.EndsWith("refused: the server is full (1 connections)", StringComparison.Ordinal));
    }
}
