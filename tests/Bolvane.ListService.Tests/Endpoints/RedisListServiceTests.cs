/*
 * Starts whole instances of the service against a real Redis and checks that they act as one.
 * Instance and Client build services and HTTP clients that share the test's key and register them
 * through Keep, and Dispose releases them after the test. Instances given the same key prefix
 * share a list; another prefix is a separate one. The tests that use the fixture's Redis call
 * Require first, while the last two cover an unreachable Redis and an unreadable connection string
 * and need no server.
 */
using System.Net;
using System.Net.Sockets;
using Bolvane.ListService.Hosting;
using Bolvane.ListService.Tests.Support;

namespace Bolvane.ListService.Tests.Endpoints;

/// <summary>The service with its records in Redis: instances on one Redis serve one list.</summary>
[Collection(RedisCollection.Name)]
public sealed class RedisListServiceTests(RedisServerFixture redis) : IDisposable
{
    private readonly string key = Guid.NewGuid().ToString("N");
    private readonly List<IDisposable> made = [];

    public void Dispose()
    {
        // Clients are made after the services they talk to, so the reverse order releases them
        // first. Enumerable.Reverse is named in full because the list's own Reverse works in place
        // and returns nothing.
        foreach (var d in Enumerable.Reverse(made)) d.Dispose();
    }

    private static string NewUuid() => Guid.NewGuid().ToString("D");

    /// <summary>An instance of the service on the fixture's Redis, under <paramref name="prefix"/>.</summary>
    private ListServiceFactory Instance(string prefix, int recordsPerAddress = 8) => Keep(new ListServiceFactory(new Dictionary<string, string?>
    {
        ["ConnectionStrings:Redis"] = redis.ConnectionString,
        ["ListService:Redis:KeyPrefix"] = prefix,
        ["ListService:Key"] = key,
        ["ListService:RecordsPerAddress"] = recordsPerAddress.ToString(System.Globalization.CultureInfo.InvariantCulture),
    }));

    private ListClient Client(ListServiceFactory service, string peer)
    {
        var http = service.CreateClient();
        // The header tells the service which address to take as the caller's, which lets one test
        // play several addresses.
        http.DefaultRequestHeaders.Add(PeerFromHeader.Header, peer);
        return Keep(new ListClient(http, key));
    }

    private T Keep<T>(T disposable) where T : IDisposable
    {
        made.Add(disposable);
        return disposable;
    }

    [SkippableFact]
    public async Task A_server_added_through_one_instance_is_listed_changed_and_removed_through_the_other()
    {
        redis.Require();
        // The Redis is shared with other tests, so a fresh prefix keeps their records out of the
        // counts here.
        var prefix = RedisServerFixture.NewPrefix();
        var (one, other) = (Instance(prefix), Instance(prefix));
        var (viaOne, viaOther, stranger) = (Client(one, "127.0.0.8"), Client(other, "127.0.0.8"), Client(other, "127.0.0.9"));
        var uuid = NewUuid();

        Assert.Equal(200, (await viaOne.Add(uuid, "Harbour nights", port: 7781)).Status);
        var listed = Assert.Single(await viaOther.Servers());
        Assert.Equal(("127.0.0.8", "Harbour nights", 7781), (listed["ip"].GetString(), listed["name"].GetString(), listed["port"].GetInt32()));

        Assert.Equal(200, (await viaOther.Update(uuid, "Dunes at noon", players: 3)).Status);
        Assert.Equal(403, (await stranger.Update(uuid, "Stolen")).Status);
        Assert.Equal(403, (await stranger.Remove(uuid)).Status);
        // Read through the first instance, this shows both that the change made through the other
        // arrived and that the stranger's "Stolen" did not.
        listed = Assert.Single(await viaOne.Servers());
        Assert.Equal(("Dunes at noon", 3), (listed["name"].GetString(), listed["players"].GetInt32()));

        Assert.Equal(200, (await viaOther.Remove(uuid)).Status);
        Assert.Empty(await viaOne.Servers());
        Assert.Empty(await viaOther.Servers());
        Assert.Equal(404, (await viaOne.Remove(uuid)).Status);
        Assert.Equal((200, 200), ((await viaOne.Get("/health")).Status, (await viaOther.Get("/health")).Status));
    }

    [SkippableFact]
    public async Task The_records_per_address_are_counted_over_all_instances_and_each_prefix_is_its_own_list()
    {
        redis.Require();
        var prefix = RedisServerFixture.NewPrefix();
        var (one, other, elsewhere) = (Instance(prefix, recordsPerAddress: 2), Instance(prefix, recordsPerAddress: 2), Instance(RedisServerFixture.NewPrefix()));
        var (viaOne, viaOther) = (Client(one, "127.0.0.8"), Client(other, "127.0.0.8"));

        // One add goes through each instance. If each counted only its own, both would stand at 1
        // and accept another; the two 403s show a common count of 2.
        Assert.Equal(200, (await viaOne.Add(NewUuid())).Status);
        Assert.Equal(200, (await viaOther.Add(NewUuid())).Status);
        Assert.Equal(403, (await viaOne.Add(NewUuid())).Status);
        Assert.Equal(403, (await viaOther.Add(NewUuid())).Status);

        Assert.Equal(2, (await viaOne.Servers()).Count);
        Assert.Empty(await Client(elsewhere, "127.0.0.8").Servers());
    }

    [Fact]
    public async Task A_Redis_that_does_not_answer_leaves_the_service_up_and_answering_503()
    {
        // Nothing listens on the port, and a connect timeout of 300 ms keeps the wait short.
        using var service = new ListServiceFactory(new Dictionary<string, string?> { ["ConnectionStrings:Redis"] = $"127.0.0.1:{ClosedPort()},connectTimeout=300" });
        using var client = service.Client();

        Assert.Equal(503, (await client.Get("/health")).Status);
        Assert.Equal(503, (await client.Add(NewUuid())).Status);
        Assert.Equal(503, (await client.Post("/list", GameForms.List(client.Key))).Status);
    }

    [Fact]
    public async Task A_Redis_connection_string_that_cannot_be_read_stops_the_start_with_the_setting_named()
    {
        // Build must succeed even with the bad option, as the refusal is expected from StartAsync.
        // Port 0 lets the system choose a free port.
        await using var app = ListServiceApp.Build(["--urls", "http://127.0.0.1:0", "--ListService:Key", key, "--ConnectionStrings:Redis", "127.0.0.1:6379,nosuchoption=1"]);

        var refused = await Assert.ThrowsAsync<StartupRefusedException>(() => app.StartAsync());

        Assert.StartsWith("ConnectionStrings:Redis cannot be read: ", refused.Message, StringComparison.Ordinal);
        Assert.Contains("nosuchoption", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a free port, and reads its number while the
    /// listener is still open. The listener is disposed on return, which leaves the port with
    /// nobody listening.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
