using System.Numerics;
using static Bolvane.Game.Tests.Net.MovementSyncGame;

namespace Bolvane.Game.Tests.Net;

/// <summary>The server relays the movement of all players together, once an interval, and loses none of an owner's updates doing so.</summary>
public class MovementRelayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void PlayersWhoJoinedAtOtherMomentsReachAClientTogetherOnceAnInterval(int framesLater)
    {
        using var cluster = Start(clients: 2, withHost: false);
        var (watcher, a) = (cluster.Clients[0], Own(cluster.Clients[1]));
        // A third joins a few frames later: its updates come at moments of their own.
        cluster.Step(framesLater);
        var late = cluster.AddConnectedClients(1)[0];
        var server = cluster.Server!.Server!;
        server.SetPlayerObject(server.Connections.Single(c => c.PlayerObject is null), server.Instantiate(Template, Vector3.Zero, Quaternion.Identity));
        Assert.True(cluster.StepUntil(() => late.Client!.LocalPlayer is not null && watcher.Client!.Spawned.Count == 3));
        var b = Own(late);
        var copies = new[] { Copy(watcher, a.NetId), Copy(watcher, b.NetId) };
        var framesWithNews = 0;
        var framesWithBoth = 0;

        for (var frame = 1; frame <= 120; frame++)
        {
            foreach (var own in new[] { a, b }) own.Transform.LocalPosition += new Vector3(2f / 60, 0, 0);
            var goals = copies.Select(c => c.goal).ToArray();
            cluster.Step();
            var news = Enumerable.Range(0, copies.Length).Count(i => copies[i].goal != goals[i]);
            if (frame <= 12 || news == 0) continue;
            framesWithNews++;
            if (news == 2) framesWithBoth++;
        }

        // Two seconds at ten a second, both players in each: not twice as many frames with one each.
        Assert.InRange(framesWithNews, 15, 19);
        Assert.Equal(framesWithNews, framesWithBoth);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void AnUpdateThatWouldReplaceOneStillWaitingHasItSentFirst(int offset)
    {
        using var cluster = Start(clients: 2, withHost: false);
        var own = Own(cluster.Clients[0]);
        var copy = Copy(cluster.Clients[1], own.NetId);
        cluster.Step(offset);
        var (first, second) = (new Vector2(1, 0), new Vector2(0, 1));

        // Two updates four frames apart, sooner than the interval, as a client whose clock drifts against the server's sends them.
        for (var frame = 0; frame < 30; frame++)
        {
            if (frame is 0 or 4)
            {
                own.Transform.LocalPosition += Vector3.UnitX;
                Target(own).MoveInput = frame == 0 ? first : second;
                own.lastClientSendTime = double.NegativeInfinity;
            }
            cluster.Step();
        }

        var received = Target(copy).Moves.Select(m => m.Move).ToList();
        Assert.Contains(first, received);
        Assert.Equal(second, received[^1]);
    }
}
