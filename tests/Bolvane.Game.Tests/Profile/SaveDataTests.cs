/*
 * Checks how SaveData turns into bytes and back, and how damaged or foreign bytes are refused. Two
 * layers are involved: each number or text is encrypted by the SecureMe cipher, and the whole
 * record is then encrypted by RecordText and stored as UTF-16 text. The Bad table makes one broken
 * input per name, often through Crafted, which wraps a hand-written body in a proper header and
 * encryption. Log lines go to a capture sink, so tests can tell a quiet null from a refusal.
 */
using System.Text;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Profile;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Tests.Profile;

public sealed class SaveDataTests
{
    private readonly CaptureLogSink captured = new();
    private readonly Log log;
    private readonly SecureMe cipher = new(SecureMeTests.Key);
    private readonly RecordText recordText;

    public SaveDataTests()
    {
        // Built here because a field initialiser cannot use another instance field: the log needs
        // the sink, and recordText needs the log.
        log = new Log(captured);
        recordText = new RecordText(MatchRig.RecordTextKey, log);
    }

    private SaveData Record(int kills, int deaths) => new() { kills = new SecureInt(cipher, kills), deaths = new SecureInt(cipher, deaths) };

    [Fact]
    public void A_new_record_reads_zero_kills_and_deaths()
    {
        var data = new SaveData();

        Assert.Equal("==== SaveData ====\nkills: 0\ndeaths: 0\n==== SaveData ====\n", data.ToString());
        Assert.Null(data.intList);
        Assert.Null(data.stringList);
    }

    [Fact]
    public void The_byte_form_round_trips_and_shows_no_plain_number()
    {
        var data = Record(4815162, 342);
        // The default element has no cipher or text of its own, yet it must keep its place in the
        // list and read back as 0.
        data.intList = [new SecureInt(cipher, 77), default];
        data.stringList = [new SecureString(cipher, "first blood")];

        var bytes = SaveData.ToByteArray(data, recordText, log);
        var back = SaveData.FromByteArray(bytes, recordText, cipher, log);

        Assert.NotNull(bytes);
        var text = Encoding.Unicode.GetString(bytes);
        // Two bytes per character and no more means that no byte order mark is written; a
        // little-endian mark would begin with 0xFF.
        Assert.Equal(text.Length * 2, bytes.Length);
        Assert.NotEqual(0xFF, bytes[0]);
        // Opening the outer layer still does not show the number, because the value inside is
        // encrypted separately with the cipher.
        Assert.DoesNotContain("4815162", Encoding.UTF8.GetString(recordText.Decrypt(text)), StringComparison.Ordinal);
        Assert.NotNull(back);
        Assert.Equal((4815162, 342), (back.kills.Get(), back.deaths.Get()));
        Assert.Equal([77, 0], back.intList!.Select(v => v.Get()));
        Assert.Equal("first blood", Assert.Single(back.stringList!).Get());
        Assert.Equal(data.ToString(), back.ToString());
        Assert.Empty(captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_new_record_round_trips_with_its_lists_absent()
    {
        var back = SaveData.FromByteArray(SaveData.ToByteArray(new SaveData(), recordText, log), recordText, cipher, log);

        Assert.NotNull(back);
        Assert.Equal((0, 0), (back.kills.Get(), back.deaths.Get()));
        // Absent lists must come back as null, not as empty lists.
        Assert.Null(back.intList);
        Assert.Null(back.stringList);
    }

    [Fact]
    public void The_text_null_gives_none_without_an_error()
    {
        // This is the quiet case: the result is null as for a refused input, but no error is
        // logged.
        Assert.Null(SaveData.FromByteArray(Encoding.Unicode.GetBytes("null"), recordText, cipher, log));
        Assert.Empty(captured.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The theory data holds just the case names, and the test looks up the matching function. The
    /// getter runs on demand, so Bad is already filled although it is declared below.
    /// </summary>
    public static TheoryData<string> Refused => [.. Bad.Keys];

    /// <summary>
    /// The functions take the test instance because the inputs depend on its keys and log. Each
    /// case is meant to fail at a different step, from missing bytes to surplus bytes after a
    /// complete record.
    /// </summary>
    private static readonly Dictionary<string, Func<SaveDataTests, byte[]?>> Bad = new()
    {
        ["no bytes"] = _ => null,
        ["an odd byte count"] = t => [.. t.ToByteArray(), 0x41],
        ["a text that is not base64"] = _ => Encoding.Unicode.GetBytes("this is no record!"),
        ["another record key"] = t => SaveData.ToByteArray(t.Record(1, 2), new RecordText("00112233445566778899AABB", t.log), t.log),
        ["a player record"] = t => Encoding.Unicode.GetBytes(t.recordText.Serialize(new PlayerData())!),
        ["a field it lacks"] = t => t.Crafted(w => { w.WriteString("SaveData"); w.WritePackedUInt32(1); w.WriteString("score"); w.WriteByte(4); w.WriteString("x"); }),
        ["a value of another class"] = t => t.Crafted(w =>
        {
            // A body is the class name, the number of fields, and then each field's name, tag byte
            // and content. Here the field exists, but it carries a SecureString where kills holds
            // a SecureInt.
            w.WriteString("SaveData");
            w.WritePackedUInt32(1);
            w.WriteString("kills");
            w.WriteByte(2);
            w.WriteString("SecureString");
            w.WritePackedUInt32(0);
        }),
        ["a huge list"] = t => t.Crafted(w => { w.WriteString("SaveData"); w.WritePackedUInt32(1); w.WriteString("intList"); w.WriteByte(3); w.WritePackedUInt32(1_000_000); }),
        ["bytes after the record"] = t => t.Crafted(w => { w.WriteString("SaveData"); w.WritePackedUInt32(0); w.WriteByte(0); }),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bytes_that_are_no_statistics_record_give_none_with_the_error(string what)
    {
        var result = SaveData.FromByteArray(Bad[what](this), recordText, cipher, log);

        Assert.Null(result);
        // Single also rules out a second error line for the same failure, and the null result
        // shows that no exception reaches the caller.
        Assert.StartsWith("FromByteArray", Assert.Single(captured.Messages(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_record_key_no_bytes_are_made_and_the_error_is_logged()
    {
        var bytes = SaveData.ToByteArray(Record(1, 1), new RecordText("", log), log);

        Assert.Null(bytes);
        Assert.StartsWith("ToByteArray", Assert.Single(captured.Messages(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_object_text_pair_is_plain_base64_of_the_byte_form()
    {
        var data = Record(12, 7);
        var player = new PlayerData { team = Team.Counter, kills = 3, deaths = 4 };

        var dataText = Utility.ObjectToString(data);
        var playerText = Utility.ObjectToString(player);

        // This pair leaves out the RecordText layer, so the header is readable after base64. The
        // numbers inside are still encrypted, which is why StringToObject needs the cipher.
        Assert.StartsWith("BVR", Encoding.ASCII.GetString(Convert.FromBase64String(dataText)), StringComparison.Ordinal);
        var backData = Assert.IsType<SaveData>(Utility.StringToObject(dataText, cipher));
        Assert.Equal((12, 7), (backData.kills.Get(), backData.deaths.Get()));
        var backPlayer = Assert.IsType<PlayerData>(Utility.StringToObject(playerText, cipher));
        Assert.Equal((Team.Counter, 3, 4), (backPlayer.team, backPlayer.kills, backPlayer.deaths));
        // Unlike FromByteArray, this pair reports bad input by throwing, so callers have to handle
        // FormatException.
        Assert.Throws<FormatException>(() => Utility.ObjectToString("a text has no byte form"));
        Assert.Throws<FormatException>(() => Utility.StringToObject("@@@", cipher));
        Assert.Throws<FormatException>(() => Utility.StringToObject(Convert.ToBase64String([1, 2, 3, 4, 5]), cipher));
    }

    private byte[] ToByteArray() => SaveData.ToByteArray(Record(1, 2), recordText, log)!;

    private byte[] Crafted(Action<NetWriter> body)
    {
        var w = new NetWriter();
        // With a correct header and the right record key, a crafted case gets through decryption
        // and is refused for its body.
        w.WriteRaw("BVR\u0001"u8);
        body(w);
        return Encoding.Unicode.GetBytes(recordText.Encrypt(w.ToArray()));
    }
}
