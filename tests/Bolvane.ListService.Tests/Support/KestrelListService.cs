using Bolvane.ListService.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Bolvane.ListService.Tests.Support;

/// <summary>bolvane-list on a real Kestrel, on a free port of a loopback address, with a key made for the test.</summary>
public sealed class KestrelListService : IAsyncDisposable
{
    private readonly WebApplication app;

    private KestrelListService(WebApplication app, string key, LogCollector log, Uri address)
    {
        this.app = app;
        Key = key;
        Log = log;
        Address = address;
    }

    public string Key { get; }

    public LogCollector Log { get; }

    /// <summary>Where it listens, as http://host:port.</summary>
    public Uri Address { get; }

    /// <param name="host">The address to bind, as a URL host ("127.0.0.1", "[::ffff:127.0.0.1]").</param>
    /// <param name="settings">More command-line settings, as --Name=value.</param>
    public static Task<KestrelListService> StartAsync(string host = "127.0.0.1", params string[] settings) => StartAsync(host, null, settings);

    /// <param name="adjust">More set-up of the service, before it is built.</param>
    public static async Task<KestrelListService> StartAsync(string host, Action<WebApplicationBuilder>? adjust, params string[] settings)
    {
        var key = Guid.NewGuid().ToString("N");
        var log = new LogCollector();
        var app = ListServiceApp.Build(
            ["--urls", $"http://{host}:0", $"--ListService:Key={key}", "--ListService:RequestsPerSecond=100000", .. settings],
            b =>
            {
                b.Logging.AddProvider(log);
                adjust?.Invoke(b);
            });
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new KestrelListService(app, key, log, new Uri(bound));
    }

    public ListClient Client() => new(new HttpClient { BaseAddress = Address }, Key);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
