using System.Text.Json;
using Bolvane.Game.Core;

namespace Bolvane.Game.ServerList;

/// <summary>
/// The body of a list reply: a JSON object with a number <c>count</c> and an array <c>servers</c> of
/// objects whose members are named like the fields of <see cref="HarbexEntry"/>. A member that is
/// missing (or null) leaves its field unset; one of the wrong type makes the body unusable. Members the
/// entry does not have are ignored.
/// </summary>
public sealed class HarbexListResponse
{
    /// <summary>The number of servers as the service counts them; only logged.</summary>
    public int count;

    public List<HarbexEntry> servers = [];

    /// <summary>Reads a body; anything not of that shape throws <see cref="FormatException"/>.</summary>
    public static HarbexListResponse Parse(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body.Trim());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the reply is not a JSON object");
            if (!root.TryGetProperty("count", out var c) || !c.TryGetInt32(out var n)) throw new FormatException("the reply has no count");
            if (!root.TryGetProperty("servers", out var list) || list.ValueKind != JsonValueKind.Array) throw new FormatException("the reply has no servers array");
            var response = new HarbexListResponse { count = n };
            foreach (var item in list.EnumerateArray()) response.servers.Add(Entry(item));
            return response;
        }
        catch (JsonException ex)
        {
            throw new FormatException("the reply is not JSON: " + ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException("the reply is not of the list's shape: " + ex.Message, ex);
        }
    }

    private static HarbexEntry Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a server is not a JSON object");
        var entry = new HarbexEntry();
        Text(e, "ip", ref entry.ip);
        Text(e, "name", ref entry.name);
        Number(e, "port", ref entry.port);
        Number(e, "players", ref entry.players);
        Number(e, "capacity", ref entry.capacity);
        Text(e, "extras", ref entry.extras);
        Text(e, "version", ref entry.version);
        Text(e, "password", ref entry.password);
        Text(e, "country", ref entry.country);
        Text(e, "rcon_password", ref entry.rcon_password);
        Text(e, "map", ref entry.map);
        Number(e, "mapTime", ref entry.mapTime);
        Number(e, "roundTime", ref entry.roundTime);
        Number(e, "maxPing", ref entry.maxPing);
        return entry;
    }

    private static void Text(JsonElement e, string member, ref string field)
    {
        if (!e.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return;
        field = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"a server's {member} is not a text");
    }

    private static void Number(JsonElement e, string member, ref int field)
    {
        if (!e.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return;
        field = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw new FormatException($"a server's {member} is not a 32-bit integer");
    }
}
