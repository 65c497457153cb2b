using System.Text;
using LiteNetLib;

namespace Bolvane.Net.Transport.LiteNet;

/// <summary>
/// The real transport: UDP through LiteNetLib, on its reliable ordered channel or its sequenced one. A client's
/// connection request carries <see cref="ProtocolNumber"/>; the server lets in only requests that carry
/// it, and only while it has room.
/// </summary>
public sealed class LiteNetTransport : INetTransport
{
    /// <summary>The first eight bytes of a connection request: which protocol the peer speaks.</summary>
    public const ulong ProtocolNumber = 0x0142_4F4C_564E_4554;

    /// <summary>The local address a server listens on; the loopback address keeps a test on this machine.</summary>
    public string ListenAddress { get; set; } = "0.0.0.0";

    /// <summary>Milliseconds without a packet after which a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Milliseconds between two pings, from which the round-trip time is measured.</summary>
    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>Collect byte and packet counts (see <see cref="LiteNetServerTransport.Statistics"/>).</summary>
    public bool EnableStatistics { get; set; }

    public IServerTransport CreateServer(int port) => new LiteNetServerTransport(this, port);

    public IClientTransport CreateClient(string address, int port) => new LiteNetClientTransport(this, address, port);

    internal NetManager MakeManager(INetEventListener listener, bool unconnected = false) => new(listener)
    {
        AutoRecycle = false,
        IPv6Enabled = false,
        UnconnectedMessagesEnabled = unconnected,
        BroadcastReceiveEnabled = false,
        DisconnectTimeout = DisconnectTimeoutMs,
        EnableStatistics = EnableStatistics,
        PingInterval = PingIntervalMs,
        // No message of ours needs more: a full text is 32 KB. It bounds what a peer can make the other hold.
        MaxFragmentsCount = 128,
    };

    /// <summary>What a peer whose request carries another protocol number, or none, is told.</summary>
    public const string OtherProtocolRefusal = "the server speaks another version of the network protocol";

    /// <summary>Bytes of a refusal's reason at most, either way: a refusal must not be a way to make a server send much.</summary>
    public const int MaxRefusalBytes = 96;

    /// <summary>A refusal's reason as it travels: its UTF-8 bytes, cut to <see cref="MaxRefusalBytes"/>.</summary>
    internal static byte[] RefusalPayload(string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(reason);
        return bytes.Length <= MaxRefusalBytes ? bytes : bytes[..MaxRefusalBytes];
    }

    /// <summary>The reason a refusal carried, cleaned of what is not text; null when it carried none.</summary>
    internal static string? ReadRefusal(NetPacketReader? reader)
    {
        if (reader is null || reader.AvailableBytes == 0) return null;
        var span = reader.GetRemainingBytesSpan();
        var text = Encoding.UTF8.GetString(span[..Math.Min(span.Length, MaxRefusalBytes)]);
        var kept = new string([.. text.Where(c => !char.IsControl(c) && c != '\uFFFD')]).Trim();
        return kept.Length == 0 ? null : kept;
    }

    internal static DeliveryMethod Method(NetDelivery delivery) =>
        delivery == NetDelivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;

    internal static string Describe(DisconnectReason reason) => reason switch
    {
        DisconnectReason.ConnectionFailed => "could not connect",
        DisconnectReason.ConnectionRejected => NetClient.RefusedText,
        DisconnectReason.RemoteConnectionClose => "closed by the other side",
        DisconnectReason.Timeout => "timed out",
        DisconnectReason.DisconnectPeerCalled => "closed",
        _ => reason.ToString(),
    };
}
