/*
 * Checks which byte form NetCodec picks for a type and that reading gives the value back. Encode
 * compares written bytes with hex text, while RoundTripped writes, reads and makes sure nothing is
 * left over. Request and Point stand for the two kinds of record: a class, which can be null, and
 * a struct, which cannot.
 */
using System.Numerics;
using Bolvane.Net.Serialization;

namespace Bolvane.Net.Tests.Serialization;

public class CodecTests
{
    public enum Team
    {
        Spectator = 0,
        Counter = 1,
        Terro = 2,
    }

    public sealed record Request(uint Player, string? Password, int Command, string? Argument) : INetRecord<Request>
    {
        public void Write(NetWriter writer)
        {
            writer.WritePackedUInt32(Player);
            writer.WriteString(Password);
            writer.WritePackedInt32(Command);
            writer.WriteString(Argument);
        }

        /// <summary>
        /// Arguments are evaluated from left to right, so the reads follow the order of Write;
        /// moving a record parameter means changing both.
        /// </summary>
        public static Request Read(NetReader reader) => new(reader.ReadPackedUInt32(), reader.ReadString(), reader.ReadPackedInt32(), reader.ReadString());
    }

    /// <summary>
    /// As a struct it gets no presence byte: (1, -2) is just 02 03.
    /// </summary>
    public readonly record struct Point(int X, int Y) : INetRecord<Point>
    {
        public void Write(NetWriter writer)
        {
            writer.WritePackedInt32(X);
            writer.WritePackedInt32(Y);
        }

        public static Point Read(NetReader reader) => new(reader.ReadPackedInt32(), reader.ReadPackedInt32());
    }

    [Fact]
    public void ArgumentTypesUseTheLayersForms()
    {
        Assert.Equal("FE FF FF FF 0F", Encode(int.MaxValue));
        Assert.Equal("80 01", Encode(128u));
        // An enum travels as a signed packed number, so 2 is written as 4.
        Assert.Equal("04", Encode(Team.Terro));
        Assert.Equal("01", Encode(""));
        // The cast tells the compiler which T to use, as a bare null has no type.
        Assert.Equal("00", Encode((string?)null));
        Assert.Equal("01", Encode(true));
        Assert.Equal("00 00 80 3F 00 00 00 00 00 00 00 00", Encode(Vector3.UnitX));
        // 01 says the record is present, 07 is Player, 03 70 77 is "pw" behind its length plus
        // one, 06 is the signed 3, and 04 6D 61 70 is "map".
        Assert.Equal("01 07 03 70 77 06 04 6D 61 70", Encode(new Request(7, "pw", 3, "map")));
        Assert.Equal("01 07 03 70 77 06 01", Encode(new Request(7, "pw", 3, "")));
        Assert.Equal("00", Encode((Request?)null));
        Assert.Equal("02 03", Encode(new Point(1, -2)));
    }

    [Fact]
    public void ArgumentTypesComeBackAsWritten()
    {
        RoundTrip(Team.Counter);
        // 77 is not a declared member, yet it must survive unchanged.
        RoundTrip((Team)77);
        RoundTrip(new Request(1, null, -4, ""));
        RoundTrip<Request?>(null);
        RoundTrip(new Point(int.MinValue, int.MaxValue));
        RoundTrip(new Quaternion(1, 2, 3, 4));
        RoundTrip(-5L);
        RoundTrip(ulong.MaxValue);
        Assert.Equal([1, 2], RoundTripped(new byte[] { 1, 2 }));
    }

    [Fact]
    public void ATypeWithoutAWireFormIsRefusedWhenFirstUsed()
    {
        // Touching the Write member runs the static set-up of NetCodec for DateTime. What that
        // throws is wrapped by the runtime, so the real reason is in InnerException.
        var ex = Assert.Throws<TypeInitializationException>(() => NetCodec<DateTime>.Write);
        Assert.IsType<NotSupportedException>(ex.InnerException);
    }

    private static string Encode<T>(T value)
    {
        var w = new NetWriter();
        NetCodec<T>.Write(w, value);
        return Hex.Format(w.AsSpan());
    }

    private static void RoundTrip<T>(T value) => Assert.Equal(value, RoundTripped(value));

    private static T RoundTripped<T>(T value)
    {
        var w = new NetWriter();
        NetCodec<T>.Write(w, value);
        var r = new NetReader(w.ToArray());
        var back = NetCodec<T>.Read(r);
        // Equal values are not enough: a codec that reads fewer bytes than it wrote would spoil
        // whatever follows in a message.
        Assert.True(r.AtEnd);
        return back;
    }
}
