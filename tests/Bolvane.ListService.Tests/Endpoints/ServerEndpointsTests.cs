/*
 * Drives the add, update, remove and list endpoints through a hosted service and checks the
 * status, the answer text and what a later list shows. xUnit builds a new instance of the class
 * for each test, so each test has its own service with an empty list, and Assert.Single can follow
 * an add directly. A client is made for one peer address, which the service stores with the record
 * and compares on later writes to it. The deadline tests step the factory's Clock instead of
 * waiting.
 */
using Bolvane.ListService.Tests.Support;

namespace Bolvane.ListService.Tests.Endpoints;

/// <summary>The four POSTs in the test host, as the game sends them.</summary>
public sealed class ServerEndpointsTests : IDisposable
{
    private readonly ListServiceFactory service = new();

    public void Dispose() => service.Dispose();

    /// <summary>
    /// The "D" format is hyphenated and lower case, which is the form the log lines and the 404
    /// text are compared with below.
    /// </summary>
    private static string NewUuid() => Guid.NewGuid().ToString("D");

    [Fact]
    public async Task An_added_server_is_listed_with_the_members_the_game_reads_and_the_address_it_came_from()
    {
        using var client = service.Client("127.0.0.7");
        var uuid = NewUuid();
        var extras = Extras.Of(map: "Dunes");

        var added = await client.Add(uuid, "Harbour nights", port: 7781, players: 2, capacity: 10, extras: extras);

        Assert.Equal(200, added.Status);
        var server = Assert.Single(await client.Servers());
        // Compared as a sequence, so an extra member or a changed order fails as well as a missing
        // one.
        Assert.Equal(["ip", "name", "port", "players", "capacity", "extras"], server.Keys);
        // The extras must come back as the very text that was sent, not decoded or encoded anew.
        Assert.Equal(
            ("127.0.0.7", "Harbour nights", 7781, 2, 10, extras),
            (server["ip"].GetString(), server["name"].GetString(), server["port"].GetInt32(), server["players"].GetInt32(), server["capacity"].GetInt32(), server["extras"].GetString()));
    }

    [Theory]
    [InlineData("::ffff:127.0.0.3")]
    [InlineData("::1")]
    [InlineData("127.0.0.3")]
    public async Task The_address_is_listed_exactly_as_the_service_saw_it(string peer)
    {
        using var client = service.Client(peer);
        await client.Add(NewUuid());

        Assert.Equal(peer, Assert.Single(await client.Servers())["ip"].GetString());
    }

    [Fact]
    public async Task An_empty_list_is_count_zero_and_no_servers()
    {
        using var client = service.Client();
        // Posted directly rather than read through Servers(), so that the exact JSON is compared,
        // count included.
        var answer = await client.Post("/list", GameForms.List(client.Key));

        Assert.Equal((200, """{"count":0,"servers":[]}"""), (answer.Status, answer.Body));
    }

    [Fact]
    public async Task An_update_changes_what_the_list_shows_and_keeps_the_port()
    {
        using var client = service.Client();
        var uuid = NewUuid();
        await client.Add(uuid, port: 7790, players: 0, capacity: 10);

        // An update carries no port, so the 7790 checked below can only come from the add.
        var updated = await client.Update(uuid, "Renamed", players: 4, capacity: 8, extras: Extras.Of(map: "Harbour"));

        Assert.Equal(200, updated.Status);
        var server = Assert.Single(await client.Servers());
        Assert.Equal(("Renamed", 7790, 4, 8, Extras.Of(map: "Harbour")), (server["name"].GetString(), server["port"].GetInt32(), server["players"].GetInt32(), server["capacity"].GetInt32(), server["extras"].GetString()));
    }

    [Fact]
    public async Task An_add_with_a_listed_uuid_from_the_same_address_replaces_it()
    {
        using var client = service.Client();
        var uuid = NewUuid();
        await client.Add(uuid, "First", port: 7001);

        // Both adds come from the same client address, which is what allows the second to
        // overwrite the first; from another address it would be a 403.
        Assert.Equal(200, (await client.Add(uuid, "Second", port: 7002)).Status);

        var server = Assert.Single(await client.Servers());
        Assert.Equal(("Second", 7002), (server["name"].GetString(), server["port"].GetInt32()));
    }

    [Fact]
    public async Task A_removed_server_leaves_the_list_and_a_second_remove_is_a_404()
    {
        using var client = service.Client();
        var uuid = NewUuid();
        await client.Add(uuid);

        Assert.Equal(200, (await client.Remove(uuid)).Status);

        Assert.Empty(await client.Servers());
        // Removing is not silently repeatable: once the record is gone, the same request finds
        // nothing and says so.
        Assert.Equal(404, (await client.Remove(uuid)).Status);
    }

    [Fact]
    public async Task Update_or_remove_of_an_unknown_uuid_is_a_404_with_its_reason()
    {
        using var client = service.Client();
        // This uuid is not added, so both calls below meet an empty list.
        var uuid = NewUuid();

        var update = await client.Update(uuid);
        var remove = await client.Remove(uuid);

        Assert.Equal(404, update.Status);
        Assert.Equal(404, remove.Status);
        // The text repeats the uuid, so whoever runs a server can see which record was missing.
        Assert.Contains($"no server {uuid} is listed", update.Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_server_listed_from_one_address_cannot_be_taken_over_from_another()
    {
        using var owner = service.Client("127.0.0.1");
        using var other = service.Client("127.0.0.2");
        var uuid = NewUuid();
        await owner.Add(uuid, "Mine");

        // The three calls are awaited in this order before anything is checked. Each must be
        // refused on its own, because a remove or takeover that got through would change what the
        // next one meets.
        var answers = new[] { await other.Add(uuid, "Stolen"), await other.Update(uuid, "Stolen"), await other.Remove(uuid) };

        Assert.All(answers, a => Assert.Equal(403, a.Status));
        Assert.All(answers, a => Assert.Contains("listed from another address", a.Body, StringComparison.Ordinal));
        // The refusals must also leave no trace: the name and the address are still those of the
        // owner's add.
        var server = Assert.Single(await owner.Servers());
        Assert.Equal(("Mine", "127.0.0.1"), (server["name"].GetString(), server["ip"].GetString()));
    }

    [Fact]
    public async Task A_server_not_updated_within_the_deadline_is_dropped_and_an_update_keeps_it()
    {
        using var client = service.Client();
        var (kept, dropped) = (NewUuid(), NewUuid());
        await client.Add(kept, "Kept");
        await client.Add(dropped, "Dropped");
        // The steps fit a deadline above 40 and up to 60 seconds. At 40 both records are still
        // listed and one is updated; at 60 the other is 60 seconds old and gone, while the updated
        // one is only 20 seconds old. At 100 that one has also gone 60 seconds without an update.
        service.Clock.Advance(TimeSpan.FromSeconds(40));
        await client.Update(kept, "Kept");

        service.Clock.Advance(TimeSpan.FromSeconds(20));

        Assert.Equal(["Kept"], (await client.Servers()).Select(s => s["name"].GetString()));
        // An update cannot bring an expired record back; the server has to be added again.
        Assert.Equal(404, (await client.Update(dropped)).Status);
        service.Clock.Advance(TimeSpan.FromSeconds(40));
        Assert.Empty(await client.Servers());
    }

    [Fact]
    public async Task The_deadline_is_a_setting()
    {
        // This test needs its own service, because the setting has to be there when the host is
        // built.
        using var shortLived = new ListServiceFactory(new Dictionary<string, string?> { ["ListService:DeadlineSeconds"] = "5" });
        using var client = shortLived.Client();
        await client.Add(NewUuid());
        // At 4.9 seconds the record is still listed and at exactly 5.0 it is gone, so a record
        // whose age equals the deadline counts as expired.
        shortLived.Clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.Single(await client.Servers());

        shortLived.Clock.Advance(TimeSpan.FromSeconds(0.1));

        Assert.Empty(await client.Servers());
    }

    [Fact]
    public async Task The_uuid_is_kept_in_lower_case_so_either_case_names_one_server()
    {
        using var client = service.Client();
        var uuid = NewUuid();
        // The add uses upper case, the update lower case and the remove upper case again, so each
        // call has to bring the uuid to one form before looking it up.
        await client.Add(uuid.ToUpperInvariant());

        Assert.Equal(200, (await client.Update(uuid)).Status);
        Assert.Equal(200, (await client.Remove(uuid.ToUpperInvariant())).Status);
    }

    [Fact]
    public async Task Adds_updates_and_removes_are_logged_without_the_key()
    {
        using var client = service.Client();
        var uuid = NewUuid();
        await client.Add(uuid, "Logged server");
        await client.Remove(uuid);

        Assert.Contains(service.Log.Lines, l => l == $"Information: ServerEndpoints::Add: listed 'Logged server' ({uuid}) at 127.0.0.1 port 7777");
        Assert.Contains(service.Log.Lines, l => l == $"Information: ServerEndpoints::Remove: removed {uuid} at 127.0.0.1");
        // Looks through the whole log text, so the key may not turn up in any other line either.
        Assert.DoesNotContain(client.Key, service.Log.Text, StringComparison.Ordinal);
    }
}
