/*
 * Pins the exact bytes of each basic form, so that a change to the wire format shows up as a
 * failed row even when writer and reader still agree with each other. Most tests write a value,
 * compare the bytes as hex and read them back. The rest cover the longest text allowed and one
 * byte more, on the writing and on the reading side.
 */
using System.Numerics;
using System.Text;
using Bolvane.Net.Serialization;

namespace Bolvane.Net.Tests.Serialization;

public class EncodingTableTests
{
    /// <summary>
    /// Each byte carries seven bits, lowest group first, and its high bit says that more follow.
    /// 128 has seven zero bits below a one, giving 80 01. The rows sit on both sides of the points
    /// where another byte is needed.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(1u, "01")]
    [InlineData(127u, "7F")]
    [InlineData(128u, "80 01")]
    [InlineData(16383u, "FF 7F")]
    [InlineData(16384u, "80 80 01")]
    [InlineData(2097151u, "FF FF 7F")]
    [InlineData(2097152u, "80 80 80 01")]
    [InlineData(uint.MaxValue, "FF FF FF FF 0F")]
    public void PackedUnsigned32(uint value, string hex)
    {
        var w = new NetWriter();
        w.WritePackedUInt32(value);
        Assert.Equal(hex, Hex.Format(w.AsSpan()));
        var r = new NetReader(w.ToArray());
        Assert.Equal(value, r.ReadPackedUInt32());
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// Same scheme with up to ten bytes. 0x1_0000_0000 is bit 32: four empty groups cover bits 0 to
    /// 27, and the fifth holds 16, hex 10. For the largest value nine groups take 63 bits, leaving
    /// one for the tenth.
    /// </summary>
    [Theory]
    [InlineData(0ul, "00")]
    [InlineData(127ul, "7F")]
    [InlineData(128ul, "80 01")]
    [InlineData(16383ul, "FF 7F")]
    [InlineData(16384ul, "80 80 01")]
    [InlineData(0x1_0000_0000ul, "80 80 80 80 10")]
    [InlineData(ulong.MaxValue, "FF FF FF FF FF FF FF FF FF 01")]
    public void PackedUnsigned64(ulong value, string hex)
    {
        var w = new NetWriter();
        w.WritePackedUInt64(value);
        Assert.Equal(hex, Hex.Format(w.AsSpan()));
        Assert.Equal(value, new NetReader(w.ToArray()).ReadPackedUInt64());
    }

    /// <summary>
    /// Signs are folded in before packing: n becomes 2n, and a negative n becomes -2n - 1. So -64
    /// gives 127 and fits in one byte, while 64 gives 128 and needs two.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(-1, "01")]
    [InlineData(1, "02")]
    [InlineData(-2, "03")]
    [InlineData(63, "7E")]
    [InlineData(-64, "7F")]
    [InlineData(64, "80 01")]
    [InlineData(int.MaxValue, "FE FF FF FF 0F")]
    [InlineData(int.MinValue, "FF FF FF FF 0F")]
    public void PackedSigned32(int value, string hex)
    {
        var w = new NetWriter();
        w.WritePackedInt32(value);
        Assert.Equal(hex, Hex.Format(w.AsSpan()));
        Assert.Equal(value, new NetReader(w.ToArray()).ReadPackedInt32());
    }

    /// <summary>
    /// The folding uses the whole 64-bit range: long.MaxValue becomes ulong.MaxValue - 1 and
    /// long.MinValue becomes ulong.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0L, "00")]
    [InlineData(-1L, "01")]
    [InlineData(1L, "02")]
    [InlineData(long.MaxValue, "FE FF FF FF FF FF FF FF FF 01")]
    [InlineData(long.MinValue, "FF FF FF FF FF FF FF FF FF 01")]
    public void PackedSigned64(long value, string hex)
    {
        var w = new NetWriter();
        w.WritePackedInt64(value);
        Assert.Equal(hex, Hex.Format(w.AsSpan()));
        Assert.Equal(value, new NetReader(w.ToArray()).ReadPackedInt64());
    }

    /// <summary>
    /// 1f is 0x3F800000 and goes out lowest byte first.
    /// </summary>
    [Theory]
    [InlineData(0f, "00 00 00 00")]
    [InlineData(1f, "00 00 80 3F")]
    [InlineData(-2.5f, "00 00 20 C0")]
    [InlineData(float.MaxValue, "FF FF 7F 7F")]
    public void FloatsAreLittleEndianIeee(float value, string hex)
    {
        var w = new NetWriter();
        w.WriteFloat(value);
        Assert.Equal(hex, Hex.Format(w.AsSpan()));
        Assert.Equal(value, new NetReader(w.ToArray()).ReadFloat());
    }

    /// <summary>
    /// The prefix is the length plus one, which leaves 0 free for null. It counts UTF-8 bytes, not
    /// characters: "é" is two bytes, so its prefix is 3.
    /// </summary>
    [Theory]
    [InlineData(null, "00")]
    [InlineData("", "01")]
    [InlineData("a", "02 61")]
    [InlineData("é", "03 C3 A9")]
    [InlineData("none", "05 6E 6F 6E 65")]
    public void TextsKeepAbsentApartFromEmpty(string? value, string hex)
    {
        var w = new NetWriter();
        w.WriteString(value);
        Assert.Equal(hex, Hex.Format(w.AsSpan()));
        var r = new NetReader(w.ToArray());
        Assert.Equal(value, r.ReadString());
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void TextOfTheLongestLengthTravels()
    {
        var text = new string('x', NetWriter.MaxTextBytes);
        var w = new NetWriter();
        w.WriteString(text);
        // The prefix is 32768 + 1 = 32769. Its seven-bit groups, lowest first, are 1, 0 and 2,
        // giving 81 80 02.
        Assert.Equal("81 80 02", Hex.Format(w.AsSpan()[..3]));
        Assert.Equal(3 + 32768, w.Length);
        Assert.Equal(text, new NetReader(w.ToArray()).ReadString());
    }

    /// <summary>
    /// The limit counts bytes: 10923 euro signs of three bytes each come to 32769, though the
    /// character count is far below it.
    /// </summary>
    [Theory]
    [InlineData(32769, "x")]
    [InlineData(10923, "€")]
    public void TextOneByteTooLongIsRefusedByTheWriter(int repeat, string unit)
    {
        var w = new NetWriter();
        var text = string.Concat(Enumerable.Repeat(unit, repeat));
        Assert.True(Encoding.UTF8.GetByteCount(text) > NetWriter.MaxTextBytes);
        Assert.Throws<NetWriteException>(() => w.WriteString(text));
        // The refusal must come before the prefix is written, or a caller that catches it would be
        // left with half a text in the message.
        Assert.Equal(0, w.Length);
    }

    [Fact]
    public void TextOneByteTooLongIsRefusedByTheReader()
    {
        var w = new NetWriter();
        // Written by hand because WriteString would refuse this text. All 32769 bytes are present,
        // so the failure comes from the length and not from missing data.
        w.WritePackedUInt32(32769 + 1);
        w.WriteRaw(Enumerable.Repeat((byte)'x', 32769).ToArray());
        var ex = Assert.Throws<NetReadException>(() => new NetReader(w.ToArray()).ReadString());
        Assert.Contains("32769", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses the same length-plus-one prefix as texts, so three bytes are led by 04.
    /// </summary>
    [Theory]
    [InlineData(null, "00")]
    [InlineData(new byte[0], "01")]
    [InlineData(new byte[] { 1, 2, 255 }, "04 01 02 FF")]
    public void ByteArraysKeepAbsentApartFromEmpty(byte[]? value, string hex)
    {
        var w = new NetWriter();
        w.WriteBytes(value);
        Assert.Equal(hex, Hex.Format(w.AsSpan()));
        Assert.Equal(value, new NetReader(w.ToArray()).ReadBytes());
    }

    [Fact]
    public void VectorsAndRotationsAreTheirFloatsInOrder()
    {
        var w = new NetWriter();
        w.WriteVector3(new Vector3(1, 2, 3));
        w.WriteQuaternion(new Quaternion(0.5f, -0.5f, 0.25f, 1));
        // Three floats and then four in X, Y, Z, W order, 28 bytes with no prefix or padding.
        Assert.Equal("00 00 80 3F 00 00 00 40 00 00 40 40 00 00 00 3F 00 00 00 BF 00 00 80 3E 00 00 80 3F", Hex.Format(w.AsSpan()));
        var r = new NetReader(w.ToArray());
        Assert.Equal(new Vector3(1, 2, 3), r.ReadVector3());
        Assert.Equal(new Quaternion(0.5f, -0.5f, 0.25f, 1), r.ReadQuaternion());
    }
}
