using System.Globalization;
using Bolvane.ListService.Hosting;
using Bolvane.ListService.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bolvane.Bench.ListService;

/// <summary>
/// The measured side of <see cref="ListServiceRun"/>, in a process of its own that the run pins to one
/// core: bolvane-list with the in-memory store and <see cref="Records"/> servers in it, and a bare
/// endpoint that answers POST /list with the bytes the service answered. Both listen on free
/// 127.0.0.1 ports, printed as "ports SERVICE BARE"; it stops when its standard input closes.
/// The key comes from the environment (ListService__Key), as the service reads it.
/// </summary>
public static class ListServiceServe
{
    public const int Records = 1000;

    /// <summary>Records per address the run allows, so that its own /update servers fit beside the filled ones.</summary>
    public const int RecordsPerAddress = 64;

    public static async Task<int> RunAsync()
    {
        var key = Environment.GetEnvironmentVariable("ListService__Key");
        if (string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine("list-service-serve: ListService__Key is not set; start it through 'list-service'");
            return 2;
        }
        await using var service = ListServiceApp.Build(
        [
            "--urls", "http://127.0.0.1:0",
            "--ListService:RequestsPerSecond", int.MaxValue.ToString(CultureInfo.InvariantCulture),
            "--ListService:RecordsPerAddress", RecordsPerAddress.ToString(CultureInfo.InvariantCulture),
            // The servers are filled once and must outlast the run.
            "--ListService:DeadlineSeconds", "86400",
            "--Logging:LogLevel:Default", "Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Warning",
        ]);
        await service.StartAsync();
        await Fill(service.Services.GetRequiredService<IServerStore>());
        var servicePort = PortOf(service);

        byte[] listed;
        using (var http = new HttpClient())
        using (var form = new FormUrlEncodedContent([new("serverKey", key)]))
        {
            using var answer = await http.PostAsync(new Uri($"http://127.0.0.1:{servicePort}/list"), form);
            answer.EnsureSuccessStatusCode();
            listed = await answer.Content.ReadAsByteArrayAsync();
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var bare = builder.Build();
        bare.MapPost("/list", () => Results.Bytes(listed, "application/json"));
        await bare.StartAsync();

        Console.WriteLine($"ports {servicePort} {PortOf(bare)}");
        while (await Console.In.ReadLineAsync() is not null)
        {
            // Anything on the input is ignored; its end stops both.
        }
        await bare.StopAsync();
        await service.StopAsync();
        return 0;
    }

    /// <summary>Servers as the game lists them: each its own address, a name, a port, players and the game's extras.</summary>
    private static async Task Fill(IServerStore store)
    {
        for (var i = 0; i < Records; i++)
        {
            var extras = BenchExtras.Of(i % 2 == 0 ? "Frost" : "Dunes");
            var record = new ServerRecord(Guid.NewGuid().ToString("D"), $"127.0.{i / 250}.{(i % 250) + 1}", $"Bench server {i}", 7777 + (i % 100), i % 11, 10, extras, default);
            if (await store.AddAsync(record) != StoreOutcome.Done) throw new InvalidOperationException("the store refused a bench record");
        }
    }

    private static int PortOf(WebApplication app) =>
        new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First()).Port;
}
