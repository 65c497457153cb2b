/*
 * Plays a host and a client through joining in whole game scenes and checks that each opens the
 * message of the day for its own player, or not at all without a site host. HostAndClient builds
 * the cluster, starts the host, connects the client and returns once both player lists are full.
 * Setup prepares a peer's world and reads the siteHost field, so a test must set that field before
 * calling HostAndClient. The tests then find each peer's browser and compare it with the requests
 * the local server counted.
 */
using System.Diagnostics;
using Bolvane.Engine.Core;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using Bolvane.Net.Testing;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Tests.Ui;

/// <summary>The message of the day in whole game scenes: each peer opens it for its own player when that player is registered.</summary>
public sealed class MotdOnJoinTests : IDisposable
{
    private readonly LocalHttpServer site = new(_ => new HttpAnswer(200, "<h1>News</h1><p>Harbour is back.</p>", "text/html"));
    /// <summary>
    /// A fresh name for each test, so that no settings file is shared with another run or with the
    /// player's own.
    /// </summary>
    private readonly string configFile = Path.Combine(Path.GetTempPath(), "bolvane-motd-" + Guid.NewGuid().ToString("N") + ".cfg");
    private NetTestCluster? cluster;
    private string siteHost = "";

    /// <summary>
    /// The cluster goes before the site, so no peer is left running against a server that has been
    /// closed.
    /// </summary>
    public void Dispose()
    {
        cluster?.Dispose();
        site.Dispose();
    }

    [Fact]
    public void The_host_and_a_joining_client_each_open_it_once_for_their_own_player()
    {
        // Has to come first: Setup copies the value into a peer's settings while that peer is
        // being added.
        siteHost = site.Address;
        var (host, client) = HostAndClient();

        foreach (var peer in new[] { host, client })
        {
            var browser = Browser(peer);
            // The panel is open while its page may still be loading; the wait for the text comes
            // after the loop.
            Assert.True(browser.IsOpen);
            Assert.Equal(site.Address + "/index.php?static2/motd", browser.Url);
            Assert.Equal(InAppBrowser.MotdTitle, browser.titleLabel!.Text);
            Assert.False(browser.topBar!.ActiveSelf);
        }
        Assert.True(StepUntil(() => !Browser(host).IsLoading && !Browser(client).IsLoading));
        Assert.Equal("News\n\nHarbour is back.", Browser(client).textLabel!.Text);
        // One request per peer's own player: registering the other player opens nothing.
        Assert.Equal(2, site.Count);
        Assert.All(site.Requests, r => Assert.Equal("/index.php?static2/motd", r.Path));
        // The team choice comes up all the same.
        Assert.True(One<Bolvane.Game.Ui.Ui>(client).menuChooseTeam!.ActiveSelf);
    }

    [Fact]
    public void Without_a_site_host_nothing_is_opened()
    {
        // siteHost is left empty here, yet the server is running, so a count of zero shows that no
        // request was sent.
        var (host, client) = HostAndClient();

        Assert.False(Browser(host).IsOpen);
        Assert.False(Browser(client).IsOpen);
        Assert.Equal(0, site.Count);
        Assert.True(One<Bolvane.Game.Ui.Ui>(client).menuChooseTeam!.ActiveSelf);
    }

    private (NetTestPeer Host, NetTestPeer Client) HostAndClient()
    {
        cluster = new NetTestCluster(NetTestTransport.InProcess, Setup);
        var host = cluster.AddPeer("host");
        Prepare(host, "Host");
        var hostManager = One<SkirmNetworkManager>(host);
        // Port 0 leaves the choice to the transport; the client later reads the real number from
        // ListeningPort, so the host must be started first.
        hostManager.networkPort = 0;
        Assert.True(hostManager.StartHost());
        cluster.Step();
        var client = cluster.AddPeer("client");
        Prepare(client, "Ann");
        var manager = One<SkirmNetworkManager>(client);
        manager.networkAddress = "127.0.0.1";
        manager.networkPort = host.Server!.ListeningPort;
        Assert.True(manager.StartClient());
        // Waits until both peers list both players, since the browser opens on registration. The
        // two frames after it let the screens catch up.
        Assert.True(cluster.StepUntil(() => new[] { host, client }.All(p => One<SkirmPlayerList>(p).Get().Count == 2)));
        cluster.Step(2);
        return (host, client);
    }

    /// <summary>
    /// Called between adding a peer and starting it: the name and the transport have to be in place
    /// before the manager connects.
    /// </summary>
    private void Prepare(NetTestPeer peer, string nick)
    {
        Preferences.SetPlayerName(peer.World, nick);
        One<SkirmNetworkManager>(peer).Transport = cluster!.Transport;
    }

    /// <summary>
    /// The order matters: settings, config file and server data are in place before the main scene
    /// loads, as its objects may read them. The browsers exist only after loading, so their timeout
    /// is raised last.
    /// </summary>
    private void Setup(World world)
    {
        new GameSettings { RecordTextKey = MatchRig.RecordTextKey, SiteHost = siteHost, ListServiceAddress = "" }.Install(world);
        world.Singletons.Claim(new ConfigFileLocation(configFile));
        var maps = GameScene.Register(world, world.Log);
        var config = new GameObject(world, "Config").AddComponent<Config>();
        config.serverData = Config.BuiltInDefaults();
        config.serverData.map = maps[0].Name;
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        world.Step();
        // A loaded machine can take seconds over a process's first request; a slow page is not what is tested.
        foreach (var browser in world.AllObjects().Select(go => go.GetComponent<InAppBrowser>()).OfType<InAppBrowser>()) browser.timeoutSeconds = 30f;
    }

    /// <summary>Steps the peers until the condition holds, with real time for answers from outside the worlds.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Returns false instead of throwing, so the caller's Assert.True reports the failure.
            // The limit is longer than the 30 second page timeout, so a page that fails still ends
            // its loading within the wait.
            if (clock.Elapsed > TimeSpan.FromSeconds(40)) return false;
            cluster!.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static InAppBrowser Browser(NetTestPeer peer) => One<InAppBrowser>(peer);

    /// <summary>
    /// Single makes this a check too: it throws when the peer has no such component or more than
    /// one.
    /// </summary>
    private static T One<T>(NetTestPeer peer) where T : Component =>
        peer.World.AllObjects().Select(go => go.GetComponent<T>()).Single(c => c is not null)!;
}
