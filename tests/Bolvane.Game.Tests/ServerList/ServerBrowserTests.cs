/*
 * Drives the server browser through its handlers and rows, as a player's clicks would, in a World
 * over an in-process network. A test first sets listBody and listStatus, which the local list
 * service reads at each request, and then calls Open to make the world and wait for the first
 * list. Do and Click run actions inside the world's scope, and Step or WaitFor then pass frames
 * until the effects show. Frames follow a manual clock, but HTTP and UDP traffic takes real time,
 * so those results are polled for. The LAN test adds a second world, stepped together with the
 * first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.ServerList;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using Bolvane.Net;
using Bolvane.Net.Transport.InProcess;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Tests.ServerList;

/// <summary>
/// The browser on its real screen in a whole game scene: the online list from a list service on
/// 127.0.0.1, sorting, filtering and paging, the rows it shows, the checks before connecting, the
/// password prompt, creating a game and the player's name.
/// </summary>
public sealed class ServerBrowserTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly CaptureLogSink capture = new();
    private readonly InProcessNetwork network = new();
    private readonly string file = Path.Combine(Path.GetTempPath(), "bolvane-browser-" + Guid.NewGuid().ToString("N") + ".cfg");
    private readonly LocalHttpServer service;
    /// <summary>
    /// The service reads this and listStatus when a request arrives, so a test can change them
    /// between two refreshes to get a different reply.
    /// </summary>
    private string listBody = List([]);
    private int listStatus = 200;
    /// <summary>
    /// Null until Open or MakeWorld has run, and for that reason Dispose checks it.
    /// </summary>
    private World world = null!;

    /// <summary>A second peer stepped with the first, when a test has one.</summary>
    private World? extra;
    private MenuServersList browser = null!;

    public ServerBrowserTests()
    {
        File.WriteAllText(file, "[Server]\nname = Mine\nport = 7811\ncapacity = 6\nmapTime = 900\nroundTime = 120\nmaxPing = 300\n");
        // Any path other than /list gets a plain 200, so other calls to the service do not fail
        // and disturb the test.
        service = new LocalHttpServer(r => r.Path == "/list" ? HttpAnswer.Of(listStatus, listBody) : HttpAnswer.Of(200));
    }

    public void Dispose()
    {
        // The world is disposed before the service it sends requests to, and before the file it
        // was configured from.
        world?.Dispose();
        service.Dispose();
        File.Delete(file);
    }

    private Config Config => world.Singletons.Get<Config>()!;

    private GameUi Ui => world.Singletons.Get<GameUi>()!;

    private UIMessageBox Box => Ui.box!;

    private string Status => browser.message!.Text;

    [Fact]
    public void Play_opens_the_browser_which_lists_the_service_s_servers_one_row_each()
    {
        listBody = List([Server("Alpha", "Frost", 3, 10, "FR"), Server("Beta", "Dunes", 0, 4, ""), Server("Gamma", "Harbour", 9, 10, "de")]);
        Open();

        Assert.Equal(UiState.MenuServerList, Ui.uiState);
        Assert.True(browser.IsOpen);
        var rows = browser.Rows().ToList();
        Assert.Equal(["Alpha", "Beta", "Gamma"], rows.Select(r => r.nameLabel!.Text));
        Assert.Equal(["Frost", "Dunes", "Harbour"], rows.Select(r => r.mapLabel!.Text));
        Assert.Equal(["3 / 10", "0 / 4", "9 / 10"], rows.Select(r => r.playersLabel!.Text));
        // The icon takes the country code in lower case: "FR" in the list gives "fr", and "de"
        // stays as it is.
        Assert.Equal(["fr", "??", "de"], rows.Select(r => r.countrySprite!.Icon));
        // The servers listed here sit on the port held by Silent, which answers no status query,
        // so no row can get a ping.
        Assert.All(rows, r => Assert.Equal(UIServerItem.NoPing, r.pingLabel!.Text));
        Assert.Equal("1/1", browser.pageLabel!.Text);
        Assert.Equal("", Status);
        Assert.False(browser.updating);
        // The configuration file written above has no map section, yet three maps are offered
        // besides "All". They are sorted first because their order is not under test.
        Assert.Equal(["All", "Dunes", "Frost", "Harbour"], browser.popupMapList!.Items.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Only the first row is a valid reply. The last two are well-formed JSON whose one entry
    /// cannot be read, and they must end like a broken reply.
    /// </summary>
    public static TheoryData<string, int, string> BadReplies => new()
    {
        { "an empty list", 200, List([]) },
        { "broken JSON", 200, "{\"count\": 3, \"servers\": [" },
        { "an HTML page", 200, "<html><body>Bad gateway</body></html>" },
        { "a server error", 500, "" },
        { "a server that is no object", 200, "{\"count\":1,\"servers\":[42]}" },
        { "extras that do not decode", 200, "{\"count\":1,\"servers\":[{\"ip\":\"127.0.0.1\",\"name\":\"x\",\"port\":1,\"extras\":\"%%%\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_without_servers_says_so_in_the_status_line_and_a_refresh_can_follow(string why, int status, string body)
    {
        listStatus = status;
        listBody = body;
        Open();

        // The row's first text picks the expected message, so "an empty list" must be spelled the
        // same here and in BadReplies.
        Assert.Equal(why == "an empty list" ? MenuServersList.NoServerOnline : MenuServersList.CouldNotRetrieve, Status);
        Assert.Empty(browser.Rows());
        Assert.False(browser.updating);

        // A failed or empty reply must leave the browser ready for another request, so the service
        // now recovers and the same browser refreshes.
        listStatus = 200;
        listBody = List([Server("Back", "Frost", 1, 2, "fr")]);
        Do(() => browser.OnUpdateServers());
        WaitFor(() => browser.Rows().Any());
        Assert.Equal("Back", browser.Rows().Single().nameLabel!.Text);
    }

    [Fact]
    public void Ten_thousand_servers_and_absurd_fields_leave_the_browser_working()
    {
        // Names are padded to five digits, S00000 to S09999, and i % 11 runs from 0 to 10 players,
        // so some of the servers are full.
        var servers = Enumerable.Range(0, 10_000).Select(i => Server("S" + i.ToString("D5", CultureInfo.InvariantCulture), "Frost", i % 11, 10, "fr")).ToList();
        // The nested brackets test repeated stripping: taking "[00FF00]" out of
        // "[[00FF00]00FF00]map" once leaves "[00FF00]map", which is a colour tag again. The name
        // combines excessive length, a line break and markup.
        servers[0] = Server(new string('W', 5000) + "\n[FF0000]red[-]", "[[00FF00]00FF00]map", -7, int.MaxValue, "xyz");
        listBody = List(servers);
        Open();

        // 10,000 servers fill 100 pages of 100 exactly, and the count still includes one more
        // page, which is empty.
        Assert.Equal("1/101", browser.pageLabel!.Text);
        Assert.Equal(100, browser.Rows().Count());
        var first = browser.Rows().First();
        Assert.True(first.nameLabel!.Text.Length <= UIServerItem.MaxShownLength);
        Assert.DoesNotContain("[", first.mapLabel!.Text + first.nameLabel.Text, StringComparison.Ordinal);
        // The numbers are shown as received, even a negative count of players.
        Assert.Equal("-7 / " + int.MaxValue.ToString(CultureInfo.InvariantCulture), first.playersLabel!.Text);
        Assert.Equal(UIServerItem.NoCountry, first.countrySprite!.Icon);

        // From page 1, a hundred presses lead to page 101. The rows are rebuilt in the frames
        // after them, hence the Step before looking.
        for (var i = 0; i < 100; i++) Do(browser.OnPagePlus);
        Step(3);
        Assert.Equal("101/101", browser.pageLabel.Text);
        Assert.Empty(browser.Rows());
    }

    /// <summary>Pages of 100: the label, the rows on each page, and paging past either end.</summary>
    [Theory]
    [InlineData(250, new[] { 100, 100, 50 })]
    [InlineData(100, new[] { 100, 0 })]
    [InlineData(99, new[] { 99 })]
    [InlineData(1, new[] { 1 })]
    public void Pages_hold_at_most_a_hundred_rows_and_no_server_twice(int count, int[] perPage)
    {
        // The expected pages fit count / 100 + 1 in whole numbers: 250 gives 3, 99 gives 1, and
        // 100 gives 2, with nothing on the second.
        listBody = List(Enumerable.Range(0, count).Select(i => Server("S" + i, "Frost", 1, 10, "fr")).ToList());
        Open();

        var seen = new List<string>();
        for (var page = 0; page < perPage.Length; page++)
        {
            Assert.Equal($"{page + 1}/{perPage.Length}", browser.pageLabel!.Text);
            var names = browser.Rows().Select(r => r.nameLabel!.Text).ToList();
            Assert.Equal(perPage[page], names.Count);
            seen.AddRange(names);
            // On the last page this press goes past the end, and the label checked after the loop
            // must not have moved.
            Do(() => browser.OnPagePlus());
            Step(3);
        }
        Assert.Equal($"{perPage.Length}/{perPage.Length}", browser.pageLabel!.Text);
        // A server shown on two pages in place of another would bring the distinct names below
        // count.
        Assert.Equal(count, seen.Distinct().Count());
        // Two presses more than there are pages, so the last ones try to go below page 1.
        for (var i = 0; i < perPage.Length + 2; i++) Do(browser.OnPageMinus);
        Step(3);
        Assert.Equal($"1/{perPage.Length}", browser.pageLabel.Text);
    }

    /// <summary>Presses of the sort and filter buttons, in turn, and the order of names they leave.</summary>
    [Theory]
    [InlineData("players", "B C A D")]
    [InlineData("players players", "D A C B")]
    [InlineData("country", "D A B C")]
    [InlineData("country country", "C B A D")]
    [InlineData("map:Frost", "A D")]
    [InlineData("map:frost", "")]
    [InlineData("players map:Dunes", "B C")]
    [InlineData("map:Dunes map:All", "A B C D")]
    public void Sorts_and_the_map_filter_order_and_choose_the_rows(string presses, string names)
    {
        // With players 5, 0, 2 and 9, the first press on players sorts upwards to B C A D and the
        // second reverses it. The countries at, de, es and fr give D A B C in the same way. The
        // map filter is case-sensitive, so "frost" finds nothing.
        listBody = List([Server("A", "Frost", 5, 10, "de"), Server("B", "Dunes", 0, 10, "es"), Server("C", "Dunes", 2, 10, "fr"), Server("D", "Frost", 9, 10, "at")]);
        Open();

        foreach (var press in presses.Split(' '))
        {
            if (press == "players") Do(browser.OnSortByPlayers);
            else if (press == "country") Do(browser.OnSortByLocation);
            else Do(() => browser.OnSortByMap(press["map:".Length..]));
            // Lets the rows follow one press before the next, so the presses take effect in turn.
            Step(3);
        }

        Assert.Equal(names, string.Join(' ', browser.Rows().Select(r => r.nameLabel!.Text)));
    }

    [Fact]
    public void Sorting_during_a_refresh_does_nothing()
    {
        listBody = List([Server("A", "Frost", 5, 10, "de"), Server("B", "Dunes", 0, 10, "es")]);
        Open();
        // No frame passes between this and the presses below, so they surely fall within the
        // refresh.
        Do(() => browser.OnUpdateServers());
        Assert.True(browser.updating);

        Do(() => browser.OnSortByPlayers());
        Do(() => browser.OnSortByMap("Dunes"));

        Assert.Equal(MenuServersList.Filter.None, browser.filter);
        Assert.True(browser.sortPlayersAsc);
        // Both rows come back, the Frost one included, so the ignored filter on Dunes was not
        // merely put off until the refresh ended.
        WaitFor(() => !browser.updating && browser.Rows().Count() == 2);
    }

    /// <summary>What a click on a row does: a box for a server it cannot join, or the connection.</summary>
    [Theory]
    [InlineData("1.0", 3, 10, null, "CONNEXION")]
    [InlineData("1.0.1", 3, 10, "Your client version (1.0) is not compatible with this server version (1.0.1)\n\nPlease update your client (or server)", "Oups")]
    [InlineData("1.0", 10, 10, "Server is full !", "Oups")]
    [InlineData("1.0", 11, 10, "Server is full !", "Oups")]
    public void A_click_on_a_row_checks_the_version_and_a_free_place_before_connecting(string version, int players, int capacity, string? refusal, string title)
    {
        // A listener really runs on the port, so in the refused cases the browser's own checks are
        // what keeps the client from starting.
        var host = network.CreateServer(7900);
        Assert.True(host.Start(new AcceptAll(), out _));
        // 10 of 10 and 11 of 10 are both refused: a server counts as full at its capacity and
        // above it. The version must match exactly, so 1.0.1 is refused by a 1.0 client.
        var entry = Server("Target", "Dunes", players, capacity, "fr", version: version);
        entry.port = 7900;
        listBody = List([entry]);
        Open();

        Click(browser.Rows().Single());

        Assert.True(Box.IsShown());
        Assert.Equal(title, Box.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.Name == UIMessageBox.TitleName).Text);
        var manager = browser.networkManager!;
        if (refusal is null)
        {
            Assert.True(manager.IsNetworkActive);
            Assert.Equal(("127.0.0.1", 7900), (manager.networkAddress, manager.networkPort));
            // Joining replaces the player's own description with that of the chosen server.
            Assert.Equal(("Target", "Dunes"), (Config.serverData.name, Config.serverData.map));
            Assert.Contains("connecting to server: 127.0.0.1:7900", capture.Messages(LogLevel.Info));
        }
        else
        {
            Assert.Equal(refusal, Box.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.Name == UIMessageBox.TextName).Text);
            Assert.False(manager.IsNetworkActive);
            // "Mine" comes from the configuration file: a refused click must leave the description
            // untouched.
            Assert.Equal("Mine", Config.serverData.name);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_that_asks_for_a_password_is_joined_through_the_prompt_with_what_was_typed(bool confirm)
    {
        var host = network.CreateServer(7901);
        Assert.True(host.Start(new AcceptAll(), out _));
        var entry = Server("Locked", "Frost", 1, 10, "fr");
        entry.port = 7901;
        listBody = List([entry]);
        Open();
        // Hands over a status reply directly, matched to the row by address and port, since no
        // status query is answered here. It supplies the ping of 12, the lock and the players'
        // names.
        Do(() => browser.OnStatus("127.0.0.1", 7901, new MenuServersList.KnownStatus(12, Locked: true, ["Ann", "Bob"])));
        var row = browser.Rows().Single();
        Assert.Equal("12", row.pingLabel!.Text);
        Assert.True(row.lockSprite!.Enabled);
        // Under the pointer, the row's detail names who plays there.
        var rect = row.button!.ScreenRect;
        // Points 20 units in from the left edge at half the row's height, which is inside the
        // button.
        Do(() => row.button.Root!.PointerMove(new System.Numerics.Vector2(rect.X + 20, rect.Y + rect.Height / 2)));
        Step(2);
        Assert.Contains("Ann\nBob", browser.detailLabel!.Text, StringComparison.Ordinal);
        Assert.Contains("Ping: 12 ms, password", browser.detailLabel.Text, StringComparison.Ordinal);

        // Because the row is known to be locked, the click opens the prompt and must not start the
        // client. Twenty frames, a third of a second, give the prompt time to appear.
        Click(row);
        Step(20);
        Assert.True(browser.tweenerPasswordPrompt!.GameObject.ActiveInHierarchy);
        Assert.False(browser.networkManager!.IsNetworkActive);
        browser.joinPassword!.Value = "s3cret";
        Do(confirm ? browser.OnPasswordConfirm : browser.OnPasswordCancel);
        Step(20);

        Assert.False(browser.tweenerPasswordPrompt.GameObject.ActiveSelf);
        // The parameter is also the expected result: cancelling closes the prompt just the same
        // but leaves the network idle.
        Assert.Equal(confirm, browser.networkManager.IsNetworkActive);
        if (confirm) Assert.Equal("s3cret", browser.networkManager.password);
        // Searches the entries of all levels, for the confirmed and the cancelled case alike: the
        // typed password must not reach the log.
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("s3cret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Creating_a_game_hosts_it_for_the_chosen_players_listed_or_on_the_lan(bool lan)
    {
        Open();
        Do(() => browser.OnCreateGameButton());
        Step(20);
        // The comment typed here becomes the server's name in the description.
        browser.gameComment!.Value = "Friday night";
        browser.gamePassword!.Value = "door";
        // The lists hold text, so the capacity and the round time must come out as the numbers 4
        // and 90 below.
        browser.popupCreateCapacity!.Value = "4";
        browser.popupCreateRoundTime!.Value = "90";
        browser.popupCreateMapList!.Value = "Dunes";
        browser.toggleLocalNetwork!.IsOn = lan;
        // Port 0 lets the system pick a free one, so the LAN case does not depend on a fixed port
        // being available.
        browser.discovery!.discoveryPort = 0;

        Do(() => browser.OnStartServerButton());
        Step(30);

        var server = NetServer.Of(world);
        Assert.True(server is { IsActive: true, HasLocalClient: true });
        // One connection spare, so one client too many can be told the game is full.
        Assert.Equal((7811, 4, 5), (server!.ListeningPort, browser.networkManager!.maxConnections, server.MaxConnections));
        var data = Config.serverData;
        Assert.Equal(("Friday night", "door", 4, 90, "Dunes"), (data.name, data.password, data.capacity, data.roundTime, data.map));
        // The toggle alone separates the two cases: it sets isLocal and decides whether the host
        // advertises itself for discovery.
        Assert.Equal(lan, Config.isLocal);
        Assert.Equal(lan, browser.discovery.IsAdvertising);
        Assert.False(browser.IsOpen);
        Assert.Equal(UiState.MenuChooseTeam, Ui.uiState);
    }

    /// <summary>
    /// Accepted names have 4 to 15 characters once outer spaces are removed: "Bob" has 3 and
    /// "Sixteen_letters!" has 16, while "  Anna  " is trimmed to 4 and "Fifteen_letters" just fits.
    /// </summary>
    [Theory]
    [InlineData("Bob", "4 chars minimum", "")]
    [InlineData("Sixteen_letters!", "15 chars maximum", "")]
    [InlineData("  Anna  ", "", "Anna")]
    [InlineData("Fifteen_letters", "", "Fifteen_letters")]
    public void The_player_s_name_is_kept_only_at_a_length_the_server_takes(string typed, string refusal, string kept)
    {
        Open();

        Do(() => browser.OnNicknameSubmit(typed));

        // The message may carry colour markup, so only its words are compared.
        Assert.Equal(refusal, ColorMarkup.Strip(browser.nicknameMessage!.Text));
        Assert.Equal(kept, world.Preferences.GetString(Bolvane.Game.Profile.Preferences.playerKey));
    }

    [Fact]
    public void A_lan_host_answers_discovery_and_the_lan_list_shows_it_and_joins_it()
    {
        var port = FreeUdpPort();
        var hostLog = new CaptureLogSink();
        // The host is a world of its own with its own log, but it shares the in-process network,
        // so the later join can reach it.
        var (host, hostBrowser) = MakeWorld("host", hostLog);
        using var hostScope = host;
        // Set before Open, so each Step from here on also runs the host, which needs frames to
        // answer discovery and accept the join.
        extra = host;
        Open();
        // Both browsers must use the same discovery port, or the search further down would not
        // reach the host.
        hostBrowser.discovery!.discoveryPort = port;
        // The host's widgets need the host's scope; Do would enter the other world.
        using (host.Enter())
        {
            hostBrowser.gameComment!.Value = "LAN party";
            hostBrowser.toggleLocalNetwork!.IsOn = true;
            hostBrowser.OnStartServerButton();
        }
        Step(5);
        Assert.True(hostBrowser.discovery.IsAdvertising, string.Join('\n', hostLog.Messages(LogLevel.Info).Concat(hostLog.Messages(LogLevel.Error))));

        browser.discovery!.discoveryPort = port;
        Do(browser.OnButtonLocalServers);
        WaitFor(() => browser.Rows().Any());

        var row = browser.Rows().Single();
        Assert.Equal(("LAN party", "127.0.0.1", 7811), (row.nameLabel!.Text, row.hostData.ip, row.hostData.port));
        Assert.Equal("", row.hostData.password);
        Assert.Contains("SkirmNetworkDiscovery::ProcessResponse: server address: 127.0.0.1", capture.Messages(LogLevel.Info));
        Click(row);
        WaitFor(() => Ui.uiState == UiState.MenuChooseTeam);
        Assert.Equal("LAN party", Config.serverData.name);
        Assert.False(browser.IsOpen);
    }

    [Fact]
    public void The_configuration_s_load_asks_the_geolocation_service_for_the_description_s_address_and_country()
    {
        using var geolocation = new LocalHttpServer(r => HttpAnswer.Of(r.Path == "/json" ? 200 : 404, """{ "ip": "198.51.100.7", "country": "FR", "city": "Lyon" }"""));
        (world, browser) = MakeWorld("browser", capture, geolocation.Address);
        // Waits for the load and not for a server list, since the lookup's answer arrives over
        // real HTTP.
        WaitFor(() => Config.loaded);

        Assert.Equal(("198.51.100.7", "FR"), (Config.serverData.ip, Config.serverData.country));
        Assert.Equal("FR", Config.ipInfo.country);
        Assert.Single(geolocation.Requests, r => r is { Method: "GET", Path: "/json" });
    }

    /// <summary>Makes the world, loads the game scene and waits for the first list.</summary>
    private void Open()
    {
        (world, browser) = MakeWorld("browser", capture);
        // Updating may still be false before the first request goes out, so the wait also requires
        // that the service has seen one.
        WaitFor(() => service.Requests.Any(r => r.Path == "/list") && !browser.updating);
        Step(3);
    }

    /// <summary>
    /// Builds a world in a fixed order: settings and file location first, then the scene, then one
    /// step so the browser can start. The transport is swapped in after that step and before any
    /// test hosts or joins.
    /// </summary>
    private (World World, MenuServersList Browser) MakeWorld(string name, CaptureLogSink sink, string geolocation = "")
    {
        var made = new World(name, clock: clock, seed: 3, log: new Log(sink));
        new GameSettings { RecordTextKey = MatchRig.RecordTextKey, ListServiceAddress = service.Address, ListServiceKey = "browser-test-key", GeolocationService = geolocation }.Install(made);
        made.Singletons.Claim(new ConfigFileLocation(file));
        GameScene.Register(made, made.Log);
        using (made.Enter()) made.Scenes.LoadScene(MapManager.MainSceneIndex);
        clock.Advance(1f / 60);
        made.Step();
        var found = made.AllObjects().Select(go => go.GetComponent<MenuServersList>()).Single(b => b is not null)!;
        found.networkManager!.Transport = network;
        return (made, found);
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system choose a free port; its number is read before the
        // socket closes on return.
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    private void Do(Action action)
    {
        // Code that runs outside a step has to enter the world first. The action runs at once, but
        // what it sets going needs a Step or WaitFor afterwards.
        using var scope = world.Enter();
        action();
    }

    private void Click(UIServerItem row)
    {
        using var scope = world.Enter();
        // Raises the button's event directly, so the row's position and the pointer play no part.
        row.button!.OnClick.Invoke(row.button, "test");
    }

    private void WaitFor(Func<bool> done)
    {
        // The limit of ten seconds is real time, unlike the manual clock. Each pass runs one frame
        // and sleeps 5 ms so network replies can arrive, and a timeout prints the last 20 info
        // lines.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "waited too long; log:\n" + string.Join('\n', capture.Messages(LogLevel.Info).TakeLast(20)));
            Step(1);
            Thread.Sleep(5);
        }
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Both worlds share this clock, so it advances once per frame and not once per world.
            clock.Advance(1f / 60);
            world.Step();
            extra?.Step();
        }
    }

    // Held and never read: a listed server on it never answers a status query, whatever else runs on this machine.
    private static readonly System.Net.Sockets.UdpClient Silent = new(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));

    /// <summary>
    /// The default port is the one Silent holds, so a test that really connects must set the
    /// entry's port to that of its own listener.
    /// </summary>
    private static HarbexEntry Server(string name, string map, int players, int capacity, string country, string version = Config.BuiltInVersion) => new()
    {
        ip = "127.0.0.1",
        name = name,
        port = ((System.Net.IPEndPoint)Silent.Client.LocalEndPoint!).Port,
        players = players,
        capacity = capacity,
        version = version,
        country = country,
        map = map,
        mapTime = 900,
        roundTime = 120,
        maxPing = 300,
    };

    /// <summary>A list reply as the service sends it: the named fields and the extra part as text.</summary>
    private static string List(IReadOnlyList<HarbexEntry> servers) => JsonSerializer.Serialize(new
    {
        count = servers.Count,
        servers = servers.Select(s => new { ip = "::ffff:" + s.ip, s.name, s.port, s.players, s.capacity, extras = s.Extras }),
    });

    /// <summary>
    /// Accepts whoever connects and sends nothing back, which is enough to see whether the browser
    /// started a connection.
    /// </summary>
    private sealed class AcceptAll : Bolvane.Net.Transport.IServerTransportListener
    {
        public bool OnConnectionRequest(string address) => true;

        public void OnConnected(int connection, string address) { }

        public void OnDisconnected(int connection, string reason) { }

        public void OnData(int connection, ReadOnlySpan<byte> payload) { }
    }
}
