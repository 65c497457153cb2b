/*
 * Runs a redis-server child process for the length of a bench run. Start finds the program on
 * PATH, picks a port, launches it under taskset and hands out an instance only once a TCP
 * connection to that port succeeds. The instance then owns the process and Dispose kills it, so
 * dispose it after whatever uses Port.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Bolvane.Bench.ListService;

/// <summary>A redis-server of the run's own on a free 127.0.0.1 port, pinned to one core, saving nothing; stopped on dispose.</summary>
public sealed class BenchRedis : IDisposable
{
    private readonly Process server;

    private BenchRedis(Process server, int port)
    {
        this.server = server;
        Port = port;
    }

    public int Port { get; }

    /// <summary>Starts it on <paramref name="core"/>; null, with the reason on standard error, when it cannot.</summary>
    public static BenchRedis? Start(int core)
    {
        var program = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "redis-server")).FirstOrDefault(File.Exists);
        if (program is null)
        {
            Console.Error.WriteLine("list-service: --redis needs redis-server (apt-get install redis-server)");
            return null;
        }
        int port;
        // Binding to port 0 makes the system pick a free port; the probe closes with this block so
        // that redis-server can bind the same number.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // taskset replaces itself with the program it is given, so the process held here is
        // redis-server itself and Kill reaches it.
        foreach (var arg in new[] { "-c", core.ToString(CultureInfo.InvariantCulture), program, "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(arg);
        var server = Process.Start(start) ?? throw new InvalidOperationException("redis-server could not be started");
        // Redirected pipes must be read, or a full one would block the server on its next write;
        // the text is dropped.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // A refused connection means it is not listening yet, so this retries after 100 ms, for
        // about 10 s or until the process ends.
        while (DateTime.UtcNow < until && !server.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return new BenchRedis(server, port);
            }
            catch (SocketException)
            {
                Thread.Sleep(100);
            }
        }
        Console.Error.WriteLine($"list-service: redis-server did not answer on 127.0.0.1:{port}");
        if (!server.HasExited) server.Kill();
        server.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }
}
