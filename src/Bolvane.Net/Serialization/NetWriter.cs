using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Bolvane.Net.Serialization;

/// <summary>
/// Writes the layer's basic forms into a growing buffer: packed unsigned integers (7 bits a byte, low
/// bits first), sign-folded packed signed integers, little-endian 32-bit floats, length-prefixed UTF-8
/// texts and byte arrays (the prefix is the length plus one, so 0 stands for an absent value).
/// </summary>
public sealed class NetWriter
{
    /// <summary>The longest text, in UTF-8 bytes, that the layer carries.</summary>
    public const int MaxTextBytes = 32768;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] buffer;
    private int length;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>The number of bytes written.</summary>
    public int Length => length;

    public ReadOnlySpan<byte> AsSpan() => buffer.AsSpan(0, length);

    public ReadOnlyMemory<byte> AsMemory() => buffer.AsMemory(0, length);

    public byte[] ToArray() => AsSpan().ToArray();

    public void Reset() => length = 0;

    public void WriteByte(byte value)
    {
        Ensure(1);
        buffer[length++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WritePackedUInt32(uint value) => WritePackedUInt64(value);

    public void WritePackedUInt64(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[length++] = (byte)value;
    }

    /// <summary>Sign-folded, so small negative numbers stay short: 0, -1, 1, -2 become 0, 1, 2, 3.</summary>
    public void WritePackedInt32(int value) => WritePackedUInt32((uint)((value << 1) ^ (value >> 31)));

    public void WritePackedInt64(long value) => WritePackedUInt64((ulong)((value << 1) ^ (value >> 63)));

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    /// <summary>A text, or an absent one (null). Longer than <see cref="MaxTextBytes"/> is refused with a <see cref="NetWriteException"/>.</summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteByte(0);
            return;
        }
        int count;
        try
        {
            count = Utf8.GetByteCount(value);
        }
        catch (EncoderFallbackException ex)
        {
            throw new NetWriteException("The text is not valid UTF-16 (a lone surrogate).", ex);
        }
        if (count > MaxTextBytes)
            throw new NetWriteException($"The text is {count} bytes of UTF-8; at most {MaxTextBytes} are carried.");
        WritePackedUInt32((uint)count + 1);
        Ensure(count);
        length += Utf8.GetBytes(value, buffer.AsSpan(length));
    }

    /// <summary>A byte array, or an absent one (null).</summary>
    public void WriteBytes(byte[]? value)
    {
        if (value is null)
        {
            WriteByte(0);
            return;
        }
        WriteBytes(value.AsSpan());
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WritePackedUInt32((uint)value.Length + 1);
        WriteRaw(value);
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    /// <summary>x, y, z, w.</summary>
    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    /// <summary>Bytes as they are, without a length.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        var size = buffer.Length;
        while (size < length + more) size *= 2;
        Array.Resize(ref buffer, size);
    }
}
