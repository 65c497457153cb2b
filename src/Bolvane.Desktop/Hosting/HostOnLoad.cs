using Bolvane.Engine.Core;
using Bolvane.Engine.Scenes;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// Hosts a game with the local player playing as soon as the game scene is first built: loads the
/// configuration, then starts the session manager's host for the configured capacity, this player's own
/// connection included. Only the first build hosts: when the session ends the reloaded scene stays at
/// the menu. The game's own greeting then spawns the local player and opens the team choice.
/// </summary>
public sealed class HostOnLoad
{
    private readonly World world;

    private HostOnLoad(World world) => this.world = world;

    public static void Install(World world) => world.Scenes.SceneLoaded += new HostOnLoad(world).OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != GameScene.Name) return;
        world.Scenes.SceneLoaded -= OnSceneLoaded;
        var manager = world.AllObjects().Select(go => go.GetComponent<SkirmNetworkManager>()).FirstOrDefault(m => m is not null);
        if (manager is null || world.Singletons.Get<Config>() is not { } config)
        {
            world.Log.Error("HostOnLoad::OnSceneLoaded: the game scene has no session manager or configuration loader: not hosting");
            return;
        }
        if (config.loaded)
        {
            config.configData.CopyTo(config.serverData);
            StartHost(manager, config);
            return;
        }
        config.Load((_, _, progress) =>
        {
            if (progress >= 100) StartHost(manager, config);
        });
    }

    private void StartHost(SkirmNetworkManager manager, Config config)
    {
        // Announced in the list like any host; settings without a list service keep it to itself.
        config.isLocal = false;
        var data = config.serverData;
        manager.networkPort = data.port;
        manager.maxConnections = data.capacity;
        if (manager.StartHost())
        {
            world.Log.Info($"HostOnLoad::StartHost: hosting '{data.name}' on port {manager.Server?.ListeningPort} for {data.capacity} players, map {data.map}");
            return;
        }
        world.Log.Error($"HostOnLoad::StartHost: the host did not start on port {data.port}: quitting");
        world.Application.Quit();
    }
}
