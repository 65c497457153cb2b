using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Net.Testing;

namespace Bolvane.Net.Tests.Fixtures;

/// <summary>The smallest game on the layer: a player template, made for a connection when it greets the server.</summary>
public static class PlayerGame
{
    public const string Template = "Player";

    public static void Setup(World world) => world.Templates.Register(Template, w =>
    {
        var go = new GameObject(w, Template);
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<TestPlayer>();
        return go;
    });

    /// <summary>The server makes a player for each connection that greets it; automatic creation is not the layer's.</summary>
    public static void ServeGreetings(NetServer server) => server.RegisterHandler<Hello>((connection, hello) =>
    {
        if (connection.PlayerObject is not null) return;
        var go = server.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
        go.GetComponent<TestPlayer>()!.nick.Value = hello.Name;
        server.SetPlayerObject(connection, go);
    });

    public static TestPlayer? Own(NetTestPeer peer) => peer.Client?.LocalPlayer?.GetComponent<TestPlayer>();

    /// <summary>This peer's copy of the player with the given network id.</summary>
    public static TestPlayer? Copy(NetTestPeer peer, uint netId) => peer.Find(netId)?.GetComponent<TestPlayer>();

    public static int CountPlayers(NetTestPeer peer) => peer.World.AllObjects().Count(go => go.Name == Template && !go.IsDestroyPending);

    /// <summary>A host and clients, every one of them greeted and holding every player.</summary>
    public static NetTestCluster StartGame(NetTestTransport transport, int clients, int maxConnections = 16)
    {
        var cluster = new NetTestCluster(transport, Setup);
        var host = cluster.StartHost(maxConnections);
        ServeGreetings(host.Server!);
        host.Client!.Send(new Hello("host"));
        var added = cluster.AddConnectedClients(clients);
        for (var i = 0; i < added.Count; i++) added[i].Client!.Send(new Hello("player" + (i + 1)));
        var peers = cluster.Clients.Append(host).ToArray();
        if (!cluster.StepUntil(() => peers.All(p => Own(p) is not null && p.Client!.Spawned.Count == clients + 1)))
            throw new TimeoutException("The players did not spawn everywhere.");
        return cluster;
    }
}
