using Bolvane.Engine.Core;
using Bolvane.Game.Core;

namespace Bolvane.Game.Net;

/// <summary>
/// In batch mode, loads the configuration and starts a host from it as soon as the main scene starts:
/// the dedicated server. It takes one connection more than the configured capacity, for the server's
/// own client, whose player is switched off. Outside batch mode it does nothing (the server browser
/// starts sessions there).
/// </summary>
public sealed class DedicatedServerStart : Component
{
    public SkirmNetworkManager? networkManager;

    protected override void Start()
    {
        var batch = World.Application.IsBatchMode;
        if (!batch) return;
        World.Log.Info($"DedicatedServerStart::Start: batchMode = {batch}");
        if (World.Singletons.Get<Config>() is not { } config)
        {
            World.Log.Error("DedicatedServerStart::Start: the scene has no configuration loader: no server started");
            return;
        }
        if (config.loaded)
        {
            config.configData.CopyTo(config.serverData);
            StartHost(config);
            return;
        }
        config.Load((ended, map, progress) =>
        {
            World.Log.Info($"DedicatedServerStart::Start: config.Load({ended}, {map}, {progress})");
            if (progress >= 100) StartHost(config);
            World.Log.Info("DedicatedServerStart::Start: config loaded");
        });
    }

    private void StartHost(Config config)
    {
        if (networkManager is null)
        {
            World.Log.Error("DedicatedServerStart::StartHost: no session manager: no server started");
            return;
        }
        // A dedicated server is always listed.
        config.isLocal = false;
        var data = config.serverData;
        networkManager.networkPort = data.port;
        networkManager.maxConnections = data.capacity + 1;
        if (networkManager.StartHost())
        {
            World.Log.Info($"DedicatedServerStart::StartHost: hosting '{data.name}' on port {networkManager.Server?.ListeningPort} for {data.capacity} players, map {data.map}");
            return;
        }
        // A server that cannot host has nothing to do: stop rather than idle.
        World.Log.Error($"DedicatedServerStart::StartHost: the host did not start on port {data.port}: quitting");
        World.Application.Quit();
    }
}
