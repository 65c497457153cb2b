using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Net.Serialization;
using Bolvane.Net.Transport;

namespace Bolvane.Net;

/// <summary>
/// The server side of a session in one world: listens through a transport, keeps the connections,
/// spawns networked objects on every client, runs the commands clients send and sends calls and
/// changed state to them. It polls in the world's <see cref="World.BeforeUpdate"/> and sends state in
/// <see cref="World.AfterLateUpdate"/>. Nothing a client sends can throw out of it: a malformed message
/// is logged and dropped, and a connection that sends <see cref="MalformedLimit"/> of them is cut.
/// </summary>
public sealed partial class NetServer : IServerTransportListener
{
    private readonly INetTransport transportFactory;
    private readonly List<NetConnection> connections = [];
    private readonly Dictionary<int, NetConnection> byTransport = [];
    private readonly Dictionary<uint, NetworkIdentity> spawned = [];
    private readonly Dictionary<uint, Action<NetConnection, NetReader>> handlers = [];
    private readonly List<NetworkIdentity> sendList = [];
    private readonly List<NetConnection> expired = [];
    private readonly RefusalLog refusals = new();
    private readonly WriterPool writers = new();
    private readonly NetReader reader = new();
    private byte[] receiveBuffer = new byte[1024];
    private IServerTransport? transport;
    private LocalLink? local;
    private NetClient? localClient;
    private NetConnection? localConnection;
    private uint nextNetId = 1;
    private int nextConnectionId = 1;

    public NetServer(World world, INetTransport transport)
    {
        World = world;
        transportFactory = transport;
    }

    public World World { get; }

    /// <summary>The port to listen on; 0 picks a free one (see <see cref="ListeningPort"/>).</summary>
    public int Port { get; set; } = 7777;

    /// <summary>At most this many connections, the host's own client included; one more is refused.</summary>
    public int MaxConnections { get; set; } = 16;

    /// <summary>What a peer refused for want of a free connection is told.</summary>
    public const string FullRefusal = "the server is full";

    /// <summary>What a peer is told when its address already holds too many connections that never got ready.</summary>
    public const string HeldRefusal = "too many connections from your address are still waiting";

    /// <summary>A remote connection that sends this many malformed messages is disconnected.</summary>
    public int MalformedLimit { get; set; } = 8;

    /// <summary>
    /// New remote connections are held: they get only what is sent to them alone (no spawns, calls or
    /// state) until <see cref="SetReady"/>; the host's own client is ready at once.
    /// </summary>
    public bool HoldNewConnections { get; set; }

    /// <summary>Seconds a held connection may stay unready before it is closed; 0 keeps it.</summary>
    public float ReadyTimeout { get; set; }

    /// <summary>
    /// Held connections older than <see cref="HeldGrace"/> one address may have; while it has them, its
    /// requests are refused. A real client is made ready within a round trip, so it never counts here.
    /// </summary>
    public int MaxHeldPerAddress { get; set; } = 2;

    /// <summary>Seconds a held connection may take to be made ready before it counts against its address.</summary>
    public float HeldGrace { get; set; } = 1f;

    public bool IsActive { get; private set; }

    public int ListeningPort => transport?.Port ?? 0;

    /// <summary>The running transport (for its statistics); null while stopped.</summary>
    public IServerTransport? Transport => transport;

    /// <summary>In the order they connected; the host's own client first.</summary>
    public IReadOnlyList<NetConnection> Connections => connections;

    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;

    /// <summary>This server is a host: its own client is connected in process.</summary>
    public bool HasLocalClient => localConnection is not null;

    public NetConnection? LocalConnection => localConnection;

    public event Action? Started;

    public event Action? Stopped;

    /// <summary>
    /// Raised for a new remote or local connection before it is sent the spawned objects: whatever it must
    /// know before any object starts there is sent from here.
    /// </summary>
    public event Action<NetConnection>? ClientAccepted;

    public event Action<NetConnection>? ClientConnected;

    /// <summary>Raised before the connection's objects are destroyed on every peer.</summary>
    public event Action<NetConnection>? ClientDisconnected;

    /// <summary>The server running in this world, if any.</summary>
    public static NetServer? Of(World world) => world.Singletons.Get<NetServer>();

    public bool Start()
    {
        using var scope = World.Enter();
        if (IsActive)
        {
            World.Log.Warning("NetServer::Start: already running");
            return false;
        }
        if (!World.Singletons.Claim(this))
        {
            World.Log.Error("NetServer::Start: another server runs in this world");
            return false;
        }
        var t = transportFactory.CreateServer(Port);
        if (!t.Start(this, out var error))
        {
            t.Dispose();
            World.Singletons.Release(this);
            World.Log.Error($"NetServer::Start: cannot listen on port {Port}: {error}");
            return false;
        }
        transport = t;
        IsActive = true;
        World.BeforeUpdate += Poll;
        World.AfterLateUpdate += SendChanges;
        World.Log.Info($"NetServer::Start: listening on port {t.Port}");
        SpawnSceneObjects();
        Raise(Started, "Started");
        return true;
    }

    /// <summary>Stops the host's own client first, closes every connection and lets go of every object.</summary>
    public void Stop()
    {
        using var scope = World.Enter();
        if (!IsActive) return;
        localClient?.Stop();
        transport!.Stop();
        transport.Dispose();
        transport = null;
        foreach (var identity in spawned.Values.OrderBy(i => i.NetId).ToArray()) Unspawn(identity, destroyObject: true, tellClients: false);
        foreach (var c in connections) c.IsConnected = false;
        connections.Clear();
        byTransport.Clear();
        IsActive = false;
        World.BeforeUpdate -= Poll;
        World.AfterLateUpdate -= SendChanges;
        World.Singletons.Release(this);
        World.Log.Info("NetServer::Stop: stopped");
        Raise(Stopped, "Stopped");
    }

    /// <summary>Makes a copy of a template that can be spawned: clients will build the same template.</summary>
    public GameObject Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        var go = World.Templates.Instantiate(template, position, rotation);
        if (go.GetComponent<NetworkIdentity>() is { } identity) identity.TemplateName = template;
        return go;
    }

    /// <summary>Spawns the object on every client, now and for every client that connects later.</summary>
    public bool Spawn(GameObject go, NetConnection? owner = null)
    {
        using var scope = World.Enter();
        var identity = go.GetComponent<NetworkIdentity>();
        string? refusal = null;
        if (!IsActive) refusal = "the server is not running";
        else if (identity is null) refusal = "it has no NetworkIdentity";
        else if (identity.IsSpawned) refusal = $"it is already spawned as {identity.NetId}";
        else if (identity.SceneId == 0 && string.IsNullOrEmpty(identity.TemplateName)) refusal = "it has no template name (make it with NetServer.Instantiate)";
        else if (owner is not null && (!owner.IsConnected || !connections.Contains(owner))) refusal = $"{owner} is not connected";
        if (refusal is not null)
        {
            World.Log.Warning($"NetServer::Spawn: '{go.Name}' not spawned: {refusal}");
            return false;
        }
        identity!.Initialise();
        identity.NetId = nextNetId++;
        identity.IsServer = true;
        identity.Server = this;
        identity.Owner = owner;
        identity.LastStateSent = identity.LastSequencedSent = identity.LastSequencedTick = World.TimeAsDouble;
        owner?.Owned.Add(identity);
        spawned[identity.NetId] = identity;
        identity.ForEachBehaviour("OnStartServer", static b => b.OnStartServer());
        foreach (var c in connections.ToArray())
            if (c.IsReady) SendSpawn(c, identity);
        return true;
    }

    /// <summary>Makes the object the connection's player object, spawning it if it is not yet spawned.</summary>
    public bool SetPlayerObject(NetConnection connection, GameObject go)
    {
        using var scope = World.Enter();
        var identity = go.GetComponent<NetworkIdentity>();
        if (identity is null || !connection.IsConnected)
        {
            World.Log.Warning($"NetServer::SetPlayerObject: '{go.Name}' not made the player of {connection}: {(identity is null ? "it has no NetworkIdentity" : "the connection is closed")}");
            return false;
        }
        var previous = connection.PlayerObject;
        connection.PlayerObject = identity;
        if (previous is not null && previous != identity && previous.IsSpawned) SendOwnership(connection, previous);
        if (!identity.IsSpawned) return Spawn(go, connection);
        if (identity.Owner != connection) GiveAuthority(go, connection);
        else SendOwnership(connection, identity);
        return true;
    }

    /// <summary>Gives the connection authority over a spawned object (taking it from any other owner).</summary>
    public bool GiveAuthority(GameObject go, NetConnection connection)
    {
        using var scope = World.Enter();
        var identity = go.GetComponent<NetworkIdentity>();
        if (identity is null || identity.Server != this || !connection.IsConnected)
        {
            World.Log.Warning($"NetServer::GiveAuthority: '{go.Name}' not given to {connection}: it is not spawned here or the connection is closed");
            return false;
        }
        var previous = identity.Owner;
        if (previous == connection) return true;
        SetOwner(identity, connection);
        if (previous is not null) SendOwnership(previous, identity);
        SendOwnership(connection, identity);
        return true;
    }

    public void RemoveAuthority(GameObject go)
    {
        using var scope = World.Enter();
        var identity = go.GetComponent<NetworkIdentity>();
        if (identity?.Server != this || identity.Owner is not { } previous) return;
        SetOwner(identity, null);
        SendOwnership(previous, identity);
    }

    /// <summary>Destroys the object here and on every client.</summary>
    public void Destroy(GameObject go)
    {
        using var scope = World.Enter();
        var identity = go.GetComponent<NetworkIdentity>();
        if (identity is not null && identity.Server == this && spawned.ContainsKey(identity.NetId)) Unspawn(identity, destroyObject: true, tellClients: true);
        else GameObject.Destroy(go);
    }

    /// <summary>Closes the connection; its objects are destroyed on every peer.</summary>
    public void Disconnect(NetConnection connection)
    {
        using var scope = World.Enter();
        if (!connection.IsConnected || !connections.Contains(connection)) return;
        if (connection.IsLocal)
        {
            localClient?.Stop();
            return;
        }
        transport?.Disconnect(connection.TransportId);
        byTransport.Remove(connection.TransportId);
        RemoveConnection(connection, "disconnected by the server");
    }

    /// <summary>Runs <paramref name="handler"/> for every message of this type a client sends.</summary>
    public void RegisterHandler<T>(Action<NetConnection, T> handler) where T : INetMessage<T> =>
        handlers[T.MessageId] = (connection, r) =>
        {
            var message = T.Read(r);
            r.ExpectEnd();
            handler(connection, message);
        };

    public void UnregisterHandler<T>() where T : INetMessage<T> => handlers.Remove(T.MessageId);

    public void Send<T>(NetConnection connection, T message) where T : INetMessage<T>
    {
        var w = WriteMessage(message);
        if (w is null) return;
        if (connection.IsConnected) SendRaw(connection, w.AsSpan());
        writers.Return(w);
    }

    public void SendToAll<T>(T message) where T : INetMessage<T>
    {
        var w = WriteMessage(message);
        if (w is null) return;
        foreach (var c in connections)
            if (c.IsReady) SendRaw(c, w.AsSpan());
        writers.Return(w);
    }

    bool IServerTransportListener.OnConnectionRequest(string address) => ((IServerTransportListener)this).RefuseConnection(address) is null;

    string? IServerTransportListener.RefuseConnection(string address)
    {
        var now = World.TimeAsDouble;
        if (HoldNewConnections)
        {
            var host = NetConnection.HostOf(address);
            var stale = connections.Count(c => !c.IsReady && now - c.ConnectedAt >= HeldGrace && c.Host == host);
            if (stale >= MaxHeldPerAddress)
            {
                if (refusals.Due("address " + host, now))
                    World.Log.Warning($"NetServer::Connect: {address} refused: {stale} connections from {host} have not been made ready");
                return HeldRefusal;
            }
            if (connections.Count >= MaxConnections && EvictHeld(host)) return null;
        }
        if (connections.Count < MaxConnections) return null;
        if (refusals.Due("full", now))
            World.Log.Warning($"NetServer::Connect: {address} refused: the server is full ({MaxConnections} connections)");
        return FullRefusal;
    }

    /// <summary>
    /// Makes room in a full server: the oldest held connection of the address that holds the most goes,
    /// if that address holds more than the asking one, so a flood from one place cannot keep others out.
    /// </summary>
    private bool EvictHeld(string askingHost)
    {
        var byHost = connections.Where(c => !c.IsReady && !c.IsLocal).GroupBy(c => c.Host).ToArray();
        if (byHost.Length == 0) return false;
        var most = byHost.MaxBy(g => g.Count())!;
        var asking = byHost.FirstOrDefault(g => g.Key == askingHost)?.Count() ?? 0;
        if (most.Count() <= asking) return false;
        var victim = most.MinBy(c => c.ConnectedAt)!;
        transport?.Disconnect(victim.TransportId);
        byTransport.Remove(victim.TransportId);
        RemoveConnection(victim, "not ready, and its place is wanted");
        return true;
    }

    void IServerTransportListener.OnConnected(int connection, string address)
    {
        // A transport that reuses a number has let go of the connection that had it.
        if (byTransport.Remove(connection, out var stale)) RemoveConnection(stale, "replaced");
        var c = new NetConnection(this, nextConnectionId++, connection, address, isLocal: false)
        {
            IsReady = !HoldNewConnections,
            ConnectedAt = World.TimeAsDouble,
        };
        byTransport[connection] = c;
        AddConnection(c);
    }

    /// <summary>Lets a held connection in: it is sent every spawned object and, from now on, everything.</summary>
    public void SetReady(NetConnection connection)
    {
        using var scope = World.Enter();
        if (connection.IsReady || !connection.IsConnected || !connections.Contains(connection)) return;
        connection.IsReady = true;
        foreach (var identity in spawned.Values.OrderBy(i => i.NetId).ToArray()) SendSpawn(connection, identity);
    }

    void IServerTransportListener.OnDisconnected(int connection, string reason)
    {
        if (byTransport.Remove(connection, out var c)) RemoveConnection(c, reason);
    }

    void IServerTransportListener.OnData(int connection, ReadOnlySpan<byte> payload)
    {
        if (byTransport.TryGetValue(connection, out var c)) Receive(c, payload);
    }

    internal double RoundTripTimeOf(NetConnection connection) =>
        connection.IsLocal || transport is null ? 0 : transport.RoundTripTime(connection.TransportId);

    internal LocalLink? AttachLocalClient(NetClient client)
    {
        if (!IsActive || localClient is not null) return null;
        if (connections.Count >= MaxConnections)
        {
            World.Log.Warning($"NetServer::Connect: the local client refused: the server is full ({MaxConnections} connections)");
            return null;
        }
        local = new LocalLink();
        localClient = client;
        localConnection = new NetConnection(this, 0, -1, "local", isLocal: true);
        AddConnection(localConnection);
        return local;
    }

    internal void DetachLocalClient()
    {
        if (localConnection is null) return;
        var c = localConnection;
        localConnection = null;
        localClient = null;
        local = null;
        RemoveConnection(c, "the local client stopped");
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity)
    {
        if (spawned.TryGetValue(identity.NetId, out var held) && held == identity) Unspawn(identity, destroyObject: false, tellClients: true);
    }

    private void Poll()
    {
        unconnectedThisPoll = 0;
        transport?.Poll();
        CloseUnready();
        if (local is null || localConnection is null) return;
        var connection = localConnection;
        for (var n = local.ToServer.Count; n > 0 && local is not null && local.ToServer.TryDequeue(out var message); n--) Receive(connection, message);
    }

    /// <summary>
    /// Activates and spawns every scene object (a <see cref="NetworkIdentity.SceneId"/>) not yet spawned,
    /// in scene-id order. Done when the server starts; call it again after loading a scene that holds some.
    /// </summary>
    public void SpawnSceneObjects()
    {
        using var scope = World.Enter();
        if (!IsActive) return;
        var sceneObjects = World.AllObjects()
            .Select(go => go.GetComponent<NetworkIdentity>())
            .Where(i => i is { SceneId: not 0, IsSpawned: false })
            .OrderBy(i => i!.SceneId)
            .ToArray();
        foreach (var identity in sceneObjects)
        {
            identity!.GameObject.SetActive(true);
            Spawn(identity.GameObject);
        }
    }

    /// <summary>A held connection that was not made ready in time is closed.</summary>
    private void CloseUnready()
    {
        if (ReadyTimeout <= 0) return;
        var now = World.TimeAsDouble;
        foreach (var c in connections)
        {
            if (c.IsReady || c.IsLocal || now - c.ConnectedAt < ReadyTimeout) continue;
            expired.Add(c);
        }
        foreach (var c in expired)
        {
            transport?.Disconnect(c.TransportId);
            byTransport.Remove(c.TransportId);
            RemoveConnection(c, $"not ready within {ReadyTimeout:0.#} s");
        }
        expired.Clear();
    }

    private void AddConnection(NetConnection c)
    {
        if (c.IsLocal) connections.Insert(0, c);
        else connections.Add(c);
        World.Log.Info($"NetServer::Connect: {c}");
        Raise(ClientAccepted, c, "ClientAccepted");
        if (c.IsReady)
            foreach (var identity in spawned.Values.OrderBy(i => i.NetId).ToArray()) SendSpawn(c, identity);
        Raise(ClientConnected, c, "ClientConnected");
    }

    private void RemoveConnection(NetConnection c, string reason)
    {
        c.IsConnected = false;
        connections.Remove(c);
        World.Log.Info($"NetServer::Disconnect: {c}: {reason}");
        Raise(ClientDisconnected, c, "ClientDisconnected");
        foreach (var identity in c.Owned.OrderBy(i => i.NetId).ToArray())
            if (identity.Server == this) Unspawn(identity, destroyObject: true, tellClients: true);
        c.Owned.Clear();
        c.PlayerObject = null;
    }

    private void SetOwner(NetworkIdentity identity, NetConnection? owner)
    {
        identity.Owner?.Owned.Remove(identity);
        identity.Owner = owner;
        owner?.Owned.Add(identity);
    }

    private void Unspawn(NetworkIdentity identity, bool destroyObject, bool tellClients)
    {
        spawned.Remove(identity.NetId);
        localClient?.OnHostUnspawn(identity);
        identity.ForEachBehaviour("OnStopServer", static b => b.OnStopServer());
        if (tellClients && transport is not null)
        {
            var w = writers.Rent();
            w.WriteByte((byte)NetMessageKind.Destroy);
            w.WritePackedUInt32(identity.NetId);
            foreach (var c in connections)
                if (!c.IsLocal && c.IsReady) SendRaw(c, w.AsSpan());
            writers.Return(w);
        }
        if (identity.Owner is { } owner)
        {
            owner.Owned.Remove(identity);
            if (owner.PlayerObject == identity) owner.PlayerObject = null;
        }
        identity.ResetSession();
        if (identity.SceneId != 0) identity.GameObject.SetActive(false);
        else if (destroyObject) GameObject.Destroy(identity.GameObject);
    }

    private void Raise(Action? handler, string name)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception ex)
        {
            World.Log.Error($"NetServer::{name}: {ex}");
        }
    }

    private void Raise(Action<NetConnection>? handler, NetConnection c, string name)
    {
        try
        {
            handler?.Invoke(c);
        }
        catch (Exception ex)
        {
            World.Log.Error($"NetServer::{name}: {ex}");
        }
    }
}
