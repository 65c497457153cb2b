using Bolvane.Game.Core;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>
/// A server's answer to a status query: the request's id, the server's description (both passwords
/// empty), whether it asks for a join password (so the browser can ask first), and the nicknames of its registered players, as a packed count and that many texts. A count
/// above <see cref="MaxNames"/> does not read.
/// </summary>
public sealed class ServerStatusAnswer : INetRecord<ServerStatusAnswer>
{
    /// <summary>More names than any server holds players; it bounds what an answer can make a client keep.</summary>
    public const int MaxNames = 64;

    public uint requestId;

    public HarbexEntry data = new();

    /// <summary>The server asks for a join password; the password itself never travels here.</summary>
    public bool locked;

    public List<string> names = [];

    public void Write(NetWriter writer)
    {
        if (names.Count > MaxNames) throw new NetWriteException($"An answer carries at most {MaxNames} names, not {names.Count}.");
        writer.WritePackedUInt32(requestId);
        data.Write(writer);
        writer.WriteBool(locked);
        writer.WritePackedUInt32((uint)names.Count);
        foreach (var name in names) writer.WriteString(name ?? "");
    }

    public static ServerStatusAnswer Read(NetReader reader)
    {
        var answer = new ServerStatusAnswer { requestId = reader.ReadPackedUInt32(), data = HarbexEntry.Read(reader), locked = reader.ReadBool() };
        var count = reader.ReadPackedUInt32();
        if (count > MaxNames) throw new NetReadException($"An answer carries at most {MaxNames} names, not {count}.");
        for (var i = 0; i < count; i++) answer.names.Add(reader.ReadString() ?? "");
        return answer;
    }
}
