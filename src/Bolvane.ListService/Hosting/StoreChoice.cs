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
        var redisSettings = services.GetRequiredService<IConfiguration>().GetSection(RedisStoreSettings.Section).Get<RedisStoreSettings>() ?? new RedisStoreSettings();
        return CreateRedis(redis, redisSettings, settings.Store, clock, log);
    }

    /// <summary>The Redis store, built from the connection string; it keeps the same contract as the in-memory one.</summary>
    private static IServerStore CreateRedis(string connectionString, RedisStoreSettings redisSettings, StoreSettings settings, TimeProvider clock, ILogger log)
    {
        try
        {
            return RedisServerStore.Connect(connectionString, redisSettings, settings, clock, log);
        }
        catch (ArgumentException ex)
        {
            var message = "ConnectionStrings:Redis cannot be read: " + ex.Message;
            log.LogError("StoreChoice::Create: {Message}", message);
            throw new StartupRefusedException(message, ex);
        }
    }
}
