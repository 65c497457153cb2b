using System.Net;
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Net;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;
using Bolvane.Net.Unconnected;

namespace Bolvane.Game.Tests.Support;

/// <summary>
/// A game server over LiteNetLib on 127.0.0.1 with a description, a registry and a status responder; a
/// browser world with a status query; and strangers that send whatever bytes a test builds to the game
/// port from an address of their own on the loopback network.
/// </summary>
public sealed class StatusRig : IDisposable
{
    public const long Handshake = 0x5151_2727_0909_4343;
    public const string Template = "Player";

    private readonly List<UnconnectedQuery> sockets = [];

    public StatusRig()
    {
        Cluster = new NetTestCluster(NetTestTransport.LiteNet, world =>
        {
            new GameSettings { DiscoveryHandshake = Handshake }.Install(world);
            world.Templates.Register(Template, w =>
            {
                var go = new GameObject(w, Template);
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<SkirmPlayer>();
                return go;
            });
        });
        Server = Cluster.StartServer();
        using (Server.World.Enter())
        {
            Config = new GameObject(Server.World, "Config").AddComponent<Config>();
            Config.serverData = Config.BuiltInDefaults();
            Config.serverData.name = "Yard server";
            Config.serverData.map = "Harbour";
            Config.serverData.country = "NL";
            Config.serverData.port = Server.Server!.ListeningPort;
            Registry = new GameObject(Server.World, "Players").AddComponent<SkirmPlayerList>();
            Responder = new GameObject(Server.World, "Status").AddComponent<ServerStatusResponder>();
            Responder.players = Registry;
        }
        Browser = Cluster.AddPeer("browser");
        using (Browser.World.Enter()) Query = new GameObject(Browser.World, "Browser").AddComponent<ServerStatusQuery>();
        Query.statusReceived = Statuses.Add;
        Cluster.Step();
    }

    public NetTestCluster Cluster { get; }

    public NetTestPeer Server { get; }

    public NetTestPeer Browser { get; }

    public Config Config { get; }

    public SkirmPlayerList Registry { get; }

    public ServerStatusResponder Responder { get; }

    public ServerStatusQuery Query { get; }

    /// <summary>Every call the browser's query made, in order.</summary>
    public List<ServerStatus> Statuses { get; } = [];

    public int Port => Server.Server!.ListeningPort;

    public void Attach() => Responder.Attach(Server.Server!);

    /// <summary>Spawns and registers players with these nicknames, in order.</summary>
    public void AddPlayers(params string[] nicks)
    {
        using var scope = Server.World.Enter();
        foreach (var nick in nicks)
        {
            var go = Server.Server!.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
            var player = go.GetComponent<SkirmPlayer>()!;
            player.nick.Value = nick;
            Server.Server.Spawn(go);
            Registry.Add(player);
        }
        Cluster.Step();
    }

    /// <summary>A socket on <paramref name="address"/> whose every received datagram is kept.</summary>
    public Stranger Stranger(string address = "127.0.0.1")
    {
        var peer = Cluster.AddPeer($"stranger{sockets.Count + 1}");
        var socket = new UnconnectedQuery(peer.World) { LocalAddress = address };
        sockets.Add(socket);
        Assert.True(socket.Open());
        return new Stranger(socket, new IPEndPoint(IPAddress.Loopback, Port));
    }

    /// <summary>A status query datagram as a client sends it.</summary>
    public static byte[] QueryDatagram(uint id, long handshake = Handshake, byte kind = ServerStatusDatagram.QueryKind)
    {
        var w = new NetWriter();
        ServerStatusDatagram.Write(w, handshake, kind, new ServerStatusRequest { requestId = id });
        return w.ToArray();
    }

    public void Dispose()
    {
        sockets.ForEach(s => s.Dispose());
        Cluster.Dispose();
    }
}
