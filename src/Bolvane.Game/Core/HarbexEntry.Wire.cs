using Bolvane.Net.Serialization;

namespace Bolvane.Game.Core;

/// <summary>
/// The wire form: the fourteen fields in declaration order, texts and packed signed numbers, nothing
/// between them. An absent text reads as empty, so a received entry holds no nulls.
/// </summary>
public sealed partial class HarbexEntry : INetRecord<HarbexEntry>
{
    public void Write(NetWriter writer)
    {
        writer.WriteString(ip ?? "");
        writer.WriteString(name ?? "");
        writer.WritePackedInt32(port);
        writer.WritePackedInt32(players);
        writer.WritePackedInt32(capacity);
        writer.WriteString(extras ?? "");
        writer.WriteString(version ?? "");
        writer.WriteString(password ?? "");
        writer.WriteString(country ?? "");
        writer.WriteString(rcon_password ?? "");
        writer.WriteString(map ?? "");
        writer.WritePackedInt32(mapTime);
        writer.WritePackedInt32(roundTime);
        writer.WritePackedInt32(maxPing);
    }

    public static HarbexEntry Read(NetReader reader) => new()
    {
        ip = reader.ReadString() ?? "",
        name = reader.ReadString() ?? "",
        port = reader.ReadPackedInt32(),
        players = reader.ReadPackedInt32(),
        capacity = reader.ReadPackedInt32(),
        extras = reader.ReadString() ?? "",
        version = reader.ReadString() ?? "",
        password = reader.ReadString() ?? "",
        country = reader.ReadString() ?? "",
        rcon_password = reader.ReadString() ?? "",
        map = reader.ReadString() ?? "",
        mapTime = reader.ReadPackedInt32(),
        roundTime = reader.ReadPackedInt32(),
        maxPing = reader.ReadPackedInt32(),
    };
}
