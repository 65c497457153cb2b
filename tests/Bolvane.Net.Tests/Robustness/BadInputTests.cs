/*
 * Sends hand-made bytes from a RawClient to a running host and checks the log, the host player and
 * that service goes on. PlayerGame.StartGame sets up the cluster, then a Hello earns the raw
 * client its own player, and only then does the bad message go out. Build turns a row's template
 * into bytes, and StepWith steps the cluster and the raw client together until a condition holds.
 * The other test keeps sending garbage until the host cuts the sender, and checks that the
 * ordinary client stays.
 */
using Bolvane.Engine.Logging;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;
using Bolvane.Net.Tests.Fixtures;

namespace Bolvane.Net.Tests.Robustness;

/// <summary>Messages a client should never send reach a host; each is dropped and logged, and the host goes on serving.</summary>
public class BadInputTests
{
    // "ID" stands for the host player's network id, "OWN" for the raw client's own player's.
    public static TheoryData<string, string, bool> Cases => new()
    {
        { "", "malformed message dropped: The message ends early", true },
        { "04", "malformed message dropped: The message ends early", true },
        { "04 ID 00", "malformed message dropped: The message ends early", true },
        { "04 ID 00 03", "malformed message dropped: The message ends early", true },
        { "04 ID 00 03 80", "malformed message dropped: The message ends early", true },
        { "04 ID 00 03 02 00", "malformed message dropped: 1 bytes left over", true },
        { "0A 01", "malformed message dropped: kind 10 is not a message a client sends", true },
        { "08 01", "malformed message dropped: kind 8 is not a message a client sends", true },
        { "09 ID 00 03", "malformed message dropped: The message ends early", true },
        { "01 05 00 00 00", "malformed message dropped: kind 1 is not a message a client sends", true },
        { "04 ID 05 03 02", "malformed message dropped: 'Player' (ID) has no behaviour 5", true },
        { "04 ID 00 C8 01 02", "malformed message dropped: TestPlayer has no function 200", true },
        { "04 ID 00 02 02 61", "malformed message dropped: RpcShout is not a command", true },
        { "04 OWN 00 01 05 61", "malformed message dropped: The message ends early", true },
        { "04 OWN 00 01 03 C3 28", "malformed message dropped: A text is not valid UTF-8", true },
        { "04 OWN 00 01 TOOLONG", "malformed message dropped: A text of 32769 bytes is longer than 32768", true },
        { "07 09", "malformed message dropped: no handler for message 9", true },
        { "07 01 TOOLONG", "malformed message dropped: A text of 32769 bytes is longer than 32768", true },
        { "04 E7 07 00 03 02", "NetServer::Command: connection 1 (in-process): no object 999; command 3 dropped", false },
        { "04 ID 00 01 02 61", "NetServer::Command: CmdShout on 'Player' (ID) refused: connection 1 (in-process) does not own it", false },
    };

    /// <summary>
    /// A command row reads as kind 04, packed object id, behaviour index, packed function id, then
    /// arguments. C8 01 is 72 + 128, function 200, and E7 07 is 103 + 7 * 128, object 999. The
    /// malformed flag is false for rows that parse but are refused, and those must not be logged as
    /// malformed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void IsDroppedAndLoggedAndTheSenderIsStillServed(string message, string logged, bool malformed)
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 0);
        var host = cluster.Server!;
        var hostId = PlayerGame.Own(host)!.NetId;
        var raw = new RawClient(cluster.Transport, host.Server!.ListeningPort);
        StepWith(cluster, raw, () => raw.Connected);
        raw.Send(Message(new Hello("raw")));
        // The player exists only once the host has handled the greeting, and its id is needed for
        // the OWN rows.
        StepWith(cluster, raw, () => host.Server.Connections.Any(c => c.PlayerObject is not null && !c.IsLocal));
        var ownId = host.Server.Connections.Single(c => !c.IsLocal).PlayerObject!.NetId;
        // Joining may have logged and been heard too, so the log is emptied and the count taken
        // just before the bad message.
        host.Log.Clear();
        var heardBefore = PlayerGame.Own(host)!.Heard.Count;

        raw.Send(Build(message, hostId, ownId));
        // The log shows the id in decimal, while the message carries it packed, so the two texts
        // are filled in separately.
        StepWith(cluster, raw, () => host.Log.Contains(logged.Replace("ID", hostId.ToString(), StringComparison.Ordinal)));

        Assert.Equal(malformed, host.Log.Contains("malformed message dropped"));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        Assert.Equal(heardBefore, PlayerGame.Own(host)!.Heard.Count);
        // With earlier traffic cleared, the first message to arrive should be the pong. The ping
        // goes to the host's player, since CmdPing accepts any client.
        raw.Received.Clear();
        raw.Send(Hex.Parse($"04 {Packed(hostId)} 00 03 0A"));
        StepWith(cluster, raw, () => raw.Received.Count > 0);
        Assert.Equal((byte)NetMessageKind.Call, raw.Received[0][0]);
        Assert.True(raw.Connected);
    }

    [Fact]
    public void AConnectionThatKeepsSendingGarbageIsCut()
    {
        using var cluster = PlayerGame.StartGame(NetTestTransport.InProcess, clients: 1);
        var host = cluster.Server!;
        var raw = new RawClient(cluster.Transport, host.Server!.ListeningPort);
        StepWith(cluster, raw, () => raw.Connected);
        // Stops one short of the limit, where the connection must still stand; the single message
        // after the check tips it over.
        for (var i = 0; i < host.Server.MalformedLimit - 1; i++) raw.Send([0xEE, (byte)i]);
        cluster.Step(2);
        // The raw client learns of a disconnect only by polling, so without this the next
        // assertion would prove nothing.
        raw.Poll();
        Assert.True(raw.Connected);
        raw.Send([0xEE]);
        StepWith(cluster, raw, () => !raw.Connected);
        Assert.Equal("disconnected by the server", raw.DisconnectReason);
        Assert.True(host.Log.Contains("keeps sending malformed messages; disconnecting it"));
        Assert.True(cluster.Clients[0].Client!.IsConnected);
        // The two left are the host's own local connection and the ordinary client.
        Assert.Equal(2, host.Server.Connections.Count);
    }

    /// <summary>
    /// Frames a message as the layer expects it: the kind byte 07, the packed message id, then the
    /// body, so a Hello begins 07 01.
    /// </summary>
    internal static byte[] Message<T>(T message) where T : INetMessage<T>
    {
        var w = new NetWriter();
        w.WriteByte((byte)NetMessageKind.Message);
        w.WritePackedUInt32(T.MessageId);
        message.Write(w);
        return w.ToArray();
    }

    /// <summary>
    /// The cluster does not know the raw client, so it is polled here before each test of the
    /// condition; the assertion fails if 20 frames are not enough.
    /// </summary>
    internal static void StepWith(NetTestCluster cluster, RawClient raw, Func<bool> condition)
    {
        Assert.True(cluster.StepUntil(() =>
        {
            raw.Poll();
            return condition();
        }, maxFrames: 20));
    }

    private static string Packed(uint value)
    {
        var w = new NetWriter();
        w.WritePackedUInt32(value);
        return Hex.Format(w.AsSpan());
    }

    private static byte[] Build(string template, uint hostId, uint ownId)
    {
        // The prefix 82 80 02 is 2 + 0 * 128 + 2 * 16384 = 32770, the length plus one, and 32769
        // bytes really follow. The text is thus complete and only its length, one above 32768, can
        // be refused.
        var tooLong = "82 80 02 " + string.Join(' ', Enumerable.Repeat("61", 32769));
        var hex = template.Replace("TOOLONG", tooLong, StringComparison.Ordinal)
            .Replace("OWN", Packed(ownId), StringComparison.Ordinal)
            .Replace("ID", Packed(hostId), StringComparison.Ordinal);
        return Hex.Parse(hex);
    }
}
