/*
 * Plays a knife slash from a client's player at the host's player, with each peer running the real
 * game scene. The constructor starts both peers, lays a floor in each world, spawns the two
 * players through the server and makes them ready on each peer by hand. The test places each
 * player on the peer that owns it, waits for the relay, slashes on the client and then watches the
 * host's copy of the knife. Work on a peer's objects is mostly wrapped in that peer's
 * World.Enter().
 */
using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>
/// A slash of a client's player ("ann") at the host's player ("bob") standing in front of her, both of the
/// shipped template, each peer running the real game scene on a floor of its own.
/// </summary>
public sealed class KnifeAcrossPeersTests : IDisposable
{
    private static readonly Vector3 Ground = LocalPlayerRig.Ground;

    private readonly NetTestCluster cluster;
    private readonly NetTestPeer host;
    private readonly NetTestPeer client;

    public KnifeAcrossPeersTests()
    {
        cluster = new NetTestCluster(NetTestTransport.InProcess, world =>
        {
            new GameSettings { RecordTextKey = MatchRig.RecordTextKey }.Install(world);
            var maps = GameScene.Register(world, world.Log);
            var config = new GameObject(world, "Config").AddComponent<Config>();
            config.serverData = Config.BuiltInDefaults();
            config.serverData.map = maps[0].Name;
            world.Scenes.LoadScene(MapManager.MainSceneIndex);
            world.Step();
        });
        host = cluster.StartHost();
        client = cluster.AddConnectedClients(1)[0];
        cluster.Step(2);
        foreach (var peer in new[] { host, client })
        {
            // Entered anew for each peer and left at the end of the iteration, so each floor is
            // built with its own world current.
            using var _ = peer.World.Enter();
            var floor = new GameObject(peer.World, "Floor");
            // The box is 1 thick and centred 0.5 below Ground, which puts its top face exactly at
            // the height where the players stand.
            floor.Transform.Position = Ground - new Vector3(0f, 0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        }
        var server = host.Server!;
        Give(server.Connections.First(c => !c.IsLocal), "ann", Ground);
        Give(server.LocalConnection!, "bob", Ground + new Vector3(0f, 0f, 10f));
        Assert.True(cluster.StepUntil(() => new[] { host, client }.All(p => MatchRig.Registry(p).GetCount() == 2)));
        // Team, life and body are set directly on both peers' copies, since these players never go
        // through the team choice.
        foreach (var peer in new[] { host, client })
        {
            using var _ = peer.World.Enter();
            Ready(MatchRig.Player(peer, "ann"), Team.Counter);
            Ready(MatchRig.Player(peer, "bob"), Team.Terro);
        }
        cluster.Step(5);
    }

    public void Dispose() => cluster.Dispose();

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(3.0f, false)]
    public void A_relayed_slash_is_heard_and_bleeds_on_the_other_peer_and_strikes_once(float apart, bool struck)
    {
        var ann = MatchRig.Player(client, "ann");
        var annOnHost = MatchRig.Player(host, "ann");
        var knifeOnHost = annOnHost.modelController!.GetModel()!.knife!;
        using (client.World.Enter())
        {
            ann.Transform.SetPositionAndRotation(Ground, Quaternion.Identity);
            ann.GetInventory()!.SetSlot(Slot.Knife);
        }
        using (host.World.Enter())
        {
            var bob = MatchRig.Player(host, "bob");
            // Ann looks along +Z with the identity rotation, so bob stands straight ahead of her,
            // and the half turn makes him face her.
            bob.Transform.SetPositionAndRotation(Ground + new Vector3(0f, 0f, apart), MathUtil.Euler(0f, 180f, 0f));
            // Three seconds of samples (132300 at 44100 a second) keep the clip playing until it
            // is checked after the loop.
            knifeOnHost.audioSlash = new AudioClip("slash", new float[44100 * 3], 44100);
        }
        // The chosen slot and the placements reach the other peer.
        Assert.True(cluster.StepUntil(() => annOnHost.GetInventory()!.GetSlot() == Slot.Knife && knifeOnHost.GameObject.ActiveInHierarchy
            && Vector3.Distance(annOnHost.Transform.Position, Ground) < 0.05f), $"ann on the host: {annOnHost.GetInventory()!.GetSlot()} at {annOnHost.Transform.Position}");
        cluster.Step(10);

        using (client.World.Enter()) ann.ShootStart();
        // Sampled after every step, because the burst is short and could be over before the loop
        // ends.
        var bled = false;
        for (var i = 0; i < 90; i++)
        {
            cluster.Step();
            bled |= knifeOnHost.hitEffectBlood!.IsPlaying;
        }

        Assert.True(knifeOnHost.audioSource!.IsPlaying, "the host did not hear the swing");
        Assert.Equal(struck, bled);
        // The host's copy swings and bleeds too, but the damage must count once: a second reported
        // strike would take KnifePower twice. Both peers have to agree on the result.
        var life = struck ? 100 - PlayerTemplate.KnifePower : 100;
        Assert.Equal((life, life), (MatchRig.Player(host, "bob").GetLife(), MatchRig.Player(client, "bob").GetLife()));
    }

    private void Give(Bolvane.Net.NetConnection connection, string nick, Vector3 at)
    {
        var server = host.Server!;
        var go = server.Instantiate(PlayerTemplate.Name, at, Quaternion.Identity);
        // The nick is set before the object is handed to its connection; the tests look players up
        // by it on both peers.
        go.GetComponent<SkirmPlayer>()!.nick.Value = nick;
        server.SetPlayerObject(connection, go);
    }

    private static void Ready(SkirmPlayer player, Team team)
    {
        player.data.team = team;
        player.SetLife(100);
        player.characterController!.Enabled = true;
        player.models!.SetActive(true);
        // Only the owning peer resets the inventory; the other copy learns of later slot changes
        // through the relay.
        if (player.IsLocalPlayer) player.GetInventory()!.Reset(true);
    }
}
