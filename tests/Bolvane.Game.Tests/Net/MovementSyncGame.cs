using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Net;
using Bolvane.Net;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

/// <summary>A host and clients, each with a moving player made of an identity, a player stand-in and the synchroniser.</summary>
public static class MovementSyncGame
{
    public const string Template = "MovingPlayer";

    /// <param name="withHost">False: a server without a client of its own.</param>
    public static NetTestCluster Start(int clients, bool clientAuthority = true, float frameTime = 1f / 60, bool withHost = true)
    {
        var cluster = new NetTestCluster(NetTestTransport.InProcess, world => world.Templates.Register(Template, w =>
        {
            var go = new GameObject(w, Template);
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<MovementSyncTestTarget>();
            go.AddComponent<SkirmNetworkTransform>().clientAuthority = clientAuthority;
            return go;
        }))
        { FrameTime = frameTime };
        var host = withHost ? cluster.StartHost() : cluster.StartServer();
        cluster.AddConnectedClients(clients);
        var server = host.Server!;
        foreach (var connection in server.Connections.ToArray())
            server.SetPlayerObject(connection, server.Instantiate(Template, Vector3.Zero, Quaternion.Identity));
        var peers = withHost ? cluster.Clients.Append(host).ToArray() : [.. cluster.Clients];
        if (!cluster.StepUntil(() => peers.All(p => p.Client!.LocalPlayer is not null && p.Client.Spawned.Count == server.Connections.Count)))
            throw new TimeoutException("The players did not spawn everywhere.");
        return cluster;
    }

    /// <summary>The peer's own player.</summary>
    public static SkirmNetworkTransform Own(NetTestPeer peer) => peer.Client!.LocalPlayer!.GetComponent<SkirmNetworkTransform>()!;

    /// <summary>The peer's copy of the player with this network id.</summary>
    public static SkirmNetworkTransform Copy(NetTestPeer peer, uint netId) => peer.Find(netId)!.GetComponent<SkirmNetworkTransform>()!;

    public static MovementSyncTestTarget Target(SkirmNetworkTransform sync) => sync.GetComponent<MovementSyncTestTarget>()!;

    /// <summary>Steps until the owner has just made its send check, so later checks fall every interval from here.</summary>
    public static void AlignToSendCheck(NetTestCluster cluster, NetTestPeer owner)
    {
        var sync = Own(owner);
        if (!cluster.StepUntil(() => sync.lastClientSendTime == owner.World.TimeAsDouble, maxFrames: 30))
            throw new TimeoutException("The owner made no send check.");
    }
}
