using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Player;

/// <summary>The guest takes a pickup of the current map: it goes on every peer, the guest's own included.</summary>
public sealed class SkirmPlayerPickupCommandTests : IDisposable
{
    private readonly MatchRig rig = new(clients: 1, roundTime: 600, mapTime: 6000);

    public void Dispose() => rig.Dispose();

    [Theory]
    // the name sent → whether the map's pickup "Pickup1" is hidden everywhere
    [InlineData("Pickup1", true)]
    [InlineData("pickup1", false)]
    [InlineData("Pickup2", false)]
    [InlineData("Pickable/Pickup1", false)]
    [InlineData("", false)]
    public void A_taken_pickup_is_hidden_on_every_peer_and_an_unknown_name_changes_nothing(string name, bool hidden)
    {
        rig.Join("host");
        var guest = rig.Join("guest", rig.Clients[0]);
        Assert.All(rig.Peers, p => Assert.True(Pickup(p).ActiveSelf));

        guest.CmdDisablePickable(name);
        rig.Step(10);

        Assert.All(rig.Peers, p => Assert.Equal(!hidden, Pickup(p).ActiveSelf));
        Assert.All(rig.Peers, p => Assert.True(Pickup(p).Transform.Parent!.GameObject.ActiveSelf));
    }

    private static GameObject Pickup(NetTestPeer peer)
    {
        var map = peer.World.Singletons.Get<MapManager>()!.current;
        return peer.World.Scenes.FindRoot(map)!.Transform.Find(SkirmPlayer.PickableName + "/Pickup1")!.GameObject;
    }
}
