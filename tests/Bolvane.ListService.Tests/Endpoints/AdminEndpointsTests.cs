/*
 * Drives the service's operator endpoints over HTTP through a ListServiceFactory, which gives each
 * test its own service, clock and clients. The tests first send game requests such as add, update
 * and list, then read back what /metrics or /why reports about them. Failure of the store is
 * played by swapping in BrokenStore when the factory is made. Why and Tuple turn answers into JSON
 * or into a status and body pair for comparison.
 */
using System.Text.Json;
using Bolvane.ListService.Store;
using Bolvane.ListService.Tests.Support;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Bolvane.ListService.Tests.Endpoints;

/// <summary>/health, /metrics and /why.</summary>
public sealed class AdminEndpointsTests
{
    [Fact]
    public async Task Health_is_200_while_the_store_answers_and_503_when_it_does_not()
    {
        using var healthy = new ListServiceFactory();
        // Replace takes out the service's own IServerStore registration, so the endpoints are
        // handed the broken store and nothing else in the service changes.
        using var broken = new ListServiceFactory(services: s => s.Replace(ServiceDescriptor.Singleton<IServerStore>(new BrokenStore())));

        Assert.Equal((200, "healthy\n"), Tuple(await healthy.Client().Get("/health")));
        Assert.Equal((503, "the store cannot be reached\n"), Tuple(await broken.Client().Get("/health")));
    }

    [Fact]
    public async Task A_store_that_fails_gives_503_on_every_endpoint_never_500()
    {
        using var broken = new ListServiceFactory(services: s => s.Replace(ServiceDescriptor.Singleton<IServerStore>(new BrokenStore())));
        using var client = broken.Client();
        var uuid = Guid.NewGuid().ToString("D");

        // The requests carry valid keys and forms, so that none is turned away for its own fault
        // before the store is called. The same uuid serves for all of them, as nothing is ever
        // stored.
        var answers = new[]
        {
            await client.Add(uuid), await client.Update(uuid), await client.Remove(uuid),
            await client.Post("/list", GameForms.List(client.Key)), await client.Get("/why?uuid=" + uuid),
        };

        Assert.All(answers, a => Assert.Equal((503, "the service cannot reach its store now; try again later\n"), Tuple(a)));
        // The metrics must stay readable during an outage of the store, which is when they are
        // wanted.
        Assert.Equal(200, (await client.Get("/metrics")).Status);
    }

    [Fact]
    public async Task Metrics_count_records_answers_and_refusals_in_the_prometheus_text_format()
    {
        using var service = new ListServiceFactory();
        using var client = service.Client();
        await client.Add(Guid.NewGuid().ToString("D"));
        await client.Add(Guid.NewGuid().ToString("D"));
        // This uuid was never added, so the update is a 404. It must show up twice below: among
        // the requests and, with the reason "unknown", among the refusals.
        await client.Update(Guid.NewGuid().ToString("D"));
        await client.Post("/list", GameForms.List("wrong"));
        await client.Post("/list", GameForms.List(client.Key));
        // A path that is no endpoint is counted under the label "other", not under its own name,
        // so arbitrary paths do not each start a new series.
        await client.Get("/no-such-page");

        var metrics = await client.Get("/metrics");

        Assert.Equal(200, metrics.Status);
        var lines = metrics.Body.Split('\n');
        Assert.Contains("# TYPE bolvane_list_records gauge", lines);
        Assert.Contains("bolvane_list_records 2", lines);
        Assert.Contains("# TYPE bolvane_list_requests_total counter", lines);
        Assert.Contains("bolvane_list_requests_total{endpoint=\"/add\",status=\"200\"} 2", lines);
        Assert.Contains("bolvane_list_requests_total{endpoint=\"/update\",status=\"404\"} 1", lines);
        Assert.Contains("bolvane_list_requests_total{endpoint=\"/list\",status=\"401\"} 1", lines);
        Assert.Contains("bolvane_list_requests_total{endpoint=\"/list\",status=\"200\"} 1", lines);
        Assert.Contains("bolvane_list_requests_total{endpoint=\"other\",status=\"404\"} 1", lines);
        Assert.Contains("bolvane_list_refusals_total{endpoint=\"/update\",status=\"404\",reason=\"unknown\"} 1", lines);
        Assert.Contains("bolvane_list_refusals_total{endpoint=\"/list\",status=\"401\",reason=\"key\"} 1", lines);
        // Every sample line is a name, optional labels and a number.
        Assert.All(lines.Where(l => l.Length > 0 && l[0] != '#'), l => Assert.Matches("""^bolvane_list_[a-z_]+(\{[a-z]+="[^"]*"(,[a-z]+="[^"]*")*\})? -?\d+$""", l));
    }

    [Fact]
    public async Task Why_tells_when_a_listed_server_was_updated_and_when_it_goes()
    {
        using var service = new ListServiceFactory();
        using var client = service.Client();
        var uuid = Guid.NewGuid().ToString("D");
        await client.Add(uuid, "Asked about", port: 7444);
        // Read before the clock is moved, so that it can be compared exactly with the record's
        // lastUpdate.
        var added = service.Clock.GetUtcNow();
        // A record lives 60 s after its last update, so 15 s of age leaves the 45 s named in the
        // summary.
        service.Clock.Advance(TimeSpan.FromSeconds(15));

        var why = await Why(client, uuid);

        Assert.True(why.GetProperty("held").GetBoolean());
        Assert.Equal("listed: last updated 15 s ago, dropped in 45 s unless updated", why.GetProperty("summary").GetString());
        var record = why.GetProperty("record");
        Assert.Equal(("Asked about", 7444, "127.0.0.1"), (record.GetProperty("name").GetString(), record.GetProperty("port").GetInt32(), record.GetProperty("ip").GetString()));
        Assert.Equal(added, record.GetProperty("lastUpdate").GetDateTimeOffset());
    }

    [Fact]
    public async Task Why_tells_what_was_last_refused_from_the_asking_address_and_nothing_of_others()
    {
        using var service = new ListServiceFactory();
        using var admin = service.Client("127.0.0.5");
        using var stranger = service.Client("127.0.0.6");
        var uuid = Guid.NewGuid().ToString("D");
        await admin.Post("/add", GameForms.Add("wrong key", uuid));
        await admin.Post("/add", GameForms.Add(admin.Key, uuid, port: 0));
        await stranger.Update(uuid);

        var why = await Why(admin, uuid);

        Assert.False(why.GetProperty("held").GetBoolean());
        Assert.StartsWith("not listed: never added, removed, or not updated within 60 s", why.GetProperty("summary").GetString(), StringComparison.Ordinal);
        Assert.Equal("127.0.0.5", why.GetProperty("address").GetString());
        var refusals = why.GetProperty("refusals").EnumerateArray().Select(r => (r.GetProperty("endpoint").GetString(), r.GetProperty("status").GetInt32(), r.GetProperty("reason").GetString())).ToList();
        // The newest refusal comes first: the port was refused after the key. The order is part of
        // what is checked.
        Assert.Equal(
            [("/add", 400, "serverPort is not a whole number from 1 to 65535"), ("/add", 401, "wrong or missing serverKey")],
            refusals);
    }

    [Fact]
    public async Task Why_keeps_the_last_few_refusals_of_an_address()
    {
        using var service = new ListServiceFactory();
        using var client = service.Client();
        // None of these uuids was added, so each update is refused. Twenty is well over the eight
        // that are kept for an address.
        for (var i = 0; i < 20; i++) await client.Update(Guid.NewGuid().ToString("D"));

        var why = await Why(client, null);

        Assert.Equal(8, why.GetProperty("refusals").GetArrayLength());
        // Without a uuid there is no server to report on, so "held" is left out altogether instead
        // of being false.
        Assert.False(why.TryGetProperty("held", out _));
    }

    /// <summary>
    /// The rows are text that is no UUID, a parameter without a value, and two well-formed UUIDs at
    /// once. The last shows that a repeated parameter is refused and that the service does not pick
    /// one of the two.
    /// </summary>
    [Theory]
    [InlineData("?uuid=nope")]
    [InlineData("?uuid=")]
    [InlineData("?uuid=6f1e3c0a-0d7e-4f5b-9a51-6f0a2a6c1d2e&uuid=6f1e3c0a-0d7e-4f5b-9a51-6f0a2a6c1d2f")]
    public async Task Why_with_a_malformed_uuid_is_a_400(string query)
    {
        using var service = new ListServiceFactory();

        var answer = await service.Client().Get("/why" + query);

        Assert.Equal(400, answer.Status);
        Assert.StartsWith("uuid is not one UUID", answer.Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Asks /why, with the uuid left out of the query when it is null, and fails the test on any
    /// status but 200. Clone makes the returned element independent of the JsonDocument it was
    /// parsed in.
    /// </summary>
    private static async Task<JsonElement> Why(ListClient client, string? uuid)
    {
        var answer = await client.Get(uuid is null ? "/why" : "/why?uuid=" + uuid);
        Assert.Equal(200, answer.Status);
        return JsonDocument.Parse(answer.Body).RootElement.Clone();
    }

    /// <summary>
    /// Pairs status and body so that one Assert.Equal checks both and a failure shows both.
    /// </summary>
    private static (int, string) Tuple(ListClient.Answer a) => (a.Status, a.Body);

    /// <summary>A store whose connection is lost.</summary>
    private sealed class BrokenStore : IServerStore
    {
        /// <summary>
        /// The exception leaves the call itself, before there is a Task to await, so a caller must
        /// guard the call as well as the await.
        /// </summary>
        public Task<StoreOutcome> AddAsync(ServerRecord record, CancellationToken cancel = default) => throw Lost();

        public Task<StoreOutcome> UpdateAsync(ServerUpdate update, CancellationToken cancel = default) => throw Lost();

        public Task<StoreOutcome> RemoveAsync(string uuid, string ip, CancellationToken cancel = default) => throw Lost();

        public Task<IReadOnlyList<ServerRecord>> ListAsync(CancellationToken cancel = default) => throw Lost();

        public Task<ServerRecord?> GetAsync(string uuid, CancellationToken cancel = default) => throw Lost();

        /// <summary>
        /// Reports the loss as false and does not throw, so /health takes its ordinary "cannot be
        /// reached" path, with a different text from the one given when a store call fails.
        /// </summary>
        public Task<bool> IsReachableAsync(CancellationToken cancel = default) => Task.FromResult(false);

        private static IOException Lost() => new("connection lost");
    }
}
