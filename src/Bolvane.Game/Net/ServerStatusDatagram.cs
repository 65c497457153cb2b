using System.Buffers.Binary;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>
/// How a status query and its answer travel outside a connection, on the server's game port: the 8-byte
/// little-endian handshake number, one byte telling a query from an answer, then the record. A datagram
/// with another number or kind, or whose record does not read to its very end, is not one of ours.
/// </summary>
public static class ServerStatusDatagram
{
    public const byte QueryKind = 1;
    public const byte AnswerKind = 2;

    /// <summary>The number and the kind.</summary>
    public const int HeaderSize = 9;

    /// <summary>The header and the record in <paramref name="writer"/>, which is reset first.</summary>
    public static void Write<T>(NetWriter writer, long handshake, byte kind, T body) where T : INetRecord<T>
    {
        writer.Reset();
        Span<byte> number = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(number, handshake);
        writer.WriteRaw(number);
        writer.WriteByte(kind);
        body.Write(writer);
    }

    /// <summary>
    /// Reads the record when the header matches and the record reads to the end; false for anything else.
    /// <paramref name="buffer"/> holds the copy the reader works on and grows to the datagram's size.
    /// </summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> datagram, long handshake, byte kind, ref byte[] buffer, out T? body) where T : class, INetRecord<T>
    {
        body = null;
        if (datagram.Length < HeaderSize || BinaryPrimitives.ReadInt64LittleEndian(datagram) != handshake || datagram[8] != kind) return false;
        if (buffer.Length < datagram.Length) buffer = new byte[datagram.Length];
        datagram.CopyTo(buffer);
        try
        {
            var reader = new NetReader(buffer, HeaderSize, datagram.Length - HeaderSize);
            var read = T.Read(reader);
            reader.ExpectEnd();
            body = read;
            return true;
        }
        catch (NetReadException)
        {
            return false;
        }
    }
}
