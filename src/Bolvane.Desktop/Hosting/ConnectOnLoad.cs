using Bolvane.Engine.Core;
using Bolvane.Engine.Scenes;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// Joins the server named on the command line as soon as the game scene is first built, through its
/// session manager, which greets the server. Only the first build connects: when the session ends the
/// reloaded scene stays at the menu.
/// </summary>
public sealed class ConnectOnLoad
{
    private readonly World world;
    private readonly ServerAddress address;
    private readonly string? map;

    private ConnectOnLoad(World world, ServerAddress address, string? map)
    {
        this.world = world;
        this.address = address;
        this.map = map;
    }

    /// <summary>Connects from the first game scene; <paramref name="map"/>, when given, is the map the server plays.</summary>
    public static void Install(World world, ServerAddress address, string? map = null) => world.Scenes.SceneLoaded += new ConnectOnLoad(world, address, map).OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != GameScene.Name) return;
        world.Scenes.SceneLoaded -= OnSceneLoaded;
        if (world.AllObjects().Select(go => go.GetComponent<SkirmNetworkManager>()).FirstOrDefault(m => m is not null) is not { } manager)
        {
            world.Log.Error("ConnectOnLoad::OnSceneLoaded: the game scene has no session manager: not connecting");
            return;
        }
        world.Log.Info($"ConnectOnLoad::OnSceneLoaded: connecting to {address}");
        // The match controller loads this peer's copy of the map from the server's description once the game starts.
        if (map is not null && world.Singletons.Get<Config>() is { } config) config.serverData.map = map;
        manager.networkAddress = address.Host;
        manager.networkPort = address.Port;
        if (!manager.StartClient()) world.Log.Error($"ConnectOnLoad::OnSceneLoaded: the client did not start towards {address}");
    }
}
