/*
 * Pins the exact bytes of the game's records and messages, so that a changed field order, number
 * or encoding shows up as a failed comparison. Most tests write a value through Written, compare
 * the hex with a literal, then read that same literal back and compare the fields. The literals
 * show the encoding: whole numbers in groups of seven bits, signed ones zigzagged first, and texts
 * as UTF-8 after their byte count plus one. Further tests hold the message ids, the blanking of
 * passwords in the description sent to clients, and the presence flag of records passed as call
 * arguments.
 */
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Tests.Net;

public class WireOrderTests
{
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Each call gets a fresh writer, so the returned hex is the whole output of that one write, in
    /// upper case and without spaces.
    /// </summary>
    private static string Written(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return Convert.ToHexString(w.AsSpan());
    }

    /// <summary>
    /// In the first row 07 is the player, 03 70 77 is "pw" (two bytes, plus one), 06 is command 3
    /// zigzagged and 01 is the empty text. Player 300 takes two bytes, AC 02, and command -1
    /// becomes 01. A null text is also written as 01, so it reads back as empty.
    /// </summary>
    [Theory]
    [InlineData(7u, "pw", 3, "", "07 03 70 77 06 01")]
    [InlineData(300u, "", 2, "Dunes", "AC 02 01 04 06 44 75 6E 65 73")]
    [InlineData(0u, "é", -1, "x", "00 03 C3 A9 01 02 78")]
    [InlineData(uint.MaxValue, null, 4, null, "FF FF FF FF 0F 01 08 01")]
    public void Rcon_is_player_password_command_and_argument_with_absent_texts_written_empty(uint player, string? pwd, int cmd, string? arg, string hex)
    {
        var rcon = new Rcon { player = player, pwd = pwd!, cmd = (Rcon.Command)cmd, arg = arg! };
        Assert.Equal(hex.Replace(" ", "", StringComparison.Ordinal), Written(rcon.Write));

        // Reading starts from the literal and not from what was just written, so a mistake made
        // alike in Write and Read can't cancel itself out.
        var back = Rcon.Read(new NetReader(Bytes(hex)));
        Assert.Equal((player, pwd ?? "", (Rcon.Command)cmd, arg ?? ""), (back.player, back.pwd, back.cmd, back.arg));
    }

    [Fact]
    public void Rcon_command_numbers_are_the_protocol()
    {
        // Commands travel as numbers, so inserting or reordering one changes what a peer
        // understands. Values and names are both listed in numeric order, which ties each name to
        // its number.
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<Rcon.Command>().Select(c => (int)c));
        Assert.Equal(["unknown", "login", "map", "restart", "kick"], Enum.GetNames<Rcon.Command>());
    }

    // Entries are made by name: a test runner that prints an entry would read Extras, which re-encodes extras.
    private static HarbexEntry Entry(string name) => name switch
    {
        "full" => new HarbexEntry
        {
            ip = "127.0.0.1", name = "Docks", port = 7777, players = 3, capacity = 10, extras = "e30=", version = "1.0", password = "pw",
            country = "FR", rcon_password = "admin", map = "Harbour", mapTime = 900, roundTime = 120, maxPing = 300,
        },
        "edges" => new HarbexEntry { port = -1, capacity = int.MaxValue, map = "Zürich", mapTime = int.MinValue, maxPing = 64 },
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// "full" gives every field a value: port 7777 doubles to 15554 and is written C2 79. "edges"
    /// leaves most texts unset, each written as 01, and tries the ends of the int range:
    /// int.MaxValue gives FE FF FF FF 0F and int.MinValue FF FF FF FF 0F. The 64 of maxPing becomes
    /// 128, the first value that needs a second byte.
    /// </summary>
    [Theory]
    [InlineData("full", "0A 31 32 37 2E 30 2E 30 2E 31 06 44 6F 63 6B 73 C2 79 06 14 05 65 33 30 3D 04 31 2E 30 03 70 77 03 46 52 06 61 64 6D 69 6E 08 48 61 72 62 6F 75 72 88 0E F0 01 D8 04")]
    [InlineData("edges", "01 01 01 00 FE FF FF FF 0F 01 01 01 01 01 08 5A C3 BC 72 69 63 68 FF FF FF FF 0F 00 80 01")]
    public void HarbexEntry_is_its_fourteen_fields_in_order_and_reads_back_whole(string name, string hex)
    {
        var entry = Entry(name);
        Assert.Equal(hex.Replace(" ", "", StringComparison.Ordinal), Written(entry.Write));

        var back = HarbexEntry.Read(new NetReader(Bytes(hex)));
        // Comparing the bytes of both entries covers all fourteen fields at once.
        Assert.Equal(Written(entry.Write), Written(back.Write));
        Assert.Equal((entry.extras, entry.password, entry.rcon_password, entry.maxPing), (back.extras, back.password, back.rcon_password, back.maxPing));
    }

    [Fact]
    public void A_truncated_entry_fails_to_read()
    {
        // These are the bytes of "full" cut after extras, on a field boundary, so the read fails
        // when it looks for version.
        var bytes = Bytes("0A 31 32 37 2E 30 2E 30 2E 31 06 44 6F 63 6B 73 C2 79 06 14 05 65 33 30 3D");
        Assert.Throws<NetReadException>(() => HarbexEntry.Read(new NetReader(bytes)));
    }

    [Theory]
    [InlineData("Bolv-12", "FR", "", "08 42 6F 6C 76 2D 31 32 03 46 52 01")]
    [InlineData("", "", "s3cret", "01 01 07 73 33 63 72 65 74")]
    [InlineData(null, null, null, "01 01 01")]
    public void The_greeting_is_name_country_then_password(string? name, string? country, string? password, string hex)
    {
        var greeting = new CreatePlayerMessage { name = name!, country = country!, password = password! };
        Assert.Equal(hex.Replace(" ", "", StringComparison.Ordinal), Written(greeting.Write));

        var back = CreatePlayerMessage.Read(new NetReader(Bytes(hex)));
        Assert.Equal((name ?? "", country ?? "", password ?? ""), (back.name, back.country, back.password));
    }

    /// <summary>
    /// The list pairs each message with its number by position, so swapping two ids fails as surely
    /// as changing one.
    /// </summary>
    [Fact]
    public void The_game_messages_keep_their_ids() =>
        Assert.Equal(
            [1u, 2u, 3u, 4u, 5u],
            [CreatePlayerMessage.MessageId, JoinRefusedMessage.MessageId, ServerDescriptionMessage.MessageId, KickMessage.MessageId, ServerClosingMessage.MessageId]);

    [Fact]
    public void The_description_a_client_is_sent_is_the_entry_with_both_passwords_empty_and_the_servers_own_keeps_them()
    {
        var served = Entry("full");
        var message = ServerDescriptionMessage.Of(served);
        // A second entry is built for the expected bytes, because served must stay untouched to
        // show that Of blanks the passwords without changing the entry it was given.
        var expected = Entry("full");
        (expected.password, expected.rcon_password) = ("", "");

        var bytes = Written(message.Write);
        Assert.Equal(Written(expected.Write), bytes);
        Assert.DoesNotContain(Convert.ToHexString("admin"u8), bytes, StringComparison.Ordinal);
        Assert.Equal(("pw", "admin"), (served.password, served.rcon_password));
        var back = ServerDescriptionMessage.Read(new NetReader(Convert.FromHexString(bytes)));
        Assert.Equal(bytes, Written(back.Write));
    }

    [Theory]
    [InlineData("Server is full !", "11 53 65 72 76 65 72 20 69 73 20 66 75 6C 6C 20 21")]
    [InlineData("", "01")]
    public void A_kick_is_its_one_text(string reason, string hex)
    {
        // The sixteen characters of the first reason give the length byte 11, which is 17. A
        // closing message has no fields and writes no bytes at all.
        Assert.Equal(hex.Replace(" ", "", StringComparison.Ordinal), Written(new KickMessage { reason = reason }.Write));
        Assert.Equal(reason, KickMessage.Read(new NetReader(Bytes(hex))).reason);
        Assert.Equal("", Written(new ServerClosingMessage().Write));
    }

    [Fact]
    public void Records_travel_as_call_arguments_with_a_presence_flag()
    {
        // An absent record is the single byte 00. A present one is 01 followed by the bytes its
        // own Write gives, here ending in 01 for the arg left unset.
        Assert.Equal("00", Written(w => NetCodec<Rcon?>.Write(w, null)));
        Assert.Equal("01070370770601", Written(w => NetCodec<Rcon>.Write(w, new Rcon { player = 7, pwd = "pw", cmd = Rcon.Command.restart })));
        Assert.Null(NetCodec<HarbexEntry?>.Read(new NetReader([0])));
    }
}
