using Bolvane.Engine.Core;
using Bolvane.Net.Transport;
using Bolvane.Net.Transport.LiteNet;

namespace Bolvane.Net;

/// <summary>
/// The session manager of a scene: starts and stops a server, a client or a host (both in one world)
/// with the settings below, and turns the session events into methods a derived manager overrides.
/// The base methods do nothing: the layer's own handling (destroying a leaving connection's objects,
/// letting go of every object when a client stops) has already run or runs regardless. Players are
/// never made automatically: a derived manager spawns them when it decides to.
/// </summary>
public class NetworkManager : Component
{
    /// <summary>The server a client connects to.</summary>
    public string networkAddress = "127.0.0.1";

    /// <summary>The port a server listens on and a client connects to.</summary>
    public int networkPort = 7777;

    /// <summary>At most this many connections, a host's own client included.</summary>
    public int maxConnections = 10;

    /// <summary>The transport; LiteNetLib unless set before starting.</summary>
    public INetTransport? Transport { get; set; }

    public NetServer? Server { get; private set; }

    public NetClient? Client { get; private set; }

    public bool IsNetworkActive => Server?.IsActive == true || Client?.IsActive == true;

    public bool IsHost => Server?.IsActive == true && Client?.IsHost == true;

    public bool StartServer()
    {
        if (Server?.IsActive == true)
        {
            World.Log.Warning("NetworkManager::StartServer: a server is already running");
            return false;
        }
        var server = new NetServer(World, Transport ??= new LiteNetTransport()) { Port = networkPort, MaxConnections = maxConnections };
        server.Started += () => OnStartServer();
        server.Stopped += () => OnStopServer();
        server.ClientAccepted += c => OnServerAccept(c);
        server.ClientConnected += c => OnServerConnect(c);
        server.ClientDisconnected += c => OnServerDisconnect(c);
        Server = server;
        return server.Start();
    }

    public bool StartClient()
    {
        if (Client?.IsActive == true)
        {
            World.Log.Warning("NetworkManager::StartClient: a client is already running");
            return false;
        }
        Client = MakeClient(new NetClient(World, Transport ??= new LiteNetTransport()));
        OnStartClient();
        return Client.Connect(networkAddress, networkPort);
    }

    /// <summary>A server and its own client in this world.</summary>
    public bool StartHost()
    {
        if (!StartServer()) return false;
        Client = MakeClient(new NetClient(World));
        OnStartClient();
        if (Client.ConnectLocal(Server!)) return true;
        Server!.Stop();
        return false;
    }

    public void StopClient() => Client?.Stop();

    public void StopServer() => Server?.Stop();

    /// <summary>Stops the host's client, then its server.</summary>
    public void StopHost()
    {
        StopClient();
        StopServer();
    }

    /// <summary>The server is listening (scene objects are spawned already).</summary>
    protected virtual void OnStartServer() { }

    protected virtual void OnStopServer() { }

    /// <summary>A client is let in; what is sent from here reaches it before any spawned object.</summary>
    protected virtual void OnServerAccept(NetConnection connection) { }

    protected virtual void OnServerConnect(NetConnection connection) { }

    /// <summary>A client left; its objects are destroyed on every peer right after this returns.</summary>
    protected virtual void OnServerDisconnect(NetConnection connection) { }

    /// <summary>The client part is starting (before it connects).</summary>
    protected virtual void OnStartClient() { }

    protected virtual void OnClientConnect() { }

    /// <summary>The connection ended, was refused or could not be made; <see cref="OnStopClient"/> follows.</summary>
    protected virtual void OnClientDisconnect() { }

    /// <summary>The client part stopped, for any reason.</summary>
    protected virtual void OnStopClient() { }

    protected virtual void OnClientError(int code) { }

    protected override void OnDestroy() => StopHost();

    private NetClient MakeClient(NetClient client)
    {
        client.Connected += () => OnClientConnect();
        client.Disconnected += _ => OnClientDisconnect();
        client.Stopped += () => OnStopClient();
        client.Error += code => OnClientError(code);
        return client;
    }
}
