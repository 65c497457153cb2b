using System.Numerics;
using static Bolvane.Game.Tests.Net.MovementSyncGame;

namespace Bolvane.Game.Tests.Net;

/// <summary>
/// A dedicated server hosts with a client of its own, but draws nothing: it places the copies of remote
/// players where their movement says at once, where a host that draws glides them there.
/// </summary>
public class DedicatedServerMovementTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_host_in_batch_mode_places_a_remote_copy_as_it_arrives_and_still_relays_it(bool batch)
    {
        using var cluster = Start(clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        host.World.Application.IsBatchMode = batch;
        var own = Own(a);
        var onHost = Copy(host, own.NetId);
        var target = new Vector3(3, 0, 0);

        own.Transform.LocalPosition = target;
        Assert.True(cluster.StepUntil(() => onHost.goal is not null, maxFrames: 20));
        cluster.Step();

        Assert.Equal(batch, onHost.Transform.LocalPosition == target);
        Assert.True(cluster.StepUntil(() => Copy(b, own.NetId).Transform.LocalPosition == target, maxFrames: 60));
    }
}
