/*
 * Starts a service with one limit set low in its configuration, goes up to or over that limit, and
 * checks the status and the wording of the refusal. Clients made with different addresses show
 * that the record and rate limits are held for each address separately. The rate test runs in real
 * time and so accepts a range of counts, while the others expect exact results.
 */
using System.Text;
using Bolvane.ListService.Tests.Support;

namespace Bolvane.ListService.Tests.Endpoints;

/// <summary>The limits that keep the service up: body size, records per address, requests per address per second.</summary>
public sealed class LimitTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_limit_is_a_413(bool withLength)
    {
        using var service = new ListServiceFactory(new Dictionary<string, string?> { ["ListService:MaxBodyBytes"] = "200" });
        using var client = service.Client();
        // The padding alone is 200 bytes, so the body is over the limit whatever the length of the
        // key.
        var body = "serverKey=" + client.Key + "&pad=" + new string('p', 200);
        using HttpContent content = withLength
            ? new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded")
            : new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        // StreamContent would work out a length from the MemoryStream and send it. Setting null
        // drops the header, so the service can find the excess only while it reads the body.
        if (!withLength) content.Headers.ContentLength = null;

        var answer = await client.Send("/list", content);

        Assert.Equal((413, "the body is longer than 200 bytes\n"), (answer.Status, answer.Body));
    }

    [Fact]
    public async Task A_body_at_the_limit_is_read()
    {
        using var service = new ListServiceFactory(new Dictionary<string, string?> { ["ListService:MaxBodyBytes"] = "200" });
        using var client = service.Client();
        var head = "serverKey=" + client.Key + "&pad=";
        // The padding fills whatever the head leaves: a head of 47 characters gets 153. All of it
        // is ASCII, so characters and bytes are equal in number.
        using var content = new StringContent(head + new string('p', 200 - head.Length), Encoding.UTF8, "application/x-www-form-urlencoded");

        Assert.Equal(200, (await client.Send("/list", content)).Status);
    }

    [Fact]
    public async Task An_address_lists_at_most_its_limit_of_servers_and_others_are_not_held_back()
    {
        using var service = new ListServiceFactory(new Dictionary<string, string?> { ["ListService:RecordsPerAddress"] = "2" });
        using var crowded = service.Client("127.0.0.1");
        using var other = service.Client("127.0.0.2");
        var first = Guid.NewGuid().ToString("D");
        await crowded.Add(first);
        await crowded.Add(Guid.NewGuid().ToString("D"));

        var third = await crowded.Add(Guid.NewGuid().ToString("D"));

        Assert.Equal((403, "this address already lists 2 servers, the most one address may list\n"), (third.Status, third.Body));
        // Adding a uuid that is already listed replaces its record and takes no new place, so it
        // succeeds even at the limit.
        Assert.Equal(200, (await crowded.Add(first, "Replaced")).Status);
        Assert.Equal(200, (await other.Add(Guid.NewGuid().ToString("D"))).Status);
        // Two servers from the crowded address and one from the other: the refused third was not
        // stored.
        Assert.Equal(3, (await other.Servers()).Count);
    }

    [Fact]
    public async Task Requests_over_the_rate_of_one_address_get_429_and_other_addresses_go_on()
    {
        using var service = new ListServiceFactory(new Dictionary<string, string?> { ["ListService:RequestsPerSecond"] = "3" });
        using var busy = service.Client("127.0.0.1");
        using var calm = service.Client("127.0.0.2");

        var answers = new List<ListClient.Answer>();
        for (var i = 0; i < 10; i++) answers.Add(await busy.Post("/list", GameForms.List(busy.Key)));
        // Sent right after the other address has used up its allowance, so a count shared by all
        // addresses would refuse it.
        var calmAnswer = await calm.Post("/list", GameForms.List(calm.Key));
        var adds = new List<ListClient.Answer>();
        // Ten adds are more than the six that two windows would let through, so at least one is
        // refused and the /add counter exists.
        for (var i = 0; i < 10; i++) adds.Add(await busy.Post("/add", GameForms.Add(busy.Key, Guid.NewGuid().ToString("D"))));

        // The window is one second; a burst that crosses its edge may get two windows' worth.
        Assert.InRange(answers.Count(a => a.Status == 200), 3, 6);
        Assert.All(answers.Where(a => a.Status != 200), a => Assert.Equal((429, "too many requests from this address; wait a second\n"), (a.Status, a.Body)));
        Assert.Equal(200, calmAnswer.Status);
        Assert.Contains(adds, a => a.Status == 429);
        var metrics = (await calm.Get("/metrics")).Body.Split('\n');
        // Only the start of the line is matched, since the number of refusals depends on where the
        // windows fall.
        Assert.Contains(metrics, l => l.StartsWith("bolvane_list_refusals_total{endpoint=\"/add\",status=\"429\",reason=\"rate\"} ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Health_and_metrics_are_not_rate_limited()
    {
        using var service = new ListServiceFactory(new Dictionary<string, string?> { ["ListService:RequestsPerSecond"] = "1" });
        using var client = service.Client();

        // Ten requests in quick succession against a limit of one a second.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(200, (await client.Get("/health")).Status);
            Assert.Equal(200, (await client.Get("/metrics")).Status);
        }
    }
}
