using Bolvane.ListService.Store;
using Microsoft.Extensions.Options;

namespace Bolvane.ListService.Hosting;

/// <summary>
/// Runs before anything starts (the web server included): settings that cannot work, or a store that
/// cannot be made, stop the start with one clear line instead of failing at the first request.
/// </summary>
public sealed class StartupCheck(IServiceProvider services, ILogger<StartupCheck> log) : IHostedLifecycleService
{
    public Task StartingAsync(CancellationToken cancellationToken)
    {
        ListServiceSettings settings;
        try
        {
            settings = services.GetRequiredService<IOptions<ListServiceSettings>>().Value;
        }
        catch (InvalidOperationException ex)
        {
            throw Refuse($"a {ListServiceSettings.Section} setting cannot be read: {ex.Message}", ex);
        }
        var problems = settings.Problems();
        if (problems.Count > 0) throw Refuse(string.Join("; ", problems), null);
        // Made now, so that a store that cannot be made stops the start.
        services.GetRequiredService<IServerStore>();
        return Task.CompletedTask;
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private StartupRefusedException Refuse(string message, Exception? inner)
    {
        log.LogError("StartupCheck::StartingAsync: {Message}", message);
        return inner is null ? new StartupRefusedException(message) : new StartupRefusedException(message, inner);
    }
}
