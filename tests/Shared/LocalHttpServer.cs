/*
 * Answers HTTP requests on a loopback port from a delegate the test supplies. The constructor
 * starts listening and runs an accept loop in the background; each connection gets its own task,
 * which reads one request, records it, asks the delegate for an answer, writes it and closes. The
 * request list is shared between those tasks and the test, so it is touched under its own lock.
 * One cancellation token, fired by Dispose, ends pending accepts, reads, writes and hanging
 * answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bolvane.Tests.Shared;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: it records each request and answers it as the test
/// says, one request per connection. It can also hang (never answer) or drop a connection unanswered.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so servers in parallel tests don't collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<HttpRequestSeen> requests = [];
    /// <summary>
    /// Runs on pool threads, at the same time for concurrent connections, so a delegate that keeps
    /// state must guard it.
    /// </summary>
    private readonly Func<HttpRequestSeen, HttpAnswer> answer;
    private readonly Task accepting;

    public LocalHttpServer(Func<HttpRequestSeen, HttpAnswer> answer)
    {
        this.answer = answer;
        // Must come before the address is built: the chosen port is known once the listener is
        // bound.
        listener.Start();
        Address = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptLoop);
    }

    public LocalHttpServer(int status, string body = "") : this(_ => HttpAnswer.Of(status, body)) { }

    public string Address { get; }

    public IReadOnlyList<HttpRequestSeen> Requests
    {
        // Returns a copy, so a test can enumerate it while new requests are still being added.
        get { lock (requests) return [.. requests]; }
    }

    public int Count
    {
        get { lock (requests) return requests.Count; }
    }

    /// <summary>An address nothing listens on: a port this machine just gave out and took back.</summary>
    public static string ClosedAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }

    public void Dispose()
    {
        // Cancelling first releases the accept loop and any hanging answer; the wait below covers
        // the accept loop alone, for five seconds at most.
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a hanging answer doesn't hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var seen = await ReadRequest(stream);
                if (seen is null) return;
                // Recorded before the delegate runs, so a client that has its reply can count on
                // finding the request in the list.
                lock (requests) requests.Add(seen);
                var reply = answer(seen);
                if (reply.Hang)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                if (reply.Raw is { } raw)
                {
                    await stream.WriteAsync(raw, stop.Token);
                    return;
                }
                var body = Encoding.UTF8.GetBytes(reply.Body);
                // The length counts UTF-8 bytes, not characters: a body of "é" gives 2.
                var head = $"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Status")}\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task<HttpRequestSeen?> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        // The head may arrive in several reads, so the search repeats after each one; an early
        // close or an oversized head yields null.
        while ((headEnd = HeadEnd(bytes)) < 0)
        {
            var n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0 || bytes.Count > 65536) return null;
            bytes.AddRange(buffer.AsSpan(0, n));
        }
        var head = Encoding.ASCII.GetString([.. bytes.Take(headEnd)]).Split("\r\n");
        var line = head[0].Split(' ');
        var headers = head.Skip(1).Select(h => h.Split(':', 2)).Where(h => h.Length == 2)
            .ToDictionary(h => h[0].Trim().ToLowerInvariant(), h => h[1].Trim());
        var length = headers.TryGetValue("content-length", out var l) ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // The last read may already hold part of the body. For "GET / HTTP/1.1" and a blank line,
        // headEnd is 14 and the body starts at 18, past the four line-end bytes.
        var body = new List<byte>(bytes.Skip(headEnd + 4));
        while (body.Count < length)
        {
            var n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0) return null;
            body.AddRange(buffer.AsSpan(0, n));
        }
        return new HttpRequestSeen(line[0], line[1], headers.GetValueOrDefault("content-type", ""), Encoding.UTF8.GetString([.. body]));
    }

    private static int HeadEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }
}
