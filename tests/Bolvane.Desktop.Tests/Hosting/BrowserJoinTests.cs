/*
 * Drives the real window with scripts of clicks, typing and waits, then checks what the run left
 * behind: snapshots of the screen and its rows, lines of output and pixels of screenshots. The
 * server side is set up first, as a child process or as a bare entry in a list service. Play and
 * PlayWith then write the script, run the client to its end and return the process with its parsed
 * log. Each log command in a script gives one entry, so the indexes into log.Entries follow the
 * order of those commands.
 */
using Bolvane.Desktop.Tests.Support;
using Bolvane.Game.Content;
using Bolvane.Game.Core;

namespace Bolvane.Desktop.Tests.Hosting;

/// <summary>
/// A player's way from the title to a match in the real window, with real servers on 127.0.0.1: a
/// dedicated server listed by a list service, one behind a join password, a LAN host found by
/// discovery, and a listed server that is gone.
/// </summary>
public sealed class BrowserJoinTests
{
    private const string Key = "browser-window-test-key";
    /// <summary>
    /// The path the scripts click to join. All parts but ServerScroll come from the screen's own
    /// constants, so it follows when they change. The tests see to it that a single server is
    /// listed, which makes this row the right one.
    /// </summary>
    private const string FirstRow = ServerBrowserScreen.PanelName + "/ServerScroll/" + ServerBrowserScreen.GridName + "/" + ServerBrowserScreen.RowTemplate;
    /// <summary>
    /// The message box's confirm button. Clicking it closes the box, after which the scripts wait
    /// for the browser screen.
    /// </summary>
    private const string BoxOk = "MessageBox/UIMBackground/UIMConfirm";

    [SkippableFact]
    public void Play_lists_a_dedicated_server_with_a_ping_and_its_row_joins_it_on_its_map()
    {
        ScreenshotTests.RequireDisplay();
        using var folder = new TempFolder();
        using var service = new TestListService(Key);
        // The server finds its country as it loads its configuration; the row shows its flag.
        using var geolocation = new LocalHttpServer(r => HttpAnswer.Of(r.Path == "/json" ? 200 : 404, """{ "ip": "198.51.100.7", "country": "FR" }"""));
        var server = Listed(folder, service, maps: ["Harbour"]);
        // Listed has already written this file; it is written again to add the geolocation
        // address, which must be there before the server process starts and reads it.
        service.WriteSettings(server.SettingsPath, geolocation.Address);
        using var dedicated = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        // The list can show the server only once it has registered, so the client is not started
        // before this line.
        Assert.True(dedicated.WaitForOutput("Successfully registered server with Harbex instance!"), dedicated.Output);

        var browserShot = folder.File("browser.png");
        // The first log records the browser with its pinged row, the second the team choice on the
        // server's map. The screenshot comes between them, before the click takes the browser
        // away.
        var (client, log) = Play(folder, service, "player", $"""
            until screen title 20
            click Play
            until screen browser 20
            until rows 1 20
            until pinged 10
            wait 0.5
            log
            screenshot {browserShot}
            wait 0.2
            click {FirstRow}
            until screen team-choice 30
            wait 0.5
            log
            quit
            """);

        var listed = log.Entries[0];
        Assert.Equal("browser", listed.Screen);
        var row = Assert.Single(listed.Rows);
        // A row's cells are name, map, players, ping, country and lock state. Nobody has joined
        // yet, hence 0 of the 3 places. The ping differs from run to run, so it is parsed and
        // checked against a range apart from the fixed cells.
        Assert.Equal(["Loopback test", "Harbour", "0 / 3"], row[..3]);
        Assert.True(int.TryParse(row[3], out var ping) && ping is >= 0 and < 1000, "no ping in the row: " + string.Join('|', row));
        // The FR of the geolocation answer arrives in the row in lower case, and a server without
        // a join password reads open where one with a password reads locked.
        Assert.Equal(["fr", "open"], row[4..]);
        Assert.Contains("BolvUtility::GetIpInfo: ip: 198.51.100.7, country: FR", dedicated.Output, StringComparison.Ordinal);
        Assert.Equal(("team-choice", "Harbour"), (log.Entries[1].Screen, log.Entries[1].Map));
        Assert.Contains($"connecting to server: 127.0.0.1:{server.Port}", client.Output, StringComparison.Ordinal);

        // What the player sees: the row across the list, its texts light on it.
        ScreenArtifacts.Keep(browserShot, "browser");
        var image = PngImage.Load(browserShot);
        var top = (int)ServerBrowserScreen.ListY;
        // The area starts 4 pixels inside the row and is 8 narrower and 12 lower than it, which
        // keeps the edges out. More than half of it must have the row's colour, leaving room for
        // the letters and the flag. Layout values are used as pixel positions, so this holds only
        // while the window is drawn at one pixel per layout unit.
        var rowPixels = Pixels(image, (int)ServerBrowserScreen.ListX + 4, top + 4, (int)ServerBrowserScreen.ListWidth - 8, (int)ServerBrowserScreen.RowHeight - 12).ToList();
        Assert.True(rowPixels.Count(IsRow) > rowPixels.Count / 2, "the row's background is not there");
        // Each pair is a position in the list and a width, read from 40 pixels left of the
        // position: (80, 300) covers 40 to 339 from the list's left edge. More than 15 light
        // pixels count as text.
        foreach (var (x, width) in new[] { (80, 300), (450, 150), (640, 90), (750, 60) })
            Assert.True(Pixels(image, (int)ServerBrowserScreen.ListX + x - 40, top, width, (int)ServerBrowserScreen.RowHeight - 4).Count(IsText) > 15, $"no text in the row's column at {x}");
        // A failed refresh is tolerated: its words are cut out together with their ERROR label, so
        // only other errors are found by the search.
        Assert.DoesNotContain(" ERROR ", client.Output.Replace("ERROR Failed to refresh", "", StringComparison.Ordinal), StringComparison.Ordinal);
        dedicated.Signal(15);
        Assert.True(dedicated.WaitForExit());
    }

    [SkippableFact]
    public void A_server_with_a_join_password_asks_for_it_a_wrong_one_comes_back_to_the_browser_and_the_right_one_joins()
    {
        ScreenshotTests.RequireDisplay();
        using var folder = new TempFolder();
        using var service = new TestListService(Key);
        // A fixed password, because the client's script has to type it. The wrong one in the
        // script is fixed as well, so both can be searched for in the outputs afterwards.
        var server = Listed(folder, service, extraServerLines: "password = open-sesame\n");
        using var dedicated = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Assert.True(dedicated.WaitForOutput("Successfully registered server with Harbex instance!"), dedicated.Output);

        var boxShot = folder.File("box.png");
        // Five logs are taken: the browser, the password prompt, the box, the browser again and
        // the team choice. After the box is closed the script waits for rows and ping anew, since
        // the second click needs a listed row to land on.
        var (client, log) = Play(folder, service, "player", $"""
            until screen title 20
            click Play
            until rows 1 20
            until pinged 10
            log
            click {FirstRow}
            until screen password 10
            log
            type not-it
            key Enter
            until screen box 20
            wait 1.5
            log
            screenshot {boxShot}
            wait 0.2
            click {BoxOk}
            until screen browser 20
            until rows 1 20
            until pinged 10
            log
            click {FirstRow}
            until screen password 10
            type open-sesame
            key Enter
            until screen team-choice 30
            log
            quit
            """);

        Assert.Equal(["browser", "password", "box", "browser", "team-choice"], log.Entries.Select(e => e.Screen));
        // Cell 5 is the last of the row, its lock state.
        Assert.Equal("locked", log.Entries[0].Rows.Single()[5]);
        Assert.Equal("Nope !", log.Entries[2].BoxTitle);
        Assert.Contains("wrong password, refused", dedicated.Output, StringComparison.Ordinal);
        // Neither the right password nor the wrong one may show up in what the client or the
        // server prints.
        Assert.DoesNotContain("open-sesame", client.Output + dedicated.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("not-it", client.Output + dedicated.Output, StringComparison.Ordinal);
        // The box reads: light letters on the dark box in the middle of the window.
        ScreenArtifacts.Keep(boxShot, "box-wrong-password");
        var image = PngImage.Load(boxShot);
        // The area is 480 by 200 pixels from (400, 250), so its centre is at (640, 350).
        Assert.True(Pixels(image, 400, 250, 480, 200).Count(IsText) > 100, "the box shows no text");
        dedicated.Signal(15);
        Assert.True(dedicated.WaitForExit());
    }

    [SkippableFact]
    public void A_lan_host_made_in_the_create_game_dialog_is_found_by_the_lan_list_and_joined()
    {
        ScreenshotTests.RequireDisplay();
        using var folder = new TempFolder();
        var hostConfig = new TestServer(folder, "name = LAN party\n", configPath: folder.File("host/lan.cfg"), maps: ["Dunes"]);
        // A handshake of this test's own: other hosts on this machine answer the LAN list too.
        File.WriteAllText(hostConfig.SettingsPath, $$"""{ "listServiceAddress": "", "discoveryHandshake": {{Random.Shared.NextInt64(1, long.MaxValue)}} }""");
        var hostScript = folder.File("host.script");
        // The script ends in a long wait and not in quit, because the host must stay up while the
        // client finds and joins it. The signal at the end of the test is what stops it.
        File.WriteAllText(hostScript, """
            until screen title 20
            click Play
            until screen browser 20
            wait 0.5
            click MenuServers/CreateGame
            until screen create-game 10
            wait 0.5
            click MenuServerCreate/Dialog/GameLan
            click MenuServerCreate/Dialog/Start
            until screen team-choice 20
            log
            wait 120
            """);
        var hostHome = Home(folder, "host");
        // Started directly, since PlayWith returns only when its process has ended, and this one
        // has to run beside the client.
        using var host = BolvaneProcess.Start(folder.Path, hostHome, "--config", hostConfig.ConfigPath, "--settings", hostConfig.SettingsPath, "--script", hostScript);
        Assert.True(host.WaitForOutput("screen team-choice"), host.Output);

        // The client gets the host's own settings file, so both use the same discovery handshake
        // and the LAN list holds this host alone.
        var (client, log) = PlayWith(folder, hostConfig.SettingsPath, "player", $"""
            until screen title 20
            click Play
            until screen browser 20
            wait 0.5
            click MenuServers/Lan
            until rows 1 20
            log
            click {FirstRow}
            until screen team-choice 30
            log
            quit
            """);

        Assert.Equal("LAN party", log.Entries[0].Rows.Single()[0]);
        Assert.Contains("SkirmNetworkDiscovery::ProcessResponse: server address: 127.0.0.1", client.Output, StringComparison.Ordinal);
        Assert.Equal(("team-choice", "Dunes"), (log.Entries[1].Screen, log.Entries[1].Map));
        Assert.Contains($"connecting to server: 127.0.0.1:{hostConfig.Port}", client.Output, StringComparison.Ordinal);
        host.Signal(15);
        Assert.True(host.WaitForExit());
    }

    [SkippableFact]
    public void A_listed_server_that_is_gone_refuses_the_join_and_the_player_is_back_at_the_browser_with_the_reason()
    {
        ScreenshotTests.RequireDisplay();
        using var folder = new TempFolder();
        using var service = new TestListService(Key);
        // No server is started on this port, so the service lists an entry that nobody answers
        // for.
        var gone = TestServer.FreeUdpPort();
        service.Add("Gone server", gone, 1, 10, new HarbexEntry { version = Config.BuiltInVersion, map = "Frost", roundTime = 120, mapTime = 900 }.Extras);

        // There is no wait for a ping, as nothing is there to answer one. The first log catches
        // the box shown while the join is under way, the second the box that gives the reason, and
        // the third the browser after that box is closed.
        var (_, log) = Play(folder, service, "player", $"""
            until screen title 20
            click Play
            until rows 1 20
            click {FirstRow}
            wait 0.5
            log
            wait 8
            log
            click {BoxOk}
            until screen browser 20
            until rows 1 20
            log
            quit
            """);

        Assert.Equal([("box", "CONNEXION"), ("box", "Oups"), ("browser", null)], log.Entries.Select(e => (e.Screen, e.BoxTitle)));
        Assert.Equal("Gone server", log.Entries[2].Rows.Single()[0]);
    }

    /// <summary>A dedicated server of its own files that lists itself with <paramref name="service"/>.</summary>
    private static TestServer Listed(TempFolder folder, TestListService service, string extraServerLines = "", IReadOnlyList<string>? maps = null)
    {
        // Only files are made here and no process is started, so a caller can still change the
        // settings before it runs the server.
        var server = new TestServer(folder, extraServerLines, configPath: folder.File("server/server.cfg"), maps: maps);
        service.WriteSettings(server.SettingsPath);
        return server;
    }

    /// <summary>Runs the window with <paramref name="script"/>, listing from <paramref name="service"/>, to its end.</summary>
    private static (BolvaneProcess Process, ScriptLog Log) Play(TempFolder folder, TestListService service, string who, string script) =>
        PlayWith(folder, service.WriteSettings(folder.File(who + ".settings.json")), who, script);

    /// <summary>
    /// Returns only after the process has ended, so the output is complete when it is parsed. The
    /// script and the home folder are named after who, which therefore has to differ between the
    /// players of one folder, or they would overwrite each other's files.
    /// </summary>
    private static (BolvaneProcess Process, ScriptLog Log) PlayWith(TempFolder folder, string settings, string who, string script)
    {
        var path = folder.File(who + ".script");
        File.WriteAllText(path, script);
        var process = BolvaneProcess.Start(folder.Path, Home(folder, who), "--settings", settings, "--script", path);
        Assert.True(process.WaitForExit(), process.Output);
        Assert.True(process.ExitCode == 0, process.Output);
        Assert.DoesNotContain("still not", process.Output, StringComparison.Ordinal);
        return (process, ScriptLog.Parse(process.Output));
    }

    /// <summary>
    /// Points the configuration, data and home variables at one folder per player, so that host and
    /// client keep separate preferences and those of the user running the tests stay out of it.
    /// </summary>
    private static Dictionary<string, string?> Home(TempFolder folder, string who)
    {
        var home = folder.File(who + "-home");
        Directory.CreateDirectory(home);
        return new() { ["XDG_CONFIG_HOME"] = home, ["XDG_DATA_HOME"] = home, ["HOME"] = home };
    }

    /// <summary>
    /// Walks the area row by row and reads each pixel only as it is asked for. A caller that goes
    /// through the result more than once should call ToList first, as the row check does.
    /// </summary>
    private static IEnumerable<(float R, float G, float B)> Pixels(PngImage image, int x, int y, int width, int height)
    {
        for (var j = y; j < y + height; j++)
            for (var i = x; i < x + width; i++)
                yield return image[i, j];
    }

    /// <summary>The row's dark blue-grey.</summary>
    private static bool IsRow((float R, float G, float B) c) => Math.Abs(c.R - 0.15f) < 0.05f && Math.Abs(c.G - 0.17f) < 0.05f && Math.Abs(c.B - 0.22f) < 0.05f;

    /// <summary>
    /// Light in all three channels: (0.8, 0.8, 0.8) counts, the yellow (1, 1, 0.2) does not. The
    /// row's background stays below 0.27 in each channel, so it is never taken for text.
    /// </summary>
    private static bool IsText((float R, float G, float B) c) => c.R > 0.75f && c.G > 0.75f && c.B > 0.75f;
}
