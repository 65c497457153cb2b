using Bolvane.Engine.Core;
using Bolvane.Engine.Scenes;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// Joins the server named on the command line as soon as the game scene is first built, through its
/// session manager, which greets the server; the server's description then names the map and the clocks.
/// Only the first build connects: when the session ends the reloaded scene stays at the menu, and
/// <see cref="Ended"/> tells how that session ended.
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

    /// <summary>How the session this started ended; null while it runs or before it starts.</summary>
    public ClientSessionEnd? Ended { get; private set; }

    /// <summary>
    /// Connects from the first game scene. A <paramref name="map"/> given is not used: the server tells its
    /// own, and the warning says so.
    /// </summary>
    public static ConnectOnLoad Install(World world, ServerAddress address, string? map = null)
    {
        var connect = new ConnectOnLoad(world, address, map);
        world.Scenes.SceneLoaded += connect.OnSceneLoaded;
        return connect;
    }

    /// <summary>A new session from a fresh game scene, as at the start; <see cref="Ended"/> is cleared for it.</summary>
    public void Reconnect()
    {
        Ended = null;
        world.Scenes.SceneLoaded -= OnSceneLoaded;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
    }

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
        if (map is not null) world.Log.Warning($"ConnectOnLoad::OnSceneLoaded: --map {map} is ignored: the server tells the map it plays");
        manager.networkAddress = address.Host;
        manager.networkPort = address.Port;
        manager.ClientEnded += end => Ended ??= end;
        if (!manager.StartClient()) world.Log.Error($"ConnectOnLoad::OnSceneLoaded: the client did not start towards {address}");
    }
}
