using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Bolvane.Net.Serialization;

/// <summary>
/// Reads what <see cref="NetWriter"/> wrote. Every length is checked against what is left before
/// anything is taken, so a lying prefix cannot make it read or allocate beyond the message; every
/// failure is a <see cref="NetReadException"/>.
/// </summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] buffer = [];
    private int position;
    private int end;

    public NetReader() { }

    public NetReader(byte[] bytes) => SetSource(bytes, 0, bytes.Length);

    public NetReader(byte[] bytes, int offset, int count) => SetSource(bytes, offset, count);

    public int Position => position;

    /// <summary>Bytes left before the end (or before the current limit).</summary>
    public int Remaining => end - position;

    public bool AtEnd => position >= end;

    public void SetSource(byte[] bytes) => SetSource(bytes, 0, bytes.Length);

    public void SetSource(byte[] bytes, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset + count, bytes.Length);
        buffer = bytes;
        position = offset;
        end = offset + count;
    }

    public byte ReadByte()
    {
        Need(1);
        return buffer[position++];
    }

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new NetReadException($"A flag must be 0 or 1, not {b}."),
    };

    public uint ReadPackedUInt32()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new NetReadException("A packed 32-bit number is too large.");
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new NetReadException("A packed 32-bit number runs past five bytes.");
    }

    public ulong ReadPackedUInt64()
    {
        ulong result = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            var b = ReadByte();
            if (shift == 63 && b > 0x01) throw new NetReadException("A packed 64-bit number is too large.");
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new NetReadException("A packed 64-bit number runs past ten bytes.");
    }

    public int ReadPackedInt32()
    {
        var folded = ReadPackedUInt32();
        return (int)(folded >> 1) ^ -(int)(folded & 1);
    }

    public long ReadPackedInt64()
    {
        var folded = ReadPackedUInt64();
        return (long)(folded >> 1) ^ -(long)(folded & 1);
    }

    public float ReadFloat()
    {
        Need(4);
        var value = BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(position, 4));
        position += 4;
        return value;
    }

    /// <summary>A text, or null for an absent one.</summary>
    public string? ReadString()
    {
        var prefix = ReadPackedUInt32();
        if (prefix == 0) return null;
        var count = prefix - 1;
        if (count > NetWriter.MaxTextBytes) throw new NetReadException($"A text of {count} bytes is longer than {NetWriter.MaxTextBytes}.");
        Need((int)count);
        string text;
        try
        {
            text = Utf8.GetString(buffer, position, (int)count);
        }
        catch (DecoderFallbackException ex)
        {
            throw new NetReadException("A text is not valid UTF-8.", ex);
        }
        position += (int)count;
        return text;
    }

    /// <summary>A byte array, or null for an absent one.</summary>
    public byte[]? ReadBytes()
    {
        var prefix = ReadPackedUInt32();
        if (prefix == 0) return null;
        var count = prefix - 1;
        if (count > Remaining) throw new NetReadException($"A byte array of {count} bytes runs past the end ({Remaining} left).");
        var bytes = buffer.AsSpan(position, (int)count).ToArray();
        position += (int)count;
        return bytes;
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>The next bytes as they are, without a length.</summary>
    public ReadOnlySpan<byte> ReadRaw(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Need(count);
        var span = buffer.AsSpan(position, count);
        position += count;
        return span;
    }

    /// <summary>Everything left, as a span over the source.</summary>
    public ReadOnlySpan<byte> ReadRemaining() => ReadRaw(Remaining);

    /// <summary>Fails unless every byte has been read: a message with trailing bytes is not well formed.</summary>
    public void ExpectEnd()
    {
        if (position != end) throw new NetReadException($"{end - position} bytes left over after the last field.");
    }

    /// <summary>
    /// Narrows the reader to the next <paramref name="count"/> bytes and returns the old end, for
    /// <see cref="PopLimit"/>. Lets a part of a message be read without reaching into the next part.
    /// </summary>
    public int PushLimit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Need(count);
        var oldEnd = end;
        end = position + count;
        return oldEnd;
    }

    /// <summary>Checks the narrowed part was read whole, then widens the reader back to <paramref name="oldEnd"/>.</summary>
    public void PopLimit(int oldEnd)
    {
        ExpectEnd();
        end = oldEnd;
    }

    private void Need(int count)
    {
        if (count > end - position) throw new NetReadException($"The message ends early: {count} bytes wanted, {end - position} left.");
    }
}
