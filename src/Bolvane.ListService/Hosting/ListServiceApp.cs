using System.Net;
using System.Threading.RateLimiting;
using Bolvane.ListService.Endpoints;
using Bolvane.ListService.Forms;
using Bolvane.ListService.Monitoring;
using Bolvane.ListService.Security;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Bolvane.ListService.Hosting;

/// <summary>
/// Builds bolvane-list: its settings, store, limits and endpoints. Everything that depends on a setting
/// reads it when the service starts, so settings given by the environment, the command line or a test
/// host all count.
/// </summary>
public static class ListServiceApp
{
    /// <summary>The rate-limit policy of the endpoints a game or an admin calls.</summary>
    public const string PerAddress = "per-address";

    /// <param name="adjust">Runs after the service's own set-up, before the build (a test adds its log or clock).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? adjust = null)
    {
        // appsettings.json is read from beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        AddServices(builder.Services);
        adjust?.Invoke(builder);
        var app = builder.Build();
        MapEndpoints(app);
        return app;
    }

    public static void AddServices(IServiceCollection services)
    {
        services.AddOptions<ListServiceSettings>().BindConfiguration(ListServiceSettings.Section);
        services.AddHostedService<StartupCheck>();
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(StoreChoice.Create);
        services.AddSingleton<KeyCheck>();
        services.AddSingleton<ServerFields>();
        services.AddSingleton<RefusalLog>();
        services.AddSingleton<ListMetrics>();
        services.AddSingleton<Refusals>();
        services.AddSingleton<ListReply>();
        services.AddSingleton<ServerEndpoints>();
        services.AddSingleton<AdminEndpoints>();

        // The web server is made before StartupCheck runs: settings it cannot use are left to the check.
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<ListServiceSettings>>((kestrel, settings) =>
        {
            kestrel.AddServerHeader = false;
            if (Readable(settings) is { MaxBodyBytes: > 0 } read) kestrel.Limits.MaxRequestBodySize = read.MaxBodyBytes;
        });

        // Only the proxies the settings name may say where a request came from.
        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ListServiceSettings>>((forwarded, settings) =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            forwarded.ForwardLimit = 1;
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in settings.Value.TrustedProxies)
            {
                if (IPAddress.TryParse(proxy, out var ip)) forwarded.KnownProxies.Add(ip);
            }
        });

        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (context, _) => context.HttpContext.RequestServices.GetRequiredService<Refusals>()
                .WriteAsync(context.HttpContext, "RateLimit::" + ListMetrics.EndpointOf(context.HttpContext.Request.Path.Value), new Refusal(429, "rate", "too many requests from this address; wait a second"));
            limits.AddPolicy(PerAddress, http =>
            {
                var perSecond = http.RequestServices.GetRequiredService<IOptions<ListServiceSettings>>().Value.RequestsPerSecond;
                return RateLimitPartition.GetFixedWindowLimiter(Peer.AddressOf(http) ?? "unknown", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = perSecond,
                    Window = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                });
            });
        });
    }

    private static ListServiceSettings? Readable(IOptions<ListServiceSettings> settings)
    {
        try
        {
            return settings.Value;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static void MapEndpoints(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // With no trusted proxy the forwarding middleware would believe any sender, so it runs only with some.
        app.UseWhen(
            http => http.RequestServices.GetRequiredService<IOptions<ListServiceSettings>>().Value.TrustedProxies.Length > 0,
            forwarded => forwarded.UseForwardedHeaders());
        var metrics = app.Services.GetRequiredService<ListMetrics>();
        app.Use(async (http, next) =>
        {
            await next(http);
            metrics.Answered(http.Request.Path.Value, http.Response.StatusCode);
        });
        app.UseRateLimiter();

        app.MapPost("/add", (HttpContext http, ServerEndpoints servers) => servers.AddAsync(http)).RequireRateLimiting(PerAddress);
        app.MapPost("/update", (HttpContext http, ServerEndpoints servers) => servers.UpdateAsync(http)).RequireRateLimiting(PerAddress);
        app.MapPost("/remove", (HttpContext http, ServerEndpoints servers) => servers.RemoveAsync(http)).RequireRateLimiting(PerAddress);
        app.MapPost("/list", (HttpContext http, ServerEndpoints servers) => servers.ListAsync(http)).RequireRateLimiting(PerAddress);
        app.MapGet("/why", (HttpContext http, AdminEndpoints admin) => admin.WhyAsync(http)).RequireRateLimiting(PerAddress);
        app.MapGet("/health", (HttpContext http, AdminEndpoints admin) => admin.HealthAsync(http));
        app.MapGet("/metrics", (HttpContext http, AdminEndpoints admin) => admin.MetricsAsync(http));
    }
}
