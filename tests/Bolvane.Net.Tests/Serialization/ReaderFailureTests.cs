/*
 * Checks that malformed input makes NetReader throw NetReadException, whichever form is being
 * read, and that PushLimit and PopLimit hold a reader to one part of a message. Callers can then
 * catch a single exception type for bad data.
 */
using Bolvane.Net.Serialization;

namespace Bolvane.Net.Tests.Serialization;

public class ReaderFailureTests
{
    /// <summary>
    /// The numbers either stop early, run one byte too long or set a bit past their width: a fifth
    /// byte of 10 would be bit 32. "05 61 62" promises four bytes and has two, and "03 C3 28" has
    /// the right length but is not valid UTF-8.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "u32", "" },
        { "u32", "80" },
        { "u32", "FF FF FF FF 10" },
        { "u32", "FF FF FF FF FF 01" },
        { "u64", "FF FF FF FF FF FF FF FF FF 02" },
        { "u64", "FF FF FF FF FF FF FF FF FF FF 01" },
        { "float", "00 00 80" },
        { "bool", "02" },
        { "text", "05 61 62" },
        { "text", "FF FF FF FF 0F" },
        { "text", "03 C3 28" },
        { "text", "02 FF" },
        { "bytes", "05 01 02" },
        { "bytes", "FF FF FF FF 0F 00" },
        { "vector", "00 00 80 3F 00 00 00 40" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void EveryFailureIsTheOneException(string form, string hex)
    {
        var r = new NetReader(Hex.Parse(hex));
        // The reads are wrapped in delegates so that they run inside Assert.Throws, which accepts
        // this exact exception type and no subclass.
        Action read = form switch
        {
            "u32" => () => r.ReadPackedUInt32(),
            "u64" => () => r.ReadPackedUInt64(),
            "float" => () => r.ReadFloat(),
            "bool" => () => r.ReadBool(),
            "text" => () => r.ReadString(),
            "bytes" => () => r.ReadBytes(),
            "vector" => () => r.ReadVector3(),
            _ => throw new ArgumentException(form),
        };
        Assert.Throws<NetReadException>(read);
    }

    [Fact]
    public void ALimitStopsAPartFromReadingIntoTheNext()
    {
        var w = new NetWriter();
        w.WriteString("ab");
        w.WriteString("cd");
        var r = new NetReader(w.ToArray());
        // "ab" takes three bytes, 03 61 62. With a limit of two the read must fail although the
        // buffer goes on.
        var end = r.PushLimit(2);
        Assert.Throws<NetReadException>(() => r.ReadString());
        r = new NetReader(w.ToArray());
        end = r.PushLimit(3);
        Assert.Equal("ab", r.ReadString());
        // AtEnd answers for the limit in force; "cd" is still waiting behind it.
        Assert.True(r.AtEnd);
        r.PopLimit(end);
        Assert.Equal("cd", r.ReadString());
    }

    [Fact]
    public void APartLeftHalfReadIsMalformed()
    {
        var r = new NetReader(Hex.Parse("01 02 03"));
        var end = r.PushLimit(2);
        r.ReadByte();
        // One of the two allowed bytes is unread, and closing the part reports that instead of
        // skipping it.
        Assert.Throws<NetReadException>(() => r.PopLimit(end));
    }
}
