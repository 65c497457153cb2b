using System.Numerics;
using Bolvane.Game.Content;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Player;

/// <summary>The shipped player object moving on its owner's client, as the host and a second client see it.</summary>
public sealed class SkirmPlayerMovementCommandTests : IDisposable
{
    private readonly NetTestCluster cluster = new(NetTestTransport.InProcess, world =>
    {
        new GameSettings { RecordTextKey = MatchRig.RecordTextKey }.Install(world);
        PlayerTemplate.Register(world);
        WeaponTemplates.Register(world);
    });

    public void Dispose() => cluster.Dispose();

    [Theory]
    // life of the second client's copy → whether it takes the owner's joystick (the dead do not walk); the
    // server's copy stays alive, since a player dead on the server has nothing of its movement sent on
    [InlineData(100, true)]
    [InlineData(0, false)]
    public void Other_copies_follow_the_owners_placement_and_take_its_aim_and_joystick(int copyLife, bool walks)
    {
        var host = cluster.StartHost();
        cluster.AddConnectedClients(2);
        var server = host.Server!;
        var go = server.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        server.SetPlayerObject(server.Connections.First(c => !c.IsLocal), go);
        cluster.Step(5);
        var owner = cluster.Clients[0];
        var own = owner.Client!.LocalPlayer!.GetComponent<SkirmPlayer>()!;
        var copies = new[] { host, cluster.Clients[1] }.Select(p => p.Find(own.NetId)!.GetComponent<SkirmPlayer>()!).ToList();
        Assert.All(copies, c => Assert.False(c.IsLocalPlayer));
        own.data.life = 100;
        copies[0].data.life = 100;
        copies[1].data.life = copyLife;

        own.OnMove(new Vector2(0.5f, 1f));
        own.AimPoint = new Vector3(3, 1, 7);
        own.Transform.LocalPosition = new Vector3(2, 0, 5);
        own.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        Assert.True(cluster.StepUntil(() => copies.All(c => Vector3.Distance(c.Transform.LocalPosition, new Vector3(2, 0, 5)) < 1e-4f)));
        Assert.All(copies, c => Assert.Equal(new Vector3(3, 1, 7), c.AimPoint));
        Assert.Equal(new Vector2(0.5f, 1f), copies[0].MoveInput);
        Assert.Equal(walks ? new Vector2(0.5f, 1f) : Vector2.Zero, copies[1].MoveInput);
        Assert.All(copies, c => Assert.NotNull(c.GetComponent<SkirmNetworkTransform>()!.player));
    }
}
