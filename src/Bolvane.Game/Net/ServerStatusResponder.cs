using System.Net;
using System.Text;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Settings;
using Bolvane.Net;
using Bolvane.Net.Serialization;
using Bolvane.Net.Unconnected;

namespace Bolvane.Game.Net;

/// <summary>
/// Answers status queries on a running server's game port, without a connection: a copy of the server's
/// description with both passwords empty and the player count from the registry, and the registered
/// players' nicknames, as many as fit one datagram. Anything that is not a well-formed query with the
/// handshake number is dropped without a word, and so is a query over the <see cref="StatusRateLimit"/>:
/// a stranger can make the server neither fail, nor log, nor send more than a few answers a second.
/// The session manager attaches it when its server starts and detaches it when the server stops.
/// </summary>
public sealed class ServerStatusResponder : Component
{
    /// <summary>The registry whose players are counted and named; the match controller's when not set.</summary>
    public SkirmPlayerList? players;

    /// <summary>Answers to one address in any one second.</summary>
    public int maxAnswersPerAddress = 4;

    /// <summary>Answers to everybody in any one second.</summary>
    public int maxAnswersInAll = 200;

    /// <summary>Addresses the limit keeps track of at once.</summary>
    public int maxTrackedAddresses = 4096;

    /// <summary>The number every query and answer starts with; the settings' discovery handshake.</summary>
    public long handshake = GameSettings.DefaultDiscoveryHandshake;

    private readonly NetWriter writer = new(UnconnectedQuery.MaxDatagramSize);
    private byte[] buffer = new byte[64];
    private NetServer? server;
    private StatusRateLimit? limit;
    private bool warned;

    public bool IsAttached => server is not null;

    public long Answered { get; private set; }

    /// <summary>Well-formed queries refused by the rate limit.</summary>
    public long Refused { get; private set; }

    /// <summary>Datagrams that were not queries: wrong number, wrong kind, unreadable.</summary>
    public long Dropped { get; private set; }

    /// <summary>Starts answering on <paramref name="netServer"/>'s port; a second call moves it to that server.</summary>
    public void Attach(NetServer netServer)
    {
        Detach();
        server = netServer;
        limit = new StatusRateLimit(maxAnswersPerAddress, maxAnswersInAll, maxTrackedAddresses);
        warned = false;
        netServer.UnconnectedReceived += OnDatagram;
    }

    public void Detach()
    {
        if (server is null) return;
        server.UnconnectedReceived -= OnDatagram;
        server = null;
        limit = null;
    }

    protected override void Awake() => handshake = GameSettings.Of(World).DiscoveryHandshake;

    protected override void OnDestroy() => Detach();

    private void OnDatagram(IPEndPoint from, ReadOnlySpan<byte> datagram)
    {
        if (!ServerStatusDatagram.TryRead<ServerStatusRequest>(datagram, handshake, ServerStatusDatagram.QueryKind, ref buffer, out var request))
        {
            Dropped++;
            return;
        }
        if (!limit!.Allow(from.Address, World.TimeAsDouble))
        {
            Refused++;
            return;
        }
        if (World.Singletons.Get<Config>()?.serverData is not { } own) return;
        try
        {
            ServerStatusDatagram.Write(writer, handshake, ServerStatusDatagram.AnswerKind, MakeAnswer(request!.requestId, own));
        }
        catch (NetWriteException ex)
        {
            WarnOnce($"the answer cannot be written: {ex.Message}");
            return;
        }
        if (server!.SendUnconnected(from, writer.AsSpan())) Answered++;
        else if (writer.Length > UnconnectedQuery.MaxDatagramSize) WarnOnce($"the server's description alone takes {writer.Length} bytes, more than one datagram");
    }

    private ServerStatusAnswer MakeAnswer(uint requestId, HarbexEntry own)
    {
        var data = new HarbexEntry();
        own.CopyTo(data);
        data.password = "";
        data.rcon_password = "";
        var registry = Registry();
        if (registry is not null) data.players = registry.GetCount();
        var answer = new ServerStatusAnswer { requestId = requestId, data = data, locked = own.password.Length > 0 };
        if (registry is null) return answer;
        // Names go in registry order for as long as they fit; the count still tells how many play.
        ServerStatusDatagram.Write(writer, handshake, ServerStatusDatagram.AnswerKind, answer);
        var room = UnconnectedQuery.MaxDatagramSize - writer.Length;
        foreach (var player in registry.Get())
        {
            if (answer.names.Count == ServerStatusAnswer.MaxNames) break;
            var name = player.nick.Value ?? "";
            var bytes = Encoding.UTF8.GetByteCount(name);
            var size = bytes + PackedSize((uint)bytes + 1);
            if (size > room) break;
            room -= size;
            answer.names.Add(name);
        }
        return answer;
    }

    private void WarnOnce(string why)
    {
        if (warned) return;
        warned = true;
        World.Log.Warning($"ServerStatusResponder::Answer: {why}: no status answers");
    }

    private SkirmPlayerList? Registry() => Component.IsAlive(players) ? players : World.Singletons.Get<SkirmGameManager>()?.players;

    private static int PackedSize(uint value)
    {
        var size = 1;
        for (; value >= 0x80; value >>= 7) size++;
        return size;
    }
}
