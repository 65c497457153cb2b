/*
 * Starts a redis-server child process in the constructor and waits until it answers a ping. A
 * missing program or a failed start is kept in a field instead of thrown, and Require, which
 * ConnectionString and Connection call first, turns it into a skip or a failure of each test that
 * asks. The tests share the one server and keep apart by the key prefixes from NewPrefix. Disposal
 * closes the connection and then kills the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Bolvane.ListService.Tests.Support;

/// <summary>
/// A redis-server of the tests' own on a free 127.0.0.1 port, with nothing saved to disk, stopped when
/// the tests end. Without redis-server installed the Redis tests skip, unless BOLVANE_REQUIRE_REDIS=1
/// (as in CI), where they fail.
/// </summary>
public sealed class RedisServerFixture : IDisposable
{
    /// <summary>
    /// Checked only when an attempt to connect has failed, so the last attempt can run past it by
    /// its own timeout.
    /// </summary>
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(15);

    private readonly Process? server;
    /// <summary>
    /// At most one of missing and failed is set; when both are null the server answered and
    /// connection is set.
    /// </summary>
    private readonly string? missing;
    private readonly string? failed;
    private readonly ConnectionMultiplexer? connection;

    public RedisServerFixture()
    {
        var program = Find("redis-server");
        if (program is null)
        {
            missing = "redis-server is not installed (apt-get install redis-server): the Redis store's tests need it";
            return;
        }
        // Filled by the output handlers on other threads while the constructor reads it, so Keep
        // and Last both lock it.
        var output = new List<string>();
        try
        {
            Port = FreePort();
            // Assigned before the wait, so that Stop can end the process if no answer comes.
            server = Start(program, Port, output);
            connection = WaitForAnswer(server, Address, output);
        }
        catch (Exception ex) when (ex is InvalidOperationException or RedisException or System.ComponentModel.Win32Exception)
        {
            failed = $"redis-server did not start on 127.0.0.1:{Port}: {ex.Message}";
            Stop();
        }
    }

    public int Port { get; }

    private string Address => $"127.0.0.1:{Port},connectTimeout=2000";

    /// <summary>How the store connects to this server.</summary>
    public string ConnectionString
    {
        get
        {
            Require();
            return Address;
        }
    }

    /// <summary>The tests' own connection, for looking at the keys a store wrote.</summary>
    public IConnectionMultiplexer Connection
    {
        get
        {
            Require();
            return connection!;
        }
    }

    /// <summary>Skips the calling test when redis-server is not installed, fails it when it is required or did not start.</summary>
    public void Require()
    {
        // A failed start fails the test whatever the environment says; only a missing program can
        // lead to a skip. Both Assert.Fail and Skip.If throw, so the properties return nothing
        // unless the server runs.
        if (failed is not null) Assert.Fail(failed);
        if (missing is null) return;
        if (Environment.GetEnvironmentVariable("BOLVANE_REQUIRE_REDIS") == "1") Assert.Fail("BOLVANE_REQUIRE_REDIS=1 but " + missing);
        Skip.If(true, missing);
    }

    /// <summary>A key prefix no other test uses, so tests share the server without seeing each other.</summary>
    public static string NewPrefix() => $"test:{Guid.NewGuid():N}:";

    public void Dispose() => Stop();

    private void Stop()
    {
        // Closed before the server is killed, so the client does not see a lost connection and try
        // to reconnect.
        connection?.Dispose();
        if (server is null) return;
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }
        server.Dispose();
    }

    private static Process Start(string program, int port, List<string> output)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the process could not be started");
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(output, e.Data);
        // Both pipes are read all the time; a full one would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static ConnectionMultiplexer WaitForAnswer(Process server, string connectionString, List<string> output)
    {
        var until = DateTime.UtcNow + StartWait;
        while (true)
        {
            // Looked at before each attempt, so a server that ended, say because it could not bind
            // its port, is reported at once with its last lines instead of after 15 s.
            if (server.HasExited) throw new InvalidOperationException("it stopped: " + Last(output));
            try
            {
                var redis = ConnectionMultiplexer.Connect(connectionString);
                redis.GetDatabase().Ping();
                return redis;
            }
            catch (RedisConnectionException) when (DateTime.UtcNow < until)
            {
                // Refused connections are normal while the server starts. Once the time is up the
                // filter no longer matches, and the exception reaches the constructor, which
                // records it in failed.
                Thread.Sleep(100);
            }
        }
    }

    private static void Keep(List<string> output, string? line)
    {
        // A null line marks the end of the stream.
        if (line is null) return;
        lock (output) output.Add(line);
    }

    private static string Last(List<string> output)
    {
        lock (output) return string.Join(" | ", output.TakeLast(5));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free one; the listener is closed on return so that
        // redis-server can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The folders of PATH come first, in their order, then the two fixed ones; null when none
    /// holds the program.
    /// </summary>
    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/bin").Append("/usr/local/bin")
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
