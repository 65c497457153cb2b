using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Net;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// Bot players beside an interactive host, in the same process: once the host's world listens, each bot
/// gets a client world of its own that joins it over the loopback network, and every bot world is
/// stepped right after the host's in the same frame loop.
/// </summary>
public sealed class LocalBots(LaunchOptions options, int count) : IDisposable
{
    private readonly List<World> worlds = [];
    private bool started;

    public IReadOnlyList<World> Worlds => worlds;

    /// <summary>Starts the bots the first frame the host listens, then steps every bot world once.</summary>
    public void Step(World host)
    {
        if (!started && NetServer.Of(host) is { IsActive: true, ListeningPort: > 0 } server)
        {
            started = true;
            var address = new ServerAddress("127.0.0.1", server.ListeningPort);
            // The bots load the map the host plays: a client told where to connect has no list entry to learn it from.
            var map = host.Singletons.Get<Config>()?.serverData.map;
            host.Log.Info($"LocalBots::Step: {count} bots joining {address}");
            for (var i = 1; i <= count; i++)
                worlds.Add(BotHost.CreateBot(options with { Map = map }, address, "Bot" + i.ToString(CultureInfo.InvariantCulture), host.Log));
        }
        foreach (var world in worlds)
            if (!world.Application.QuitRequested) world.Step();
    }

    public void Dispose()
    {
        foreach (var world in worlds) world.Dispose();
        worlds.Clear();
    }
}
