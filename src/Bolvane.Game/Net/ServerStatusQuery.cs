using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bolvane.Engine.Core;
using Bolvane.Game.Settings;
using Bolvane.Net.Serialization;
using Bolvane.Net.Unconnected;

namespace Bolvane.Game.Net;

/// <summary>
/// Asks listed servers how they are, without joining: <see cref="Ask"/> sends one status query to a
/// server's game port, several servers may be asked at once, and <see cref="statusReceived"/> is called
/// on the main loop once per ask: with the answer and the round trip this client measured, or, after
/// <see cref="timeout"/> seconds without one, as unanswered. An answer counts only from the address and
/// port asked and with the id of the query, so a stray or late answer changes nothing. Disabling or
/// destroying the component closes its socket and forgets what is pending, unreported.
/// </summary>
public sealed class ServerStatusQuery : Component
{
    /// <summary>Seconds after which a server that has not answered counts as unanswered.</summary>
    public float timeout = 2f;

    /// <summary>Servers asked and not yet answered, at most; an ask beyond them is refused.</summary>
    public int maxPending = 256;

    /// <summary>The number every query and answer starts with; the settings' discovery handshake.</summary>
    public long handshake = GameSettings.DefaultDiscoveryHandshake;

    /// <summary>Called once per ask, on the main loop.</summary>
    public Action<ServerStatus>? statusReceived;

    private readonly Dictionary<uint, Asked> pending = [];
    private readonly Dictionary<(string Ip, int Port), uint> byServer = [];
    private readonly NetWriter writer = new(64);
    private byte[] buffer = new byte[UnconnectedQuery.MaxDatagramSize];
    private UnconnectedQuery? query;
    private uint nextId;

    /// <summary>Servers asked that have neither answered nor timed out.</summary>
    public int Pending => pending.Count;

    /// <summary>
    /// Sends a status query to <paramref name="ip"/>:<paramref name="port"/> (an IPv4 address, no host
    /// name: nothing here waits for a name lookup). Asking a server again while it is pending starts it
    /// over: only the new ask is reported. False, logged, for an address or port that cannot be asked or
    /// when too many are pending; no call follows then.
    /// </summary>
    public bool Ask(string ip, int port)
    {
        if (!IPAddress.TryParse(ip, out var address) || port is < 1 or > 65535)
        {
            World.Log.Warning($"ServerStatusQuery::Ask: '{ip}:{port}' is not an address and port to ask");
            return false;
        }
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetwork)
        {
            World.Log.Warning($"ServerStatusQuery::Ask: '{ip}' is not an IPv4 address");
            return false;
        }
        Forget(ip, port);
        if (pending.Count >= maxPending)
        {
            World.Log.Warning($"ServerStatusQuery::Ask: {pending.Count} servers are being asked already; '{ip}:{port}' is not");
            return false;
        }
        if (!Open()) return false;
        var id = NextId();
        var to = new IPEndPoint(address, port);
        ServerStatusDatagram.Write(writer, handshake, ServerStatusDatagram.QueryKind, new ServerStatusRequest { requestId = id });
        if (!query!.TrySend(to, writer.AsSpan(), out var sentAt))
        {
            World.Log.Warning($"ServerStatusQuery::Ask: the query to {ip}:{port} could not be sent");
            return false;
        }
        pending[id] = new Asked(ip, port, to, sentAt, World.TimeAsDouble + timeout);
        byServer[(ip, port)] = id;
        return true;
    }

    /// <summary>Forgets every pending ask; none of them is reported.</summary>
    public void Cancel()
    {
        pending.Clear();
        byServer.Clear();
    }

    protected override void Awake()
    {
        handshake = GameSettings.Of(World).DiscoveryHandshake;
        nextId = (uint)World.Random.Next();
    }

    protected override void Update()
    {
        if (pending.Count == 0) return;
        var now = World.TimeAsDouble;
        List<Asked>? late = null;
        foreach (var asked in pending.Values)
            if (now >= asked.Deadline) (late ??= []).Add(asked);
        if (late is null) return;
        foreach (var asked in late)
        {
            Forget(asked.Ip, asked.Port);
            Report(ServerStatus.Unanswered(asked.Ip, asked.Port));
        }
    }

    protected override void OnDisable() => Close();

    protected override void OnDestroy() => Close();

    private bool Open()
    {
        if (query is not null) return true;
        var q = new UnconnectedQuery(World);
        if (!q.Open()) return false;
        q.Received += OnAnswer;
        query = q;
        return true;
    }

    private void Close()
    {
        Cancel();
        if (query is null) return;
        query.Received -= OnAnswer;
        query.Close();
        query = null;
    }

    private void OnAnswer(IPEndPoint from, ReadOnlySpan<byte> datagram, long receivedAt)
    {
        if (!ServerStatusDatagram.TryRead<ServerStatusAnswer>(datagram, handshake, ServerStatusDatagram.AnswerKind, ref buffer, out var answer)) return;
        if (!pending.TryGetValue(answer!.requestId, out var asked)) return;
        var address = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        if (!address.Equals(asked.To.Address) || from.Port != asked.To.Port) return;
        Forget(asked.Ip, asked.Port);
        var ping = (int)Math.Round(Stopwatch.GetElapsedTime(asked.SentAt, receivedAt).TotalMilliseconds);
        Report(new ServerStatus(asked.Ip, asked.Port, true, Math.Max(ping, 0), answer.data, answer.names, answer.locked));
    }

    private void Forget(string ip, int port)
    {
        if (byServer.Remove((ip, port), out var id)) pending.Remove(id);
    }

    private void Report(ServerStatus status)
    {
        try
        {
            statusReceived?.Invoke(status);
        }
        catch (Exception ex)
        {
            World.Log.Error($"ServerStatusQuery::statusReceived: {status.Ip}:{status.Port}: {ex}");
        }
    }

    private uint NextId()
    {
        do nextId++;
        while (nextId == 0 || pending.ContainsKey(nextId));
        return nextId;
    }

    private readonly record struct Asked(string Ip, int Port, IPEndPoint To, long SentAt, double Deadline);
}
