using System.Diagnostics;
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Net;
using Bolvane.Net;
using Bolvane.Net.Testing;
using Bolvane.Net.Transport.InProcess;
using static Bolvane.Game.Tests.Net.MovementSyncGame;

namespace Bolvane.Game.Tests.Net;

/// <summary>Movement travels unreliably: lost updates are replaced by the next, teleports are never lost.</summary>
public class MovementSyncLossTests
{
    private const float Speed = 2f;

    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.1, 2)]
    [InlineData(0.1, 4)]
    public void LostUpdatesLeaveEveryCopyGlidingForwardCloseBehindAndAgreeingOnceTheOwnerStops(double loss, int seed)
    {
        using var cluster = Start(clients: 2);
        var random = new Random(seed);
        var dropped = 0;
        ((InProcessNetwork)cluster.Transport).DropSequenced = () => random.NextDouble() < loss && ++dropped > 0;
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var own = Own(a);
        var copies = new[] { Copy(host, own.NetId), Copy(b, own.NetId) };
        var largestStep = 0f;
        var largestLag = 0f;

        for (var frame = 1; frame <= 240; frame++)
        {
            if (frame <= 180) own.Transform.LocalPosition += new Vector3(Speed / 60, 0, 0);
            var before = copies.Select(c => c.Transform.LocalPosition.X).ToArray();
            cluster.Step();
            for (var i = 0; i < copies.Length; i++)
            {
                var step = copies[i].Transform.LocalPosition.X - before[i];
                // An older update never pulls a copy back.
                Assert.True(step >= 0, $"copy {i} went back {step} at frame {frame}");
                largestStep = MathF.Max(largestStep, step);
                largestLag = MathF.Max(largestLag, own.Transform.LocalPosition.X - copies[i].Transform.LocalPosition.X);
            }
        }

        Assert.True(dropped > 0);
        // Smooth: no frame moves a copy more than a few frames' walk; close: at most a few updates behind.
        Assert.InRange(largestStep, 0, 4 * Speed / 60);
        Assert.InRange(largestLag, 0, Speed * 0.45f);
        Assert.All(copies, c => Assert.Equal(own.Transform.LocalPosition, c.Transform.LocalPosition));
    }

    [Fact]
    public void ATeleportReachesEveryPeerAndTheOwnerWhateverTheMovementLoses()
    {
        using var cluster = Start(clients: 2, withHost: false);
        ((InProcessNetwork)cluster.Transport).DropSequenced = () => true;
        var (server, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var own = Own(a);
        var onServer = Copy(server, own.NetId);

        for (var i = 1; i <= 5; i++)
        {
            var spot = new Vector3(-3 * i, 0, i);
            onServer.Teleport(spot, Quaternion.Identity);
            own.Transform.LocalPosition += new Vector3(0.5f, 0, 0);
            cluster.Step(10);
            Assert.All(new[] { own, onServer, Copy(b, own.NetId) }, c => Assert.Equal(spot, c.Transform.LocalPosition));
        }
    }

    [Fact]
    public void OverALinkLosingOneInTenWith150MsDelayTheCopiesGlideForwardAgreeAndTakeATeleport()
    {
        // Joining through a link that loses one datagram in ten can take a loaded machine more than the usual 10 s.
        using var cluster = new NetTestCluster(NetTestTransport.LiteNet, Register) { Deadline = TimeSpan.FromSeconds(30) };
        var host = cluster.StartHost();
        using var relay = new LossyRelay(host.Server!.ListeningPort, 0.1, TimeSpan.FromMilliseconds(120), TimeSpan.FromMilliseconds(180), seed: 5);
        var clients = new[] { cluster.AddClient(), cluster.AddClient() }.Select(p =>
        {
            p.Client!.Stop();
            var client = new NetClient(p.World, cluster.Transport);
            client.Connect("127.0.0.1", relay.Port);
            return (Peer: p, Client: client);
        }).ToArray();
        Assert.True(cluster.StepUntil(() => clients.All(c => c.Client.IsConnected)),
            $"not joined through the relay ({relay}): {relay.Clients} clients seen, {relay.Passed} datagrams passed, {relay.Lost} lost");
        var server = host.Server;
        foreach (var connection in server.Connections.Where(c => !c.IsLocal).ToArray())
            server.SetPlayerObject(connection, server.Instantiate(Template, Vector3.Zero, Quaternion.Identity));
        Assert.True(cluster.StepUntil(() => clients.All(c => c.Client.LocalPlayer is not null && c.Client.Spawned.Count == 2)));
        var own = clients[0].Client.LocalPlayer!.GetComponent<SkirmNetworkTransform>()!;
        var copies = new[] { host.Find(own.NetId)!, clients[1].Client.Spawned[own.NetId] }
            .Select(go => go.GetComponent<SkirmNetworkTransform>()!).ToArray();

        var largestStep = 0f;
        var clock = Stopwatch.StartNew();
        // A second and a half to agree once the owner stops: its last update crosses the link twice, waiting
        // for the server's tick between, and either crossing may be lost and sent again.
        for (var frame = 1; frame <= 270; frame++)
        {
            if (frame <= 180) own.Transform.LocalPosition += new Vector3(Speed / 60, 0, 0);
            var before = copies.Select(c => c.Transform.LocalPosition.X).ToArray();
            cluster.Step();
            for (var i = 0; i < copies.Length; i++)
            {
                var step = copies[i].Transform.LocalPosition.X - before[i];
                Assert.True(step >= 0, $"copy {i} went back {step} at frame {frame}");
                largestStep = MathF.Max(largestStep, step);
            }
            // Paced at 60 frames a second of real time, so the delay counts as it would in play.
            while (clock.Elapsed.TotalSeconds < frame / 60.0) Thread.Sleep(1);
        }

        Assert.True(relay.Lost > 0);
        // Over a real link on a loaded machine two datagrams may be taken in one frame: the copy then goes at the
        // speed their gap implies, catching up several frames' walk at once; a fifth of a second's walk is the most.
        Assert.InRange(largestStep, 0, 12 * Speed / 60);
        Assert.All(copies, c => Assert.Equal(own.Transform.LocalPosition, c.Transform.LocalPosition));

        var spot = new Vector3(-10, 0, 4);
        copies[0].Teleport(spot, Quaternion.Identity);
        for (var frame = 1; frame <= 90; frame++)
        {
            cluster.Step();
            while (clock.Elapsed.TotalSeconds < (270 + frame) / 60.0) Thread.Sleep(1);
        }
        Assert.All(copies.Append(own), c => Assert.Equal(spot, c.Transform.LocalPosition));
        foreach (var (_, client) in clients) client.Stop();
    }

    private static void Register(World world) => world.Templates.Register(Template, w =>
    {
        var go = new GameObject(w, Template);
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<MovementSyncTestTarget>();
        go.AddComponent<SkirmNetworkTransform>();
        return go;
    });
}
