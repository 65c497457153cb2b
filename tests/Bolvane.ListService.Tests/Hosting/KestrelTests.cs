/*
 * Starts the service on a Kestrel socket and calls it over TCP, to check what depends on a real
 * connection: the sender's address, the cut of long bodies and the rate limit in real time. Each
 * test starts its own service with its own settings, makes a client from it and lets await using
 * shut it down at the end.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Bolvane.ListService.Tests.Support;

namespace Bolvane.ListService.Tests.Hosting;

/// <summary>The service on a real socket: addresses as Kestrel sees them, and the limits Kestrel enforces.</summary>
public sealed class KestrelTests
{
    [Fact]
    public async Task A_server_is_added_updated_listed_and_removed_over_a_real_socket()
    {
        await using var service = await KestrelListService.StartAsync();
        using var client = service.Client();
        var uuid = Guid.NewGuid().ToString("D");

        Assert.Equal(200, (await client.Add(uuid, "Over TCP", port: 7010)).Status);
        Assert.Equal(200, (await client.Update(uuid, "Over TCP", players: 3)).Status);
        var server = Assert.Single(await client.Servers());
        // Port 7010 comes from the add and the 3 players from the update, so the record holds the
        // two merged.
        Assert.Equal(("127.0.0.1", 7010, 3), (server["ip"].GetString(), server["port"].GetInt32(), server["players"].GetInt32()));
        Assert.Equal(200, (await client.Remove(uuid)).Status);
        Assert.Empty(await client.Servers());
        Assert.Equal(404, (await client.Remove(uuid)).Status);
        // Checked last, so the log covers the whole run, the failed remove included.
        Assert.DoesNotContain(service.Key, service.Log.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task On_an_ipv6_socket_an_ipv4_sender_is_listed_in_its_mapped_form()
    {
        // A dual-mode IPv6 socket bound to the mapped loopback address: IPv4 senders arrive in mapped form.
        await using var service = await KestrelListService.StartAsync("[::ffff:127.0.0.1]", b => b.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = endpoint =>
        {
            // DualMode lets an IPv6 socket take IPv4 connections and has to be set before Bind.
            // The callback only binds; Kestrel starts listening on the returned socket itself.
            var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true };
            socket.Bind(endpoint);
            return socket;
        }));
        using var client = service.Client();

        await client.Add(Guid.NewGuid().ToString("D"));

        Assert.Equal("::ffff:127.0.0.1", Assert.Single(await client.Servers())["ip"].GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Kestrel_cuts_a_body_over_the_limit_with_a_413(bool withLength)
    {
        // The limit of 300 bytes is far below the body of over 100,000, yet leaves room for the
        // plain list form sent at the end.
        await using var service = await KestrelListService.StartAsync("127.0.0.1", "--ListService:MaxBodyBytes=300");
        using var client = service.Client();
        // The key is valid and comes first, so length is the only ground for a refusal.
        var body = Encoding.UTF8.GetBytes("serverKey=" + service.Key + "&pad=" + new string('p', 100_000));
        using HttpContent content = withLength ? new ByteArrayContent(body) : new StreamContent(new MemoryStream(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded");
        // Clearing the length makes HttpClient send the body in chunks. Kestrel then cannot refuse
        // it by its Content-Length header and has to count the bytes as they arrive; both ways
        // must give the same answer.
        if (!withLength) content.Headers.ContentLength = null;

        var answer = await client.Send("/list", content);

        Assert.Equal((413, "the body is longer than 300 bytes\n"), (answer.Status, answer.Body));
        // The refusal concerns that one request: a short form is answered as usual afterwards.
        Assert.Equal(200, (await client.Post("/list", GameForms.List(service.Key))).Status);
    }

    [Fact]
    public async Task The_rate_limit_holds_on_a_real_socket()
    {
        await using var service = await KestrelListService.StartAsync("127.0.0.1", "--ListService:RequestsPerSecond=2");
        using var client = service.Client();

        var statuses = new List<int>();
        // The requests go one after another without a pause, so that eight of them outrun a limit
        // of two per second.
        for (var i = 0; i < 8; i++) statuses.Add((await client.Post("/list", GameForms.List(service.Key))).Status);

        Assert.Contains(429, statuses);
        // The clock is real, so the count is a range: two pass at once, and up to four leaves room
        // for another second's worth while the loop runs.
        Assert.InRange(statuses.Count(s => s == 200), 2, 4);
    }
}
