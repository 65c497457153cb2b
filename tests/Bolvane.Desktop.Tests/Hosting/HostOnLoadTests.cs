/*
 * Loads the main scene in a headless test world and checks the state the host's start leaves
 * there. xUnit makes a new instance of the class for each test, so the constructor gives each one
 * its own folder, world and server configuration, and Dispose takes them down again. A test
 * triggers the start with LoadScene, runs a few frames to let it happen, then reads the world's
 * objects, singletons and log lines.
 */
using System.Net;
using System.Net.Sockets;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Tests.Hosting;

/// <summary>The interactive host's start from the game scene, headless on a manual clock.</summary>
public sealed class HostOnLoadTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestWorld t = new();
    private readonly TestServer server;

    public HostOnLoadTests()
    {
        // The host goes into the world before any scene is loaded; the LoadScene call in each test
        // is then what sets it going.
        server = new TestServer(folder);
        server.InstallHost(t.World);
    }

    [Fact]
    public void The_host_listens_on_the_configured_port_for_its_capacity_with_the_local_player_among_them_and_opens_the_team_choice()
    {
        t.World.Scenes.LoadScene(MapManager.MainSceneIndex);
        t.Frames(10);

        // Single fails the test both when the scene has no network manager and when it has two.
        var manager = t.World.AllObjects().Select(go => go.GetComponent<SkirmNetworkManager>()).Single(m => m is not null)!;
        Assert.True(manager.IsHost);
        Assert.Equal(server.Port, manager.Server!.ListeningPort);
        // The configuration's capacity of 3 counts this player's own connection: no extra one as a dedicated server keeps.
        Assert.Equal(3, manager.maxConnections);
        Assert.Single(manager.Server.Connections);
        Assert.Equal(UiState.MenuChooseTeam, t.World.Singletons.Get<GameUi>()!.uiState);
        Assert.Contains(t.Lines(LogLevel.Info), l => l.StartsWith($"HostOnLoad::StartHost: hosting 'Loopback test' on port {server.Port} for 3 players", StringComparison.Ordinal));
        // Its settings name no list service: it is a LAN game, answering discovery.
        Assert.True(t.World.Singletons.Get<Config>()!.isLocal);
        Assert.True(t.World.AllObjects().Select(go => go.GetComponent<SkirmNetworkDiscovery>()).Single(d => d is not null)!.IsAdvertising);
    }

    [Fact]
    public void A_host_whose_port_is_taken_says_so_and_asks_to_quit()
    {
        // Bound before the scene loads and held to the end of the test, so the host finds its UDP
        // port in use when it tries to listen.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Any, server.Port));

        t.World.Scenes.LoadScene(MapManager.MainSceneIndex);
        t.Frames(5);

        Assert.True(t.World.Application.QuitRequested);
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains($"HostOnLoad::StartHost: the host did not start on port {server.Port}", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The world ends before the folder that holds its server's configuration.
        t.Dispose();
        folder.Dispose();
    }
}
