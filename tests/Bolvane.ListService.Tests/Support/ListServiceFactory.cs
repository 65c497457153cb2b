using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;

namespace Bolvane.ListService.Tests.Support;

/// <summary>
/// bolvane-list in the test host, with a key made for the test, a fake clock, a rate limit high
/// enough not to get in the way (unless a test sets one), the sender's address from
/// <see cref="PeerFromHeader"/>, and its log kept.
/// </summary>
public sealed class ListServiceFactory : WebApplicationFactory<Program>
{
    private readonly Dictionary<string, string?> settings;
    private readonly Action<IServiceCollection>? services;

    public ListServiceFactory(IReadOnlyDictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null)
    {
        this.settings = new Dictionary<string, string?>
        {
            ["ListService:Key"] = Key,
            ["ListService:RequestsPerSecond"] = "100000",
            // The tests' clock steps in minutes: a round deadline keeps their arithmetic plain.
            ["ListService:DeadlineSeconds"] = "60",
        };
        foreach (var (name, value) in settings ?? new Dictionary<string, string?>()) this.settings[name] = value;
        this.services = services;
    }

    public string Key { get; } = Guid.NewGuid().ToString("N");

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    public LogCollector Log { get; } = new();

    /// <summary>A client whose requests come from <paramref name="peer"/> (an address, or "none").</summary>
    public ListClient Client(string peer = "127.0.0.1")
    {
        var http = CreateClient();
        http.DefaultRequestHeaders.Add(PeerFromHeader.Header, peer);
        return new ListClient(http, Key);
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseContentRoot(AppContext.BaseDirectory);
        builder.ConfigureAppConfiguration((_, config) => config.AddInMemoryCollection(settings));
        builder.ConfigureLogging(logging => logging.AddProvider(Log));
        builder.ConfigureTestServices(s =>
        {
            s.RemoveAll<TimeProvider>();
            s.AddSingleton<TimeProvider>(Clock);
            s.AddTransient<IStartupFilter, PeerFromHeader>();
            services?.Invoke(s);
        });
    }
}
