/*
 * Builds the fields of the add, update, remove and list requests as lists of pairs, which
 * ListClient posts URL-encoded. Lists keep the order of the fields, which a dictionary would not
 * promise. With makes a changed copy for requests with a missing, odd or extra field, and leaves
 * the form it was given as it was.
 */
using System.Globalization;

namespace Bolvane.ListService.Tests.Support;

/// <summary>The forms the game sends, field for field and in its order.</summary>
public static class GameForms
{
    public static List<KeyValuePair<string, string>> Add(string key, string uuid, string name = "Harbour nights", int port = 7777, int players = 0, int capacity = 10, string? extras = null) =>
    [
        new("serverKey", key),
        new("serverUuid", uuid),
        new("serverName", name),
        new("serverPort", Text(port)),
        new("serverPlayers", Text(players)),
        new("serverCapacity", Text(capacity)),
        new("serverExtras", extras ?? Extras.Of()),
    ];

    /// <summary>
    /// Unlike an add, an update has no serverPort.
    /// </summary>
    public static List<KeyValuePair<string, string>> Update(string key, string uuid, string name = "Harbour nights", int players = 0, int capacity = 10, string? extras = null) =>
    [
        new("serverKey", key),
        new("serverUuid", uuid),
        new("serverName", name),
        new("serverPlayers", Text(players)),
        new("serverCapacity", Text(capacity)),
        new("serverExtras", extras ?? Extras.Of()),
    ];

    public static List<KeyValuePair<string, string>> Remove(string key, string uuid) => [new("serverKey", key), new("serverUuid", uuid)];

    public static List<KeyValuePair<string, string>> List(string key) => [new("serverKey", key)];

    /// <summary><paramref name="form"/> with field <paramref name="name"/> set to <paramref name="value"/>, or left out when it is null.</summary>
    public static List<KeyValuePair<string, string>> With(this List<KeyValuePair<string, string>> form, string name, string? value)
    {
        // Drops each field of that name. The index is looked up in the old list, where nothing
        // before the first match was dropped, so it still fits: replacing serverUuid in a remove
        // form inserts at 1 in a list of 1. An unknown name goes to the end.
        var changed = form.Where(f => f.Key != name).ToList();
        if (value is null) return changed;
        var at = form.FindIndex(f => f.Key == name);
        changed.Insert(at < 0 ? changed.Count : at, new(name, value));
        return changed;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
