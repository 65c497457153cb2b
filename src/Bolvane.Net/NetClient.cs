using Bolvane.Engine.Core;
using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;
using Bolvane.Net.Transport;

namespace Bolvane.Net;

/// <summary>
/// The client side of a session in one world: connects to a server (or, on a host, to the server of the
/// same world in process), builds the objects the server spawns, applies their state, runs the calls
/// the server sends and sends commands. It polls in the world's <see cref="World.BeforeUpdate"/>.
/// Whatever the server sends, nothing throws out of it: a message it cannot read is logged and dropped.
/// </summary>
public sealed partial class NetClient : IClientTransportListener
{
    private readonly RefusalLog failures = new();
    private readonly INetTransport? transportFactory;
    private readonly Dictionary<uint, NetworkIdentity> spawned = [];
    private readonly Dictionary<uint, Action<NetReader>> handlers = [];
    private readonly WriterPool writers = new();
    private readonly NetReader reader = new();
    private byte[] receiveBuffer = new byte[1024];
    private IClientTransport? transport;
    private LocalLink? local;
    private NetServer? hostServer;

    /// <summary>A client for <paramref name="world"/>; without a transport it can only be a host's own client.</summary>
    public NetClient(World world, INetTransport? transport = null)
    {
        World = world;
        transportFactory = transport;
    }

    public World World { get; }

    /// <summary>Started: connecting or connected.</summary>
    /// <summary>What a transport reports when the server refused the connection.</summary>
    public const string RefusedText = "connection refused";

    public bool IsActive { get; private set; }

    public bool IsConnected { get; private set; }

    /// <summary>The words of a server that refused the connection, when it said why; null otherwise.</summary>
    public string? RefusedBecause { get; private set; }

    /// <summary>The client of a host, connected to the server of its own world.</summary>
    public bool IsHost => hostServer is not null;

    /// <summary>Round-trip time to the server in seconds; 0 on a host.</summary>
    public double RoundTripTime => transport?.RoundTripTime ?? 0;

    /// <summary>This client's player object, once the server has made one.</summary>
    public NetworkIdentity? LocalPlayer { get; private set; }

    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;

    public event Action? Connected;

    /// <summary>The connection ended, was refused or could not be made (not raised by <see cref="Stop"/>); <see cref="Stopped"/> follows.</summary>
    public event Action<string>? Disconnected;

    /// <summary>The client stopped, for any reason; every object it had is gone.</summary>
    public event Action? Stopped;

    /// <summary>A network error with its code.</summary>
    public event Action<int>? Error;

    /// <summary>The client running in this world, if any.</summary>
    public static NetClient? Of(World world) => world.Singletons.Get<NetClient>();

    public bool Connect(string address, int port)
    {
        using var scope = World.Enter();
        if (!Begin("NetClient::Connect")) return false;
        if (transportFactory is null)
        {
            End();
            World.Log.Error("NetClient::Connect: this client has no transport");
            return false;
        }
        World.Log.Info($"NetClient::Connect: connecting to {address}:{port}");
        transport = transportFactory.CreateClient(address, port);
        transport.Start(this);
        return true;
    }

    /// <summary>Connects to the server of this same world: the host's own client.</summary>
    public bool ConnectLocal(NetServer server)
    {
        using var scope = World.Enter();
        if (server.World != World) throw new ArgumentException("A host's client lives in its server's world.", nameof(server));
        if (!Begin("NetClient::ConnectLocal")) return false;
        local = server.AttachLocalClient(this);
        if (local is null)
        {
            End();
            World.Log.Warning("NetClient::ConnectLocal: the server is not running or refused the local client");
            Raise(Stopped, "Stopped");
            return false;
        }
        hostServer = server;
        IsConnected = true;
        World.Log.Info("NetClient::ConnectLocal: connected to the local server");
        Raise(Connected, "Connected");
        return true;
    }

    /// <summary>Closes the connection and lets go of every object.</summary>
    public void Stop()
    {
        using var scope = World.Enter();
        if (!IsActive) return;
        World.Log.Info("NetClient::Stop: stopped");
        Shutdown();
        Raise(Stopped, "Stopped");
    }

    /// <summary>Runs <paramref name="handler"/> for every message of this type the server sends.</summary>
    public void RegisterHandler<T>(Action<T> handler) where T : INetMessage<T> =>
        handlers[T.MessageId] = r =>
        {
            var message = T.Read(r);
            r.ExpectEnd();
            handler(message);
        };

    public void UnregisterHandler<T>() where T : INetMessage<T> => handlers.Remove(T.MessageId);

    public void Send<T>(T message) where T : INetMessage<T>
    {
        if (!IsConnected)
        {
            World.Log.Warning($"NetClient::Send: message {T.MessageId} not sent: not connected");
            return;
        }
        var w = writers.Rent();
        try
        {
            w.WriteByte((byte)NetMessageKind.Message);
            w.WritePackedUInt32(T.MessageId);
            message.Write(w);
            SendRaw(w.AsSpan());
        }
        catch (NetWriteException ex)
        {
            World.Log.Warning($"NetClient::Send: message {T.MessageId} not sent: {ex.Message}");
        }
        finally
        {
            writers.Return(w);
        }
    }

    void IClientTransportListener.OnConnected()
    {
        IsConnected = true;
        World.Log.Info("NetClient::Connect: connected");
        Raise(Connected, "Connected");
    }

    /// <summary>How a transport reports a refusal: the bare words alone, or with the server's reason after them.</summary>
    public static string RefusedReason(string because) => because.Length == 0 ? RefusedText : RefusedText + ": " + because;

    void IClientTransportListener.OnDisconnected(string reason)
    {
        RefusedBecause = reason.StartsWith(RefusedText + ": ", StringComparison.Ordinal) ? reason[(RefusedText.Length + 2)..] : null;
        World.Log.Info($"NetClient::Disconnect: {reason}");
        Shutdown();
        try
        {
            Disconnected?.Invoke(reason);
        }
        catch (Exception ex)
        {
            World.Log.Error($"NetClient::Disconnected: {ex}");
        }
        Raise(Stopped, "Stopped");
    }

    void IClientTransportListener.OnError(int code)
    {
        World.Log.Warning($"NetClient::Error: network error {code}");
        try
        {
            Error?.Invoke(code);
        }
        catch (Exception ex)
        {
            World.Log.Error($"NetClient::Error: {ex}");
        }
    }

    void IClientTransportListener.OnData(ReadOnlySpan<byte> payload) => Receive(payload);

    internal void SendCommand<TState>(NetworkIdentity identity, NetworkBehaviour behaviour, NetFunction function, TState state, Action<NetWriter, TState> writeArguments)
    {
        if (!IsConnected || !spawned.ContainsKey(identity.NetId))
        {
            World.Log.Warning($"NetClient::Command: {function.Name} on {identity} not sent: {(IsConnected ? "this client does not have the object" : "not connected")}");
            return;
        }
        var w = writers.Rent();
        try
        {
            w.WriteByte((byte)(function.Sequenced ? NetMessageKind.SequencedCommand : NetMessageKind.Command));
            w.WritePackedUInt32(identity.NetId);
            w.WritePackedUInt32((uint)behaviour.Index);
            w.WritePackedUInt32((uint)function.Id);
            writeArguments(w, state);
            SendRaw(w.AsSpan(), function.Sequenced ? NetDelivery.Sequenced : NetDelivery.ReliableOrdered);
        }
        catch (NetWriteException ex)
        {
            World.Log.Warning($"NetClient::Command: {function.Name} on {identity} not sent: {ex.Message}");
        }
        finally
        {
            writers.Return(w);
        }
    }

    /// <summary>On a host: the server is letting go of an object this client shares with it.</summary>
    internal void OnHostUnspawn(NetworkIdentity identity)
    {
        if (spawned.TryGetValue(identity.NetId, out var held) && held == identity) StopObject(identity);
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity)
    {
        if (spawned.TryGetValue(identity.NetId, out var held) && held == identity) StopObject(identity);
    }

    private bool Begin(string where)
    {
        if (IsActive)
        {
            World.Log.Warning($"{where}: already started");
            return false;
        }
        if (!World.Singletons.Claim(this))
        {
            World.Log.Error($"{where}: another client runs in this world");
            return false;
        }
        IsActive = true;
        World.BeforeUpdate += Poll;
        World.AfterLateUpdate += Flush;
        return true;
    }

    private void End()
    {
        IsActive = false;
        IsConnected = false;
        World.BeforeUpdate -= Poll;
        World.AfterLateUpdate -= Flush;
        World.Singletons.Release(this);
    }

    private void Shutdown()
    {
        if (!IsActive) return;
        foreach (var identity in spawned.Values.OrderByDescending(i => i.NetId).ToArray()) StopObject(identity);
        spawned.Clear();
        LocalPlayer = null;
        transport?.Stop();
        transport?.Dispose();
        transport = null;
        var server = hostServer;
        hostServer = null;
        local = null;
        End();
        server?.DetachLocalClient();
    }

    private void Poll()
    {
        if (local is null)
        {
            transport?.Poll();
            return;
        }
        for (var n = local.ToClient.Count; n > 0 && local is not null && local.ToClient.TryDequeue(out var message); n--) Receive(message);
    }

    private void Flush() => transport?.Flush();

    private void SendRaw(ReadOnlySpan<byte> message, NetDelivery delivery = NetDelivery.ReliableOrdered)
    {
        if (local is not null) local.ToServer.Enqueue(message.ToArray());
        else transport?.Send(message, delivery);
    }

    private void Raise(Action? handler, string name)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception ex)
        {
            World.Log.Error($"NetClient::{name}: {ex}");
        }
    }
}
