/*
 * Runs whole game worlds in one process and checks how their session managers host, join, refuse,
 * quit and report to the player. A test usually calls StartHost, which builds the cluster and its
 * first peer, then Join for each client, and steps the cluster until the registries, connections
 * or message boxes show the outcome. Join reads the port of the first peer, so the host has to be
 * started first. Setup prepares each world from the shared settings field, so changes to it must
 * come before a peer is added. Two waits are in use: the cluster's own, and StepUntil here, which
 * gives real time to sockets and web requests.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.ServerList;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;
using Bolvane.Net.Transport;
using GameUi = Bolvane.Game.Ui.Ui;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Tests.Net;

/// <summary>Whole game scenes whose sessions their own session managers start, as the program does.</summary>
public sealed partial class SessionManagerTests : IDisposable
{
    /// <summary>
    /// Null until StartHost or the test itself builds it, because the transport differs from test
    /// to test.
    /// </summary>
    private NetTestCluster cluster = null!;
    private List<MapData> maps = [];
    /// <summary>
    /// Installed into each world by Setup; a test that needs other values replaces the record
    /// before it adds a peer.
    /// </summary>
    private GameSettings settings = new() { RecordTextKey = MatchRig.RecordTextKey };

    /// <summary>
    /// The test framework makes a new instance for each test and disposes it afterwards. The
    /// cluster is still null if the test failed before building one.
    /// </summary>
    public void Dispose() => cluster?.Dispose();

    /// <summary>
    /// What the joining client sends, compared with the server's password.
    /// </summary>
    public enum Given
    {
        Nothing,
        TheSame,
        Another,
        ThePrefix,
    }

    [Theory]
    [InlineData(NetTestTransport.InProcess)]
    [InlineData(NetTestTransport.LiteNet)]
    public void The_greeting_makes_one_player_per_connection_with_its_name_and_country_and_a_wrong_password_none(NetTestTransport transport)
    {
        var password = NewPassword();
        var host = StartHost(transport, "Host", capacity: 4, password);
        var alice = Join("alice", "Alice", "FR", password);
        // A failed address lookup leaves the country empty; the player is made all the same.
        var bob = Join("bob", "Bobby", "", password);
        // One character too many, so a check that compared just the length of the right password
        // would let Eve in.
        var eve = Join("eve", "Eve", "DE", password + "x");

        // The pattern on Eve's client also holds when the client is gone altogether, so it covers
        // both a stopped client and a removed one.
        Assert.True(cluster.StepUntil(() => new[] { host, alice, bob }.All(p => Registry(p).Get().Count == 3) && Client(eve) is not { IsActive: true }));
        cluster.Step(2);

        // Sorted by name, as the order of a peer's list is not part of what is tested.
        var expected = new (string?, string?)[] { ("Alice", "FR"), ("Bobby", ""), ("Host", "") };
        foreach (var peer in new[] { host, alice, bob })
        {
            var players = Registry(peer).Get();
            Assert.Equal(expected, players.Select(p => (p.nick.Value, p.country.Value)).OrderBy(p => p.Item1, StringComparer.Ordinal));
            Assert.All(players, p => Assert.Equal(Team.Spectator, p.GetTeam()));
        }
        var server = host.Server!;
        // Counts the player objects the server has spawned, apart from the registry, so a player
        // made for Eve but missing from the lists would show.
        Assert.Equal(3, server.Spawned.Values.Count(i => i.GetComponent<SkirmPlayer>() is not null));
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmNetworkManager::OnCreatePlayer: ", StringComparison.Ordinal) && m.EndsWith(", name: Alice, country: FR", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Messages(LogLevel.Info), m => m.Contains("name: Eve", StringComparison.Ordinal));

        // The refused client was told why, then let go.
        Assert.Equal(("Nope !", "Wrong password !"), BoxOf(eve));
        Assert.Empty(Registry(eve).Get());
        // The refused connection may close a little later than the client's own end, hence the
        // wait. Left are the host's own client, Alice and Bobby.
        Assert.True(cluster.StepUntil(() => server.Connections.Count == 3));
        // Looks through the entries of every level, so the password must not slip into a debug
        // line either.
        Assert.DoesNotContain(host.Log.Entries.Select(e => e.Message), m => m.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public void The_server_applies_the_name_rule_to_greetings_and_never_lets_two_players_share_a_name()
    {
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: 6, "");
        var first = Join("first", "Alice", "FR", "");
        // Alice has to be in before the second Alice greets, so that it is certain which of them
        // gets the suffix.
        Assert.True(cluster.StepUntil(() => Registry(host).Get().Count == 2));
        var second = Join("second", "Alice", "FR", "");
        // The colour codes and outer spaces are expected to be stripped, which leaves "Bobby".
        // "Zed" below does not pass the rule and comes out as a generated name, "Player" and four
        // digits.
        var dressed = Join("dressed", " [FF0000]Bobby[-] ", "FR", "");
        var tiny = Join("tiny", "Zed", "FR", "");
        Assert.True(cluster.StepUntil(() => Registry(host).Get().Count == 5));

        var names = Registry(host).Get().Select(p => p.nick.Value!).ToList();
        Assert.Equal(["Alice", "Alice_2", "Bobby", "Host"], names.Where(n => !n.StartsWith(PlayerName.GeneratedPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Matches("^Player[0-9]{4}$", Assert.Single(names, n => n.StartsWith(PlayerName.GeneratedPrefix, StringComparison.Ordinal)));
        Assert.Equal(names.Count, names.Distinct().Count());

        // A set-name to a name in use, or outside the rule, changes nothing and tells the sender why.
        var own = Registry(second).GetLocalPlayer()!;
        // Sent from the second client's own player. The five frames after each call give the
        // command time to reach the server and the answer time to come back.
        own.CmdSetName("Alice");
        cluster.Step(5);
        own.CmdSetName("[00FF00]Al");
        cluster.Step(5);
        // Found by net id, since the name is the very thing that might have changed.
        Assert.Equal("Alice_2", Registry(host).Get().Single(p => p.NetId == own.NetId).nick.Value);
        var told = Ui(second).chatTextListBox!.Lines;
        Assert.Contains(told, l => l.Contains(SkirmPlayer.NameTakenText, StringComparison.Ordinal));
        Assert.Contains(told, l => l.Contains(SkirmPlayer.InvalidNameText, StringComparison.Ordinal));
        Assert.All(new[] { first, dressed, tiny }, p => Assert.Equal(5, Registry(p).Get().Count));
    }

    /// <summary>
    /// Each row gives whether the server has a password, what the client sends, and whether it gets
    /// in. A server without one admits a client that sends some password all the same.
    /// </summary>
    [Theory]
    [InlineData(false, Given.Nothing, true)]
    [InlineData(false, Given.Another, true)]
    [InlineData(true, Given.TheSame, true)]
    [InlineData(true, Given.Nothing, false)]
    [InlineData(true, Given.Another, false)]
    [InlineData(true, Given.ThePrefix, false)]
    public void The_join_password_admits_the_right_one_or_anyone_when_the_server_has_none(bool serverHasOne, Given given, bool admitted)
    {
        var password = NewPassword();
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: 4, serverHasOne ? password : "");
        // The prefix is the password without its last character, 31 of 32, which a comparison
        // stopping at the shorter text would accept.
        var sent = given switch
        {
            Given.TheSame => password,
            Given.Another => NewPassword(),
            Given.ThePrefix => password[..^1],
            _ => "",
        };
        var client = Join("client", "Carol", "FR", sent);

        // Stops on either outcome, so a wrong one is caught by the assertions below and not by a
        // timeout here.
        Assert.True(cluster.StepUntil(() => Registry(host).Get().Count == 2 || Client(client) is not { IsActive: true }));
        cluster.Step(2);

        Assert.Equal(admitted, Registry(host).Get("Carol") is not null);
        Assert.Equal(admitted, Client(client)?.IsConnected == true);
        // An admitted client must have no box up, so the expected value is null for it.
        Assert.Equal(admitted ? null : ("Nope !", "Wrong password !"), BoxOf(client));
    }

    [Fact]
    public void A_refused_client_that_stays_is_let_go_by_the_server_after_the_grace_and_cannot_greet_again()
    {
        var password = NewPassword();
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: 4, password);
        var peer = cluster.AddPeer("mallory");
        // A bare client with no session manager behind it: nothing on its side hangs up after the
        // refusal, so it is left to the server to close the connection.
        var client = new Bolvane.Net.NetClient(peer.World, cluster.Transport);
        Assert.True(client.Connect("127.0.0.1", host.Server!.ListeningPort));
        Assert.True(cluster.StepUntil(() => client.IsConnected));
        var refusals = new List<string>();
        client.RegisterHandler<JoinRefusedMessage>(m => refusals.Add(m.reason));

        client.Send(new CreatePlayerMessage { name = "Mallory", password = NewPassword() });
        cluster.Step(5);
        // One greeting a connection: guessing on after a refusal gets nowhere.
        client.Send(new CreatePlayerMessage { name = "Mallory", password = password });
        cluster.Step(5);
        // The ten frames so far are well within the grace, so the client is still connected. The
        // single player is the host's own: the right password in the second greeting made none.
        Assert.True(client.IsConnected);
        Assert.Single(host.Server.Spawned.Values, i => i.GetComponent<SkirmPlayer>() is not null);

        // The grace in frames at 60 a second. With the ten frames already run, this goes past its
        // end.
        cluster.Step((int)(SkirmNetworkManager.RefusalGrace * 60));
        // A single refusal shows that the second greeting was not even answered.
        Assert.Equal(["Wrong password !"], refusals);
        Assert.False(client.IsConnected);
        Assert.Single(host.Server.Connections);
        Assert.Equal(["Host"], Registry(host).Get().Select(p => p.nick.Value));
    }

    [Fact]
    public void The_password_given_at_start_up_is_the_one_every_new_session_manager_greets_with()
    {
        var password = NewPassword();
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: 4, password);
        var client = cluster.AddPeer("client");
        // Claimed before the scene is loaded, because the manager that must pick the password up
        // is made by that load. The one from Setup was made without it.
        client.World.Singletons.Claim(new ClientJoinPassword(password));
        client.World.Scenes.LoadScene(MapManager.MainSceneIndex);
        cluster.Step();
        // Comes after the load, since it sets the transport on the manager that is there now.
        Prepare(client, "Carol", "FR");
        var manager = Manager(client);
        manager.networkPort = host.Server!.ListeningPort;
        // No password is set on the manager in this test, so the one it greets with can come from
        // the claimed object alone.
        Assert.True(manager.StartClient());

        Assert.True(cluster.StepUntil(() => Registry(host).Get("Carol") is not null));
        Assert.Null(BoxOf(client));
    }

    [Fact]
    public void The_host_admits_its_capacity_itself_included_tells_one_more_the_server_is_full_and_refuses_any_beyond()
    {
        // With a capacity of 2, the host and First fill the game, Second gets the spare third
        // connection and its refusal, and Third finds no connection left.
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: 2, "");
        var first = Join("first", "First", "", "");
        // First must hold its place before the others start, or one of them could take it.
        Assert.True(cluster.StepUntil(() => Registry(host).Get().Count == 2));
        var second = Join("second", "Second", "", "");
        var third = Join("third", "Third", "", "");

        Assert.True(cluster.StepUntil(() => Client(second) is not { IsActive: true } && Client(third) is not { IsActive: true }));
        cluster.Step();

        // One spare connection carries the refusal; a client past it is not let in at all.
        Assert.Equal(3, host.Server!.MaxConnections);
        Assert.True(Client(first)!.IsConnected);
        Assert.Equal(["First", "Host"], Registry(host).Get().Select(p => p.nick.Value).Order(StringComparer.Ordinal));
        Assert.Equal((SkirmNetworkManager.Nope, SkirmNetworkManager.ServerFullText), BoxOf(second));
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.EndsWith("name: Second: the server is full (2 players), refused", StringComparison.Ordinal));
        // Past the spare connection the transport refuses it, and says why.
        Assert.Equal((SkirmNetworkManager.Nope, SkirmNetworkManager.ServerFullText), BoxOf(third));
        // The client was turned away before its game scene came up, so it logs that there was no
        // game manager.
        Assert.Contains("SkirmNetworkManager::OnStopClient: gameManager = False", third.Log.Messages(LogLevel.Info));

        // Whichever button closes it, the main scene comes back.
        foreach (var peer in new[] { second, third })
        {
            // Taken before the click. Its object being gone and another manager in its place show
            // that the scene was loaded again.
            var before = Manager(peer);
            Ui(peer).box!.confirm!.OnClick.Invoke(Ui(peer).box!.confirm!, "test");
            cluster.Step(2);
            Assert.False(GameObject.IsAlive(before.GameObject));
            Assert.NotSame(before, Manager(peer));
        }
        // The spare connection is free again once the refused client has left.
        Assert.True(cluster.StepUntil(() => host.Server.Connections.Count == 2));
    }

    [Theory]
    [InlineData(NetTestTransport.InProcess, true)]
    [InlineData(NetTestTransport.LiteNet, true)]
    [InlineData(NetTestTransport.InProcess, false)]
    public void A_host_that_quits_tells_every_client_the_game_is_closed_and_one_that_vanishes_leaves_them_a_lost_connection(NetTestTransport transport, bool quits)
    {
        var host = StartHost(transport, "Host", capacity: 4, "");
        var clients = new[] { Join("alice", "Alice", "FR", ""), Join("bob", "Bobby", "GB", "") };
        Assert.True(cluster.StepUntil(() => clients.All(c => Registry(c).Get().Count == 3)));
        // Looked up before the session ends, since the same lookup after the main scene is back
        // finds the new managers.
        var before = clients.Select(Manager).ToArray();
        var hostManager = Manager(host);

        // Quit announces the end to the clients first; StopHost simply stops, which a client
        // cannot tell from a host that vanished.
        if (quits) hostManager.Quit();
        else hostManager.StopHost();
        Assert.True(cluster.StepUntil(() => clients.All(c => Client(c) is not { IsActive: true }) && Client(host) is not { IsActive: true }));
        cluster.Step(2);

        Assert.Contains("SkirmNetworkManager::OnStopServer", host.Log.Messages(LogLevel.Info));
        // The host's own player left on purpose: back at the main scene without a box.
        Assert.False(GameObject.IsAlive(hostManager.GameObject));
        Assert.Null(BoxOf(host));
        // Both cases show a box with the same title; the text tells an announced end from a lost
        // one.
        var expected = quits ? SkirmNetworkManager.ServerClosedText : SkirmNetworkManager.ConnectionLostInGameText;
        foreach (var (client, manager) in clients.Zip(before))
        {
            Assert.Contains("SkirmNetworkManager::OnStopClient: gameManager = True", client.Log.Messages(LogLevel.Info));
            Assert.Equal((SkirmNetworkManager.Oups, expected), BoxOf(client));
            // The closing message must have arrived when the host quit, and must be missing when
            // it just stopped.
            Assert.Equal(quits, client.Log.Messages(LogLevel.Info).Contains("SkirmNetworkManager::OnServerClosing"));
            Ui(client).box!.confirm!.OnClick.Invoke(Ui(client).box!.confirm!, "test");
            cluster.Step(2);
            Assert.False(GameObject.IsAlive(manager.GameObject));
            Assert.Null(BoxOf(client));
        }
    }

    [Fact]
    public void A_client_that_quits_a_running_game_goes_back_to_the_main_scene_and_the_others_play_on()
    {
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: 4, "");
        var alice = Join("alice", "Alice", "FR", "");
        var bob = Join("bob", "Bobby", "GB", "");
        Assert.True(cluster.StepUntil(() => new[] { host, alice, bob }.All(p => Registry(p).Get().Count == 3)));
        var before = Manager(alice);

        // The in-game quit, confirmed.
        One<SkirmGameManager>(alice).OnQuitButton();
        // The quit button puts up a box first; the game is left when that box is confirmed.
        Ui(alice).box!.confirm!.OnClick.Invoke(Ui(alice).box!.confirm!, "test");
        Assert.True(cluster.StepUntil(() => Registry(host).Get().Count == 2 && Registry(bob).Get().Count == 2));
        cluster.Step(2);

        Assert.False(GameObject.IsAlive(before.GameObject));
        Assert.Null(BoxOf(alice));
        Assert.Contains("SkirmNetworkManager::OnStopClient: gameManager = True", alice.Log.Messages(LogLevel.Info));
        // The server has removed the player, so the name no longer finds anyone.
        Assert.Null(Registry(host).Get("Alice"));
        Assert.True(Client(bob)!.IsConnected);
        Assert.Contains("SkirmNetworkManager::OnServerDisconnect", host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_network_error_is_reported_in_the_box_and_the_main_scene_comes_back_only_once_it_is_closed()
    {
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: 4, "");
        var faulty = new FaultyTransport(cluster.Transport);
        var alice = cluster.AddPeer("alice");
        Prepare(alice, "Alice", "FR");
        var manager = Manager(alice);
        // Has to come after Prepare, which sets the cluster's own transport, and before
        // StartClient, which makes the client end through it.
        manager.Transport = faulty;
        manager.networkPort = host.Server!.ListeningPort;
        Assert.True(manager.StartClient());
        Assert.True(cluster.StepUntil(() => Registry(alice).Get().Count == 2));

        // This just marks the client end. The error is raised in its next poll, which is why
        // frames are stepped afterwards.
        faulty.Fail(10054);
        cluster.Step(3);

        Assert.Contains("SkirmNetworkManager::OnClientError: error: 10054", alice.Log.Messages(LogLevel.Info));
        Assert.Equal((SkirmNetworkManager.Oups, SkirmNetworkManager.ConnectionLostText), BoxOf(alice));
        // The old scene must stay while the box is up, as the box belongs to it and would vanish
        // with it.
        Assert.True(GameObject.IsAlive(manager.GameObject));

        var confirm = Ui(alice).box!.confirm!;
        confirm.OnClick.Invoke(confirm, "test");
        cluster.Step(2);
        Assert.False(GameObject.IsAlive(manager.GameObject));
    }

    [Fact]
    public void A_batch_mode_server_hosts_from_its_configuration_file_with_one_connection_more_than_its_capacity_and_no_player_of_its_own()
    {
        using var file = new TempFile($"[Server]\nname = Dedicated\nport = 7801\ncapacity = 2\nmapTime = 900\nroundTime = 120\n[Map]\nname = Frost\n");
        cluster = new NetTestCluster(NetTestTransport.InProcess, Setup);
        var server = cluster.AddPeer("server");
        // Batch mode and the file's path are set before the first step from here. Nothing in this
        // test calls StartHost: the server comes up by itself while the world is stepped.
        server.World.Application.IsBatchMode = true;
        server.World.Singletons.Get<Config>()!.path = file.Path;
        Manager(server).Transport = cluster.Transport;
        cluster.Step();

        var hosted = server.Server!;
        Assert.True(hosted.IsActive && hosted.HasLocalClient);
        // Room for its own client and its capacity, and a spare to tell one more it is full.
        Assert.Equal((7801, 4), (hosted.ListeningPort, hosted.MaxConnections));
        var clients = new[] { Join("alice", "Alice", "FR", ""), Join("bob", "Bobby", "", "") };
        // Two, not three: the server's own client has no player in the lists.
        Assert.True(cluster.StepUntil(() => clients.All(c => Registry(c).Get().Count == 2)));
        var late = Join("late", "Late", "", "");
        Assert.True(cluster.StepUntil(() => Client(late) is not { IsActive: true }));
        cluster.Step(2);

        Assert.Equal(["Alice", "Bobby"], Registry(server).Get().Select(p => p.nick.Value).Order(StringComparer.Ordinal));
        // The server's own client, Alice and Bobby; the late one has been let go.
        Assert.Equal(3, hosted.Connections.Count);
        Assert.Equal((SkirmNetworkManager.Nope, SkirmNetworkManager.ServerFullText), BoxOf(late));
        Assert.Contains("SkirmPlayer:OnStartClient: server is in batch mode, disabling server local player", server.Log.Messages(LogLevel.Info));
        Assert.Contains("Config.Load: Server configuration found, version: 1.0, capacity: 2", server.Log.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_is_listed_while_it_runs_unless_on_a_lan_and_stops_its_discovery_when_it_stops(bool lan)
    {
        using var list = new LocalHttpServer(200);
        // Replaced before the cluster exists, because Setup installs the settings into each world
        // as it is added.
        settings = settings with { ListServiceAddress = list.Address, ListServiceKey = NewPassword() };
        cluster = new NetTestCluster(NetTestTransport.InProcess, Setup);
        var host = cluster.AddPeer("host");
        Prepare(host, "Host", "");
        host.World.Singletons.Get<Config>()!.isLocal = lan;
        var discovery = new RecordingDiscovery();
        var manager = Manager(host);
        manager.discovery = discovery;
        manager.networkPort = 0;
        Assert.True(manager.StartHost());
        var adapter = host.World.Singletons.Get<HarbexAdapter>()!;
        // Waits until the listing has gone through, so that stopping the host has an entry to
        // remove. The answer comes over HTTP, hence the wait by the real clock.
        if (!lan) Assert.True(StepUntil(() => adapter.hasRegistered));

        manager.StopHost();
        // The removal is sent while the host stops, so the worlds must be stepped on until it has
        // arrived.
        if (!lan) Assert.True(StepUntil(() => list.Requests.Any(r => r.Path == "/remove")));
        cluster.Step(2);

        // A LAN host starts no request at all, so none can be on its way.
        Assert.Equal(lan ? [] : ["/add", "/remove"], list.Requests.Select(r => r.Path).Where(p => p != "/update").Distinct());
        // Exactly one stop, on a LAN or not.
        Assert.Equal(1, discovery.Stops);
        Assert.Contains("SkirmNetworkManager::OnStartServer", host.Log.Messages(LogLevel.Info));
        Assert.Contains("SkirmNetworkManager::OnStopServer", host.Log.Messages(LogLevel.Info));
    }

    /// <summary>Steps the peers until the condition holds, with real time for answers from outside the worlds.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is ten real seconds, whatever the worlds' clocks say. The condition is
            // asked first, so one that already holds costs no step.
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            cluster.Step();
            // Gives other threads and the network time to work between frames.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The cluster's transport, whose clients report a network error when told to.</summary>
    private sealed class FaultyTransport(INetTransport inner) : INetTransport
    {
        /// <summary>
        /// Each client end made so far, so that Fail can reach them.
        /// </summary>
        private readonly List<FaultyClient> clients = [];

        /// <summary>
        /// Marks the clients and returns; each raises the error from its own Poll, where a
        /// transport's events are expected to come from.
        /// </summary>
        public void Fail(int code) => clients.ForEach(c => c.Pending = code);

        public IServerTransport CreateServer(int port) => inner.CreateServer(port);

        public IClientTransport CreateClient(string address, int port)
        {
            var client = new FaultyClient(inner.CreateClient(address, port));
            clients.Add(client);
            return client;
        }
    }

    private sealed class FaultyClient(IClientTransport inner) : IClientTransport
    {
        private IClientTransportListener? listener;

        /// <summary>
        /// The error code to report at the next poll, or null when there is none.
        /// </summary>
        public int? Pending { get; set; }

        public bool IsConnected => inner.IsConnected;

        public double RoundTripTime => inner.RoundTripTime;

        public void Start(IClientTransportListener listener)
        {
            this.listener = listener;
            inner.Start(listener);
        }

        public void Poll()
        {
            inner.Poll();
            if (Pending is not { } code) return;
            // Cleared before the listener is called, so one Fail gives one error.
            Pending = null;
            listener?.OnError(code);
        }

        public void Flush() => inner.Flush();

        public void Send(ReadOnlySpan<byte> payload) => inner.Send(payload);

        public void Stop() => inner.Stop();

        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Claims that advertising worked, without touching the network, and counts the stops.
    /// </summary>
    private sealed class RecordingDiscovery : ILanDiscovery
    {
        public int Stops { get; private set; }

        public bool AdvertiseServer() => true;

        public void StopDiscovery() => Stops++;
    }

    private sealed class TempFile : IDisposable
    {
        /// <summary>
        /// Path's initializer runs before the constructor body, so the name is already there when
        /// the text is written.
        /// </summary>
        public TempFile(string text) => File.WriteAllText(Path, text);

        /// <summary>
        /// A new GUID in each name keeps tests that run at the same time from sharing a file.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bolvane-session-" + Guid.NewGuid().ToString("N") + ".cfg");

        public void Dispose() => File.Delete(Path);
    }

    /// <summary>
    /// Builds a new cluster with the host as its first peer, where Join looks for the port. It is
    /// called once in a test, before any Join.
    /// </summary>
    private NetTestPeer StartHost(NetTestTransport transport, string nick, int capacity, string password)
    {
        cluster = new NetTestCluster(transport, Setup);
        var host = cluster.AddPeer("host");
        Prepare(host, nick, "");
        var config = host.World.Singletons.Get<Config>()!;
        config.serverData.capacity = capacity;
        config.serverData.password = password;
        var manager = Manager(host);
        // Port 0 takes any free port, so tests do not fight over a fixed one.
        manager.networkPort = 0;
        // As a window's host: its own player is one of its capacity.
        manager.maxConnections = capacity;
        Assert.True(manager.StartHost());
        cluster.Step();
        return host;
    }

    /// <summary>
    /// Returns once the client has started, not once it has joined, so callers step the cluster
    /// until they see the outcome they expect.
    /// </summary>
    private NetTestPeer Join(string world, string nick, string country, string password, int? port = null)
    {
        var peer = cluster.AddPeer(world);
        Prepare(peer, nick, country);
        var manager = Manager(peer);
        manager.networkAddress = "127.0.0.1";
        // Without a port given, the client joins the cluster's first peer, which must be running
        // as a server by then.
        manager.networkPort = port ?? cluster.Peers[0].Server!.ListeningPort;
        manager.password = password;
        Assert.True(manager.StartClient());
        return peer;
    }

    /// <summary>
    /// Sets the name, country and transport that a join or a host start uses, so it must come
    /// before either. The transport goes to the current session manager and is lost when the scene
    /// is loaded again.
    /// </summary>
    private void Prepare(NetTestPeer peer, string nick, string country)
    {
        Preferences.SetPlayerName(peer.World, nick);
        peer.World.Singletons.Get<Config>()!.ipInfo = new IpInfo { country = country };
        Manager(peer).Transport = cluster.Transport;
    }

    /// <summary>
    /// Brings a new world to its main scene, as at program start. Settings, maps and the Config
    /// object are put in place before the scene is loaded, so that its objects find them.
    /// </summary>
    private void Setup(World world)
    {
        settings.Install(world);
        maps = GameScene.Register(world, world.Log);
        var config = new GameObject(world, "Config").AddComponent<Config>();
        config.serverData = Config.BuiltInDefaults();
        // The first registered map, so that the host starts on one that exists in this world.
        config.serverData.map = maps[0].Name;
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        // The step lets the load take effect; the lookups below would find no manager or UI
        // without it.
        world.Step();
    }

    /// <summary>
    /// 32 hexadecimal digits, new at each call, so searching a log for one cannot hit other text by
    /// chance.
    /// </summary>
    private static string NewPassword() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Null while the world has no client, which callers allow for with ?. or a pattern.
    /// </summary>
    private static Bolvane.Net.NetClient? Client(NetTestPeer peer) => peer.World.Singletons.Get<Bolvane.Net.NetClient>();

    private static SkirmNetworkManager Manager(NetTestPeer peer) => One<SkirmNetworkManager>(peer);

    private static SkirmPlayerList Registry(NetTestPeer peer) => One<SkirmPlayerList>(peer);

    private static GameUi Ui(NetTestPeer peer) => One<GameUi>(peer);

    /// <summary>The title and text of the message box while it is up, or null.</summary>
    private static (string, string)? BoxOf(NetTestPeer peer)
    {
        // The box object is there even while hidden, so whether it is up has to be asked.
        var box = Ui(peer).box!;
        return box.IsShown() ? (box.title!.Text, box.text!.Text) : null;
    }

    /// <summary>
    /// Throws unless the world has exactly one such component. A leftover from an old scene
    /// therefore fails the test instead of being picked by chance, and a lookup made before the
    /// scene is up fails too.
    /// </summary>
    private static T One<T>(NetTestPeer peer) where T : Component =>
        peer.World.AllObjects().Select(go => go.GetComponent<T>()).Single(c => c is not null)!;
}
