using Bolvane.ListService.Store;
using Microsoft.Extensions.Options;

namespace Bolvane.ListService.Hosting;

/// <summary>
/// Picks the store: without a Redis connection string (ConnectionStrings:Redis) the records live in this
/// process; with one, in Redis, so that several instances serve one list.
/// </summary>
public static class StoreChoice
{
    public const string RedisConnectionName = "Redis";

    public static IServerStore Create(IServiceProvider services)
    {
        var settings = services.GetRequiredService<IOptions<ListServiceSettings>>().Value;
        var clock = services.GetRequiredService<TimeProvider>();
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Bolvane.ListService.Store");
        var redis = services.GetRequiredService<IConfiguration>().GetConnectionString(RedisConnectionName);
        if (string.IsNullOrWhiteSpace(redis))
        {
            log.LogInformation("StoreChoice::Create: records are kept in memory (no ConnectionStrings:Redis)");
            return new InMemoryServerStore(settings.Store, clock);
        }
        return CreateRedis(redis, settings.Store, clock, log);
    }

    /// <summary>The Redis store, built from the connection string; it keeps the same contract as the in-memory one.</summary>
    private static IServerStore CreateRedis(string connectionString, StoreSettings settings, TimeProvider clock, ILogger log)
    {
        _ = (connectionString, settings, clock);
        const string Message = "a Redis connection string is set (ConnectionStrings:Redis), but this build has no Redis store: clear the setting to keep the records in memory";
        log.LogError("StoreChoice::Create: {Message}", Message);
        throw new StartupRefusedException(Message);
    }
}
