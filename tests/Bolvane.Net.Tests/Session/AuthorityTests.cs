/*
 * Follows ownership of spawned objects: authority handed to a client and taken back, what happens
 * to owned objects when their connection leaves, and an existing object turned into a player
 * object. Changes are made on the server, and the cluster is then stepped until a client shows the
 * result. Event lists on the copies show which callbacks ran and in what order.
 */
using System.Numerics;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;

namespace Bolvane.Net.Tests.Session;

public class AuthorityTests
{
    [Fact]
    public void AuthorityGivenAndTakenDecidesWhoseCommandsCount()
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var server = host.Server!;
        var thing = server.Instantiate(PlayerGame.Template, new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.True(server.Spawn(thing));
        var id = thing.GetComponent<NetworkIdentity>()!.NetId;
        Assert.True(cluster.StepUntil(() => a.Find(id) is not null && b.Find(id) is not null));
        // The server's connection for client a is found by matching player object ids, which are
        // the same on both sides.
        var aConnection = server.Connections.Single(c => c.PlayerObject?.NetId == PlayerGame.Own(a)!.NetId);

        server.GiveAuthority(thing, aConnection);
        Assert.True(cluster.StepUntil(() => a.Find(id)!.HasAuthority));
        Assert.False(a.Find(id)!.IsLocalPlayer);
        Assert.False(b.Find(id)!.HasAuthority);
        // StartLocalPlayer is missing because authority alone does not make an object the client's
        // player.
        Assert.Equal(["StartClient", "StartAuthority"], PlayerGame.Copy(a, id)!.Events);
        PlayerGame.Copy(a, id)!.CmdShout("mine");
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(b, id)!.Heard.Count == 1));
        // The shout goes to clients other than the owner, and a is the owner at this point.
        Assert.Empty(PlayerGame.Copy(a, id)!.Heard);

        server.RemoveAuthority(thing);
        Assert.True(cluster.StepUntil(() => !a.Find(id)!.HasAuthority));
        Assert.Equal(["StartClient", "StartAuthority", "StopAuthority"], PlayerGame.Copy(a, id)!.Events);
        PlayerGame.Copy(a, id)!.CmdShout("not any more");
        // A refused command leaves nothing to wait for. This permitted one is sent after it by the
        // same client, so once b hears it the earlier command has been dealt with.
        PlayerGame.Own(a)!.CmdShout("marker");
        Assert.True(cluster.StepUntil(() => PlayerGame.Copy(b, PlayerGame.Own(a)!.NetId)!.Heard.Count == 1));
        // The single entry is "mine" from before the authority was removed.
        Assert.Single(PlayerGame.Copy(b, id)!.Heard);
        Assert.True(host.Log.Contains($"CmdShout on 'Player' ({id}) refused"));
    }

    [Fact]
    public void ObjectsALeavingConnectionHadAuthorityOverGoWithIt()
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var server = host.Server!;
        var aConnection = server.Connections.Single(c => c.PlayerObject?.NetId == PlayerGame.Own(a)!.NetId);
        var thrown = server.Instantiate(PlayerGame.Template, Vector3.Zero, Quaternion.Identity);
        server.Spawn(thrown);
        server.GiveAuthority(thrown, aConnection);
        // Gets no authority, so it shows that a leaving connection takes just its own objects
        // along.
        var kept = server.Instantiate(PlayerGame.Template, Vector3.Zero, Quaternion.Identity);
        server.Spawn(kept);
        var (thrownId, keptId) = (thrown.GetComponent<NetworkIdentity>()!.NetId, kept.GetComponent<NetworkIdentity>()!.NetId);
        // The object spawned last is awaited, so that the later wait for the thrown one to vanish
        // does not succeed merely because it had not arrived.
        Assert.True(cluster.StepUntil(() => b.Find(keptId) is not null));
        // The two are a's player object and the thrown one.
        Assert.Equal(2, aConnection.OwnedObjects.Count);

        a.Client!.Stop();
        Assert.True(cluster.StepUntil(() => b.Find(thrownId) is null));
        Assert.Null(host.Find(thrownId));
        Assert.NotNull(b.Find(keptId));
        // The player object of a is gone as well. Ids are compared in ascending order: host's
        // player, b's player, then the kept object.
        Assert.Equal([PlayerGame.Own(host)!.NetId, PlayerGame.Own(b)!.NetId, keptId], server.Spawned.Keys.Order());
    }

    [Fact]
    public void APlayerObjectCanBeGivenToAConnectionAfterItWasSpawned()
    {
        // The cluster is built directly, not through StartGame, so that no client has a player
        // object yet.
        using var cluster = new NetTestCluster(NetTestTransport.InProcess, PlayerGame.Setup);
        var host = cluster.StartHost();
        var a = cluster.AddConnectedClients(1)[0];
        var server = host.Server!;
        var go = server.Instantiate(PlayerGame.Template, Vector3.Zero, Quaternion.Identity);
        server.Spawn(go);
        var id = go.GetComponent<NetworkIdentity>()!.NetId;
        Assert.True(cluster.StepUntil(() => a.Find(id) is not null));
        Assert.Null(a.Client!.LocalPlayer);

        // Client a joined last, so its connection is at the end of the list.
        server.SetPlayerObject(server.Connections[^1], go);
        Assert.True(cluster.StepUntil(() => a.Client.LocalPlayer is not null));
        Assert.Equal(id, a.Client.LocalPlayer!.NetId);
        Assert.True(a.Find(id)!.HasAuthority);
        Assert.Equal(["StartClient", "StartAuthority", "StartLocalPlayer"], PlayerGame.Copy(a, id)!.Events);
        // The host has a client too, and it must not take the object for its own player.
        Assert.Null(host.Client!.LocalPlayer);
    }
}
