using Bolvane.Engine.Core;
using Bolvane.Engine.Scenes;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.ServerList;
using Bolvane.Game.Settings;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// Hosts a game with the local player playing as soon as the game scene is first built: the browser,
/// which loads the configuration, starts the host for the configured capacity (this player's own
/// connection included) instead of showing itself. Only the first build hosts: when the session ends the
/// reloaded scene stays at the browser. The game's own greeting then spawns the local player and opens
/// the team choice.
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
        if (world.AllObjects().Select(go => go.GetComponent<MenuServersList>()).FirstOrDefault(b => b is not null) is not { } browser)
        {
            world.Log.Error("HostOnLoad::OnSceneLoaded: the game scene has no server browser: not hosting");
            return;
        }
        browser.hostOnStart = Host;
    }

    /// <summary>Announced in the list like any host; settings without a list service make it a LAN game, found by discovery.</summary>
    private bool Host(MenuServersList browser, HarbexEntry data)
    {
        if (world.Singletons.Get<Config>() is { } config) config.isLocal = GameSettings.Of(world).ListServiceAddress.Length == 0;
        var manager = browser.networkManager!;
        manager.networkPort = data.port;
        manager.maxConnections = data.capacity;
        if (manager.StartHost())
        {
            world.Log.Info($"HostOnLoad::StartHost: hosting '{data.name}' on port {manager.Server?.ListeningPort} for {data.capacity} players, map {data.map}");
            return true;
        }
        world.Log.Error($"HostOnLoad::StartHost: the host did not start on port {data.port}: quitting");
        world.Application.Quit();
        return false;
    }
}
