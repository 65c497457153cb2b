namespace Bolvane.ListService.Store;

/// <summary>
/// What an update changes in a held record: everything but the port and the address.
/// </summary>
/// <param name="Uuid">The record to change.</param>
/// <param name="Ip">The address the update came from; it must be the record's own.</param>
public sealed record ServerUpdate(
    string Uuid,
    string Ip,
    string Name,
    int Players,
    int Capacity,
    string Extras);
