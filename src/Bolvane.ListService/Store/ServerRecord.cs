namespace Bolvane.ListService.Store;

/// <summary>
/// One listed game server as the service holds it.
/// </summary>
/// <param name="Uuid">The server's identity, 36 lower-case characters (8-4-4-4-12 hexadecimal digits).</param>
/// <param name="Ip">The address the add came from, as the service saw it (an IPv4-mapped IPv6 form stays as it is).</param>
/// <param name="Name">The server's name.</param>
/// <param name="Port">The server's game port; set by the add, an update leaves it.</param>
/// <param name="Players">Players on the server.</param>
/// <param name="Capacity">Most players the server takes.</param>
/// <param name="Extras">The server's extra part as it sent it: Base64 text, passed on untouched.</param>
/// <param name="LastUpdate">When the store last wrote the record (its add or latest update), by the store's clock.</param>
public sealed record ServerRecord(
    string Uuid,
    string Ip,
    string Name,
    int Port,
    int Players,
    int Capacity,
    string Extras,
    DateTimeOffset LastUpdate);
