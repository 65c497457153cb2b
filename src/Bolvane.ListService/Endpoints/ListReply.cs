/*
 * Turns a list of server records into JSON bytes and keeps the latest result together with the
 * list it came from. Bytes compares the list by reference and calls Write only for a different
 * object; the lock guards the kept pair.
 */
using System.Buffers;
using System.Text.Json;
using Bolvane.ListService.Store;

namespace Bolvane.ListService.Endpoints;

/// <summary>
/// The body of a list answer: {"count":N,"servers":[{"ip","name","port","players","capacity","extras"}]}.
/// The bytes of the last list are kept: a store that hands out the same list until it changes is
/// written once per change.
/// </summary>
public sealed class ListReply
{
    private readonly Lock gate = new();
    private IReadOnlyList<ServerRecord>? lastList;
    private byte[] lastBytes = [];

    /// <summary>
    /// Callers get the kept array itself, so they must not write to it. A list changed in place
    /// would still be answered with its old bytes.
    /// </summary>
    public byte[] Bytes(IReadOnlyList<ServerRecord> servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        lock (gate)
        {
            if (ReferenceEquals(servers, lastList)) return lastBytes;
        }
        // Writing happens outside the lock, so a long list does not hold up other callers. Two of
        // them may write the same list at once; the later one's bytes are kept.
        var bytes = Write(servers);
        lock (gate)
        {
            lastList = servers;
            lastBytes = bytes;
        }
        return bytes;
    }

    public static byte[] Write(IReadOnlyList<ServerRecord> servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        var buffer = new ArrayBufferWriter<byte>(64 + (servers.Count * 256));
        // Disposing the writer flushes it, so the block has to end before the buffer is read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("count", servers.Count);
            json.WriteStartArray("servers");
            foreach (var s in servers)
            {
                json.WriteStartObject();
                json.WriteString("ip", s.Ip);
                json.WriteString("name", s.Name);
                json.WriteNumber("port", s.Port);
                json.WriteNumber("players", s.Players);
                json.WriteNumber("capacity", s.Capacity);
                json.WriteString("extras", s.Extras);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
