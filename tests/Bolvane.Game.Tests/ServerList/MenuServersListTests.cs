/*
 * Runs MenuServersList in a World with the registered game scene, over an in-process network and a
 * manual clock. The constructor writes a configuration file and points the world at it;
 * LoadGameScene then builds the scene and plugs in the transport and the widgets, and the next
 * Frame lets the browser start. Whatever the start must find, such as batch mode, a taken port or
 * a client already connecting, has to be set up before that Frame. The outcome is read from the
 * widgets, the Config singleton and the captured log.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.ServerList;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Net;
using Bolvane.Net.Transport;
using Bolvane.Net.Transport.InProcess;

namespace Bolvane.Game.Tests.ServerList;

/// <summary>The browser's start-up in a whole game scene: the configuration it loads, and the host a dedicated server starts.</summary>
public sealed class MenuServersListTests : IDisposable
{
    private const int Port = 7801;

    /// <summary>
    /// Moves only when Frame advances it, so the tests do not depend on how fast the machine runs.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly CaptureLogSink capture = new();
    private readonly InProcessNetwork network = new();
    /// <summary>
    /// The GUID keeps instances that run at the same time from writing the same file.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), "bolvane-browser-" + Guid.NewGuid().ToString("N") + ".cfg");
    private readonly World world;
    /// <summary>
    /// This and the three widgets below are null until LoadGameScene fills them, and each further
    /// call replaces them.
    /// </summary>
    private MenuServersList browser = null!;
    private DropDownList mapFilter = null!;
    private DropDownList createMap = null!;
    private TweenAlpha panel = null!;

    public MenuServersListTests()
    {
        // The maps stand in the order the lists must show them, Frost before Dunes, and a capacity
        // of 2 leads to the 3 connections checked for a dedicated server.
        File.WriteAllText(file, $"[Server]\nname = Dedicated\nport = {Port}\ncapacity = 2\nmapTime = 900\nroundTime = 120\nmaxPing = 300\n[Map]\nname = Frost\n[Map]\nname = Dunes\n");
        world = new World("browser", clock: clock, seed: 3, log: new Log(capture));
        // The settings and the file's location are in place before the scene is registered, so
        // they are there when the browser's start loads the configuration.
        new GameSettings { RecordTextKey = MatchRig.RecordTextKey }.Install(world);
        world.Singletons.Claim(new ConfigFileLocation(file));
        GameScene.Register(world, world.Log);
    }

    public void Dispose()
    {
        // The world goes first, so nothing in it is still running when its configuration file is
        // deleted.
        world.Dispose();
        File.Delete(file);
    }

    private Config Config => world.Singletons.Get<Config>()!;

    private SkirmNetworkManager Manager => browser.networkManager!;

    /// <summary>
    /// The prefix stops before the punctuation, so it catches both the "MenuServerList::" and the
    /// "MenuServerList." lines, in the order they were logged.
    /// </summary>
    private IEnumerable<string> BrowserLines => capture.Messages(LogLevel.Info).Where(m => m.StartsWith("MenuServerList", StringComparison.Ordinal));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_start_loads_the_configuration_then_hosts_in_batch_mode_or_shows_the_browser(bool batch)
    {
        // Set before the scene loads, because the browser's start branches on it.
        world.Application.IsBatchMode = batch;
        LoadGameScene();

        Frame();

        // Either map may have become the current one, so the expected hosting line below is built
        // from the map found here.
        var map = Config.serverData.map;
        Assert.Contains(map, new[] { "Frost", "Dunes" });
        // Compares the whole sequence: in batch mode the hosting line must fall between the mode
        // and "config loaded", and otherwise the spread adds nothing.
        Assert.Equal(
            [
                "MenuServerList::Start",
                "MenuServerList.Start(): config.Load(True, , 100)",
                "MenuServerList.Start(): batchMode = " + (batch ? "True" : "False"),
                .. batch ? [$"MenuServerList::StartHost: hosting 'Dedicated' on port {Port} for 2 players, map {map}"] : Array.Empty<string>(),
                "MenuServerList.Start(): config loaded",
            ],
            BrowserLines);
        Assert.True(Config.loaded);
        Assert.Equal("Dedicated", Config.serverData.name);
        var server = NetServer.Of(world);
        if (batch)
        {
            // One connection more than the capacity, for the server's own client; a dedicated server is no LAN host.
            Assert.True(server is { IsActive: true, HasLocalClient: true });
            Assert.Equal((Port, 3), (server!.ListeningPort, Manager.maxConnections));
            Assert.Null(Manager.discovery);
            Assert.False(browser.discovery!.IsAdvertising);
            // The map lists are the browser's; a dedicated server never plays its panel in.
            Assert.Empty(mapFilter.Items);
            Assert.Empty(createMap.Items);
            Assert.False(panel.IsPlaying);
            Assert.Equal(0f, panel.Factor);
        }
        else
        {
            Assert.False(Manager.IsNetworkActive);
            Assert.Same(browser.discovery, Manager.discovery);
            Assert.Equal(["All", "Frost", "Dunes"], mapFilter.Items);
            Assert.Equal(["Frost", "Dunes"], createMap.Items);
            Assert.Equal("Frost", createMap.Value);
            Assert.True(panel.IsPlaying);
            Assert.Equal(TweenDirection.Forward, panel.Direction);
        }
        Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_dedicated_server_whose_port_is_taken_logs_it_and_quits()
    {
        world.Application.IsBatchMode = true;
        // Takes the port on the same in-process network the browser will host on, so its own start
        // fails there.
        Assert.True(network.CreateServer(Port).Start(new Listener(accept: false), out _));
        LoadGameScene();

        Frame();

        Assert.Contains($"MenuServerList::StartHost: the host did not start on port {Port}: quitting", capture.Messages(LogLevel.Error));
        Assert.True(world.Application.QuitRequested);
        Assert.False(NetServer.Of(world) is { IsActive: true });
        // The failure does not cut the start short: its closing line is still logged after the
        // request to quit.
        Assert.Equal("MenuServerList.Start(): config loaded", BrowserLines.Last());
    }

    [Fact]
    public void A_later_visit_copies_the_loaded_description_instead_of_loading_again()
    {
        LoadGameScene();
        Frame();
        // Changes the live description only. If the second start copies the loaded one over it,
        // the name goes back to "Dedicated".
        Config.serverData.name = "Joined server";
        Config.serverData.map = "Harbour";

        LoadGameScene();
        Frame();

        Assert.Single(capture.Messages(LogLevel.Info), m => m.StartsWith("Config.Load: loading configuration file: ", StringComparison.Ordinal));
        // Two starts but a single load show that the second visit took the copying branch.
        Assert.Equal(2, BrowserLines.Count(m => m == "MenuServerList::Start"));
        Assert.Single(BrowserLines, m => m.StartsWith("MenuServerList.Start(): config.Load(", StringComparison.Ordinal));
        // The copy is the loaded description; then the first map to host of the scene's list is chosen.
        var maps = world.Singletons.Get<MapManager>()!.maps;
        Assert.Equal(("Dedicated", maps[0]), (Config.serverData.name, Config.serverData.map));
        // They must be separate objects, or editing the current description would also change the
        // loaded one that later visits copy from.
        Assert.NotSame(Config.configData, Config.serverData);
        Assert.Equal(["All", .. maps], mapFilter.Items);
        Assert.True(panel.IsPlaying);
    }

    [Fact]
    public void Choosing_a_map_to_host_makes_it_the_current_map_and_the_description_s_and_an_empty_choice_changes_nothing()
    {
        LoadGameScene();
        Frame();

        var maps = world.Singletons.Get<MapManager>()!;
        // Setting the value is enough to run the browser's handler, which updates both the map
        // manager and the description.
        createMap.Value = "Dunes";
        Assert.Equal(("Dunes", "Dunes"), (maps.current, Config.serverData.map));
        createMap.Value = "";
        Assert.Equal(("Dunes", "Dunes"), (maps.current, Config.serverData.map));
    }

    [Fact]
    public void A_join_under_way_before_the_browser_starts_keeps_its_description_and_the_browser_hidden()
    {
        Assert.True(network.CreateServer(Port).Start(new Listener(accept: true), out _));
        LoadGameScene();
        // Serves as a marker: the file lists only Frost and Dunes, so loading the configuration
        // would replace this map.
        Config.serverData.map = "Harbour";
        Manager.networkAddress = "127.0.0.1";
        Manager.networkPort = Port;
        // The client has to start before the next Frame, since the browser checks for a running
        // session as it starts.
        Assert.True(Manager.StartClient());

        Frame();

        Assert.Equal(["MenuServerList::Start", "MenuServerList::Start: a session is already under way: the browser stays hidden"], BrowserLines);
        Assert.False(Config.loaded);
        Assert.Equal("Harbour", Config.serverData.map);
        Assert.Empty(mapFilter.Items);
        Assert.False(panel.IsPlaying);
    }

    /// <summary>Loads the game scene and wires the widgets the browser reads before it starts on the next frame.</summary>
    private void LoadGameScene()
    {
        using (world.Enter()) world.Scenes.LoadScene(MapManager.MainSceneIndex);
        Frame();
        // Single throws on a second browser, so a repeated load also checks that the earlier
        // scene's browser is gone.
        browser = world.AllObjects().Select(go => go.GetComponent<MenuServersList>()).Single(b => b is not null)!;
        using var scope = world.Enter();
        Manager.Transport = network;
        var root = new GameObject(world, "BrowserUi").AddComponent<UiRoot>();
        mapFilter = Widget.Create<DropDownList>(root.Transform, "MapFilter");
        createMap = Widget.Create<DropDownList>(root.Transform, "CreateMap");
        panel = Widget.Create<Sprite>(root.Transform, "Panel").GameObject.AddComponent<TweenAlpha>();
        // Long beside a frame of 1/60, so the tween is still playing when the tests look at it.
        panel.Duration = 10f;
        browser.popupMapList = mapFilter;
        browser.popupCreateMapList = createMap;
        browser.tweenerMenuServer = panel;
    }

    private void Frame()
    {
        // The clock moves before the step, so the step sees 1/60 of a second gone by.
        clock.Advance(1f / 60);
        world.Step();
    }

    /// <summary>Holds a port of the test's network, taking or refusing whoever connects.</summary>
    private sealed class Listener(bool accept) : IServerTransportListener
    {
        public bool OnConnectionRequest(string address) => accept;

        public void OnConnected(int connection, string address) { }

        public void OnDisconnected(int connection, string reason) { }

        public void OnData(int connection, ReadOnlySpan<byte> payload) { }
    }
}
