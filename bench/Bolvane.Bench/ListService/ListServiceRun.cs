using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;

namespace Bolvane.Bench.ListService;

/// <summary>
/// bolvane-list under load, on one core: POST /list of <see cref="ListServiceServe.Records"/> servers
/// through the real service against a bare endpoint that answers the same bytes, in alternating
/// rounds of one run, then POST /update. The served side is a child process pinned to one core
/// (taskset); this process sends from the other cores.
/// </summary>
public static class ListServiceRun
{
    private const int ListInFlight = 16;
    private const int UpdateInFlight = 32;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Runs with [seconds a phase] [rounds] [--redis] from the command line (2 and 10 when not given);
    /// returns the exit code. Short phases that alternate keep the two sides of a round under the same
    /// load from whatever else the machine runs. With --redis the service keeps its records in a
    /// redis-server of the run's own, on the core below the service's.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var onRedis = args.Contains("--redis");
        args = [.. args.Where(a => a != "--redis")];
        var seconds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 2;
        var rounds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 10;
        var measure = TimeSpan.FromSeconds(seconds);
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("list-service: runs on Linux, where taskset pins the service to one core");
            return 2;
        }
        var core = Math.Min(Environment.ProcessorCount - 1, 62);
        var firstServed = onRedis ? core - 1 : core;
        if (firstServed < 1)
        {
            Console.Error.WriteLine("list-service: needs a logical processor for the service, one for Redis with --redis, and the rest for the load");
            return 2;
        }
        // Keep this process's threads off the served cores.
        Process.GetCurrentProcess().ProcessorAffinity = checked((nint)((1L << firstServed) - 1));
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

        using var redis = onRedis ? BenchRedis.Start(core - 1) : null;
        if (onRedis && redis is null) return 1;
        using var served = Serve(core, key, redis?.Port);
        var ports = await PortsOf(served);
        if (ports is not ["ports", var servicePort, var barePort])
        {
            if (!served.HasExited) served.Kill();
            Console.Error.WriteLine("list-service: the served side did not start: " + await served.StandardError.ReadToEndAsync());
            return 1;
        }
        var service = new Uri($"http://127.0.0.1:{servicePort}/");
        var bare = new Uri($"http://127.0.0.1:{barePort}/");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, UseCookies = false, UseProxy = false });
        if (File.Exists("/proc/loadavg")) Console.WriteLine("list-service: load average before the run: " + File.ReadAllText("/proc/loadavg").Trim());
        var store = redis is null ? "in-memory store" : $"Redis store, redis-server on core {core - 1}";
        Console.WriteLine($"list-service: bolvane-list ({store}, {ListServiceServe.Records} servers) and a bare endpoint, both on core {core} of {Environment.ProcessorCount}; load from the other cores on 127.0.0.1; {rounds} rounds of {seconds} s a side after {WarmUp.TotalSeconds:F0} s of warm-up each");

        var listForm = Form(("serverKey", key));
        var fromService = await Post(http, new Uri(service, "list"), listForm);
        var fromBare = await Post(http, new Uri(bare, "list"), listForm);
        if (!fromService.AsSpan().SequenceEqual(fromBare))
        {
            Console.Error.WriteLine("list-service: the bare endpoint does not answer the service's bytes");
            return 1;
        }
        Console.WriteLine($"list-service: /list answers {fromService.Length} bytes, the same from both");

        var listLoad = new HttpLoad(http, ListInFlight);
        var (serviceRounds, bareRounds) = (new List<HttpLoadResult>(), new List<HttpLoadResult>());
        await listLoad.RunAsync(new Uri(bare, "list"), _ => listForm, WarmUp, TimeSpan.Zero);
        await listLoad.RunAsync(new Uri(service, "list"), _ => listForm, WarmUp, TimeSpan.Zero);
        for (var round = 1; round <= rounds; round++)
        {
            bareRounds.Add(Report($"round {round,2} bare    /list", await listLoad.RunAsync(new Uri(bare, "list"), _ => listForm, TimeSpan.Zero, measure, fromService.Length), ListInFlight));
            serviceRounds.Add(Report($"round {round,2} service /list", await listLoad.RunAsync(new Uri(service, "list"), _ => listForm, TimeSpan.Zero, measure, fromService.Length), ListInFlight));
        }
        var serviceRate = serviceRounds.Sum(r => r.Requests) / serviceRounds.Sum(r => r.Seconds);
        var bareRate = bareRounds.Sum(r => r.Requests) / bareRounds.Sum(r => r.Seconds);
        var ratios = serviceRounds.Zip(bareRounds, (service, bare) => service.PerSecond / bare.PerSecond).Order().ToArray();
        Console.WriteLine($"list-service: /list over {rounds} rounds: service {serviceRate:F0} req/s, bare {bareRate:F0} req/s, service/bare {serviceRate / bareRate:F2} (by round: median {Median(ratios):F2}, lowest {ratios[0]:F2}, highest {ratios[^1]:F2})");

        // One server per loop, added from this address, then updated as the game does at a round restart.
        var uuids = Enumerable.Range(0, UpdateInFlight).Select(_ => Guid.NewGuid().ToString("D")).ToArray();
        foreach (var uuid in uuids)
        {
            await Post(http, new Uri(service, "add"), Form(("serverKey", key), ("serverUuid", uuid), ("serverName", "Bench update"), ("serverPort", "7777"),
                ("serverPlayers", "0"), ("serverCapacity", "10"), ("serverExtras", BenchExtras.Of("Frost"))));
        }
        // As long as one side of all the list rounds.
        var updateTime = measure * rounds;
        var update = Report("service /update", await new HttpLoad(http, UpdateInFlight).RunAsync(new Uri(service, "update"), loop =>
            Form(("serverKey", key), ("serverUuid", uuids[loop]), ("serverName", "Bench update"), ("serverPlayers", (loop % 10).ToString(CultureInfo.InvariantCulture)),
                ("serverCapacity", "10"), ("serverExtras", BenchExtras.Of("Harbour"))), WarmUp, updateTime), UpdateInFlight);
        Console.WriteLine($"list-service: /update on one core: {update.PerSecond:F0} req/s");

        served.StandardInput.Close();
        if (!served.WaitForExit(10_000)) served.Kill();
        var failed = serviceRounds.Concat(bareRounds).Append(update).Sum(r => r.Failed);
        if (failed > 0) Console.Error.WriteLine($"list-service: {failed} answers were not 200 or not the length they should be");
        return failed > 0 ? 1 : 0;
    }

    private static double Median(double[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;

    private static HttpLoadResult Report(string what, HttpLoadResult result, int inFlight)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"list-service: {what}: {result.PerSecond,8:F0} req/s, {result.MegabytesPerSecond,7:F1} MB/s, {inFlight} in flight, latency median {result.Percentile(0.5):F2} ms, p99 {result.Percentile(0.99):F2} ms{(result.Failed > 0 ? $", {result.Failed} FAILED" : "")}"));
        return result;
    }

    /// <summary>
    /// This program again as "list-service-serve", on <paramref name="core"/> alone, with the key (and
    /// the Redis to keep the records in, when there is one) in its environment.
    /// </summary>
    private static Process Serve(int core, string key, int? redisPort)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the program's path is unknown");
        var start = new ProcessStartInfo("taskset")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-c", core.ToString(CultureInfo.InvariantCulture), self }) start.ArgumentList.Add(arg);
        // Started through the dotnet host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ListServiceRun).Assembly.Location);
        start.ArgumentList.Add("list-service-serve");
        start.Environment["ListService__Key"] = key;
        if (redisPort is { } port)
        {
            start.Environment["ConnectionStrings__Redis"] = $"127.0.0.1:{port}";
            start.Environment["ListService__Redis__KeyPrefix"] = "bench:";
        }
        return Process.Start(start) ?? throw new InvalidOperationException("the served side could not be started");
    }

    /// <summary>The served side's "ports SERVICE BARE" line, split; null when it ended without one.</summary>
    private static async Task<string[]?> PortsOf(Process served)
    {
        while (await served.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("ports ", StringComparison.Ordinal)) return line.Split(' ');
        }
        return null;
    }

    private static byte[] Form(params (string Name, string Value)[] fields) =>
        System.Text.Encoding.ASCII.GetBytes(string.Join('&', fields.Select(f => f.Name + "=" + WebUtility.UrlEncode(f.Value))));

    private static async Task<byte[]> Post(HttpClient http, Uri target, byte[] form)
    {
        using var content = new ByteArrayContent(form);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var answer = await http.PostAsync(target, content);
        if (answer.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{target.AbsolutePath} answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        return await answer.Content.ReadAsByteArrayAsync();
    }
}
