/*
 * Runs the program in batch mode as a child process and checks that it hosts from its
 * configuration, ends with 0 on a signal and with 1 when its port is taken, and how it admits,
 * refuses and dismisses clients. Clients come in two kinds: a second child process started with
 * --connect, and ConsoleClient, which lives in the test's own process and moves on only when
 * stepped. Waits on child processes therefore go through WaitForOutput and waits on console
 * clients through StepUntil. TestServer supplies port, files and arguments, and Joined hands out a
 * console client that is already in the game.
 */
using System.Net;
using System.Net.Sockets;
using Bolvane.Desktop.Hosting;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Core;
using Bolvane.Game.Profile;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed class DedicatedServerTests
{
    /// <summary>
    /// Asks a process to end. The exit code of 0 checked afterwards shows that the program handled
    /// the signal and was not simply killed by it.
    /// </summary>
    private const int SigTerm = 15;

    [SkippableFact]
    public void Batch_mode_with_a_configuration_file_hosts_the_match_until_stopped()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        var server = new TestServer(folder);
        var (port, config) = (server.Port, server.ConfigPath);
        var logFile = folder.File("server.log");

        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args("--log", logFile));

        // The last startup line in the list below. A signal sent before it could cut the startup
        // short and leave lines missing.
        Assert.True(bolvane.WaitForOutput("SkirmPlayer:OnStartClient: server is in batch mode, disabling server local player"), bolvane.Output);
        bolvane.Signal(SigTerm);
        Assert.True(bolvane.WaitForExit(), "the program did not stop:\n" + bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);

        // Read only after the process has exited, so that the lines of the stop are in the file
        // too.
        var lines = File.ReadAllLines(logFile).ToList();
        // Beginnings of messages in the order they must come; other lines may lie between them.
        // All but the last two belong to the startup, and those two follow the signal.
        string[] inOrder =
        [
            "UITitle::Start: batch mode: straight to the game scene",
            "MenuServerList::Start",
            "Config.Load: loading configuration file: " + config,
            "Config.Load: Server configuration found, version: 1.0, capacity: 3",
            "MenuServerList.Start(): config.Load(True, , 100)",
            "MenuServerList.Start(): batchMode = True",
            $"NetServer::Start: listening on port {port}",
            "SkirmNetworkManager::OnStartServer",
            "SkirmNetworkManager::OnClientConnect",
            $"MenuServerList::StartHost: hosting 'Loopback test' on port {port} for 3 players, map Frost",
            "MenuServerList.Start(): config loaded",
            "SkirmGameManager::Start",
            "MapManager::OnSceneLoaded: Frost",
            "SkirmPlayer:OnStartClient: server is in batch mode, disabling server local player",
            "BatchHost::Run: stopped after",
            "SkirmNetworkManager::OnStopServer",
        ];
        var at = -1;
        foreach (var expected in inOrder)
        {
            var next = lines.FindIndex(at + 1, l => l.Contains("INFO  " + expected, StringComparison.Ordinal));
            Assert.True(next > at, $"'{expected}' missing or out of order in:\n{string.Join('\n', lines)}");
            at = next;
        }
        Assert.DoesNotContain(lines, l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Batch_mode_without_a_configuration_file_hosts_from_the_default_one()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the user's data folder is moved through XDG_DATA_HOME on Linux");
        using var folder = new TempFolder();
        // The file goes where the program looks by itself once the data folder has been moved to
        // the test's folder.
        var server = new TestServer(folder, configPath: Path.Combine(folder.Path, "bolvane", "bolvane.cfg"));

        // The arguments are written out here so that no configuration path is among them; the next
        // checks show that the default file was found.
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, "--batchmode", "--settings", server.SettingsPath);

        Assert.True(bolvane.WaitForOutput(server.HostingLine), bolvane.Output);
        Assert.Contains("Config.Load: loading configuration file: " + server.ConfigPath, bolvane.Output, StringComparison.Ordinal);
        bolvane.Signal(SigTerm);
        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);
    }

    [Fact]
    public void A_dedicated_server_whose_port_is_taken_exits_with_an_error_code()
    {
        using var folder = new TempFolder();
        var server = new TestServer(folder);
        // Holds the UDP port until the test ends, so the server cannot listen on it. The server
        // then quits by itself, and no signal is needed.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, server.Port));

        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args());

        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.Equal(1, bolvane.ExitCode);
        Assert.Contains($"MenuServerList::StartHost: the host did not start on port {server.Port}: quitting", bolvane.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_configuration_file_past_the_size_cap_is_refused_at_once_and_the_built_in_port_taken_ends_the_server()
    {
        using var folder = new TempFolder();
        var server = new TestServer(folder);
        // SetLength gives the file 2 << 20 bytes, or 2 MiB, without writing any content: twice the
        // 1024 KiB cap. The using block closes it before the server opens it.
        using (var f = File.Create(server.ConfigPath)) f.SetLength(2 << 20);
        // The built-in settings listen on their own port: held here, so the test never hosts on it.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, Config.BuiltInDefaults().port));
        // Measures the whole run, process start included. The limit checked below catches a server
        // that labours over the large file when it should turn it down by its size.
        var watch = System.Diagnostics.Stopwatch.StartNew();

        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args());

        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"{watch.Elapsed}\n{bolvane.Output}");
        // The code comes from the port and not from the file: having refused the file, the server
        // goes on with the built-in settings and finds their port held.
        Assert.Equal(1, bolvane.ExitCode);
        Assert.Contains($"Config.Load: error: {server.ConfigPath} is larger than 1024 KiB", bolvane.Output, StringComparison.Ordinal);
        Assert.Contains($"MenuServerList::StartHost: the host did not start on port {Config.BuiltInDefaults().port}: quitting", bolvane.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_client_started_with_connect_joins_a_dedicated_server_and_greets_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        using var clientFolder = new TempFolder();
        // A random value cannot turn up in the output by chance, so finding it at the end would
        // mean that it was really printed.
        var password = Guid.NewGuid().ToString("N");
        var server = new TestServer(folder, $"password = {password}\n");
        // This second TestServer is made only for its home folder, which keeps the client's
        // preferences apart from the server's.
        var clientHome = new TestServer(clientFolder).Home;
        // The nick has to be saved before the client starts, because the client reads it from its
        // preferences and greets the server with it.
        var prefs = new PreferenceStore(Path.Combine(clientFolder.Path, "bolvane", "prefs.json"), new Log());
        prefs.SetString(Preferences.playerKey, "Dana");
        Assert.True(prefs.Save());
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Assert.True(bolvane.WaitForOutput("disabling server local player"), bolvane.Output);

        // The frame limit only guards against a client that never gets in; it is stopped once it has.
        using var client = BolvaneProcess.Start(clientFolder.Path, clientHome, "--connect", $"127.0.0.1:{server.Port}", "--map", "Dunes", "--password", password, "--batchmode", "--frames", "6000");

        // The line is the server's, so it proves that the password was accepted and that the saved
        // nick arrived.
        Assert.True(bolvane.WaitForOutput("SkirmNetworkManager::OnCreatePlayer: 1, name: Dana, country: "), bolvane.Output + "\n--- client:\n" + client.Output);
        Assert.Contains($"ConnectOnLoad::OnSceneLoaded: connecting to 127.0.0.1:{server.Port}", client.Output, StringComparison.Ordinal);
        Assert.Contains("SkirmNetworkManager::OnClientConnect", client.Output, StringComparison.Ordinal);
        // The map on the command line gives way to the one the server plays.
        Assert.Contains("ConnectOnLoad::OnSceneLoaded: --map Dunes is ignored: the server tells the map it plays", client.Output, StringComparison.Ordinal);
        // Waited for, unlike the lines before it, because the server can report the new player
        // before the client has logged its map.
        Assert.True(client.WaitForOutput("MapManager::OnSceneLoaded: Frost"), client.Output);
        Assert.DoesNotContain("MapManager::OnSceneLoaded: Dunes", client.Output, StringComparison.Ordinal);
        // A client without a window hosts nothing.
        Assert.Contains("MenuServerList::Start: a session is already under way: the browser stays hidden", client.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("MenuServerList::StartHost", client.Output, StringComparison.Ordinal);
        client.Signal(SigTerm);
        Assert.True(client.WaitForExit(), client.Output);
        Assert.Equal(0, client.ExitCode);
        bolvane.Signal(SigTerm);
        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        // Checked after both processes have exited, so it covers everything they printed, shutdown
        // included.
        Assert.DoesNotContain(password, bolvane.Output + client.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_dedicated_server_admits_a_client_with_its_join_password_and_tells_a_wrong_one_so()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        var password = Guid.NewGuid().ToString("N");
        var server = new TestServer(folder, $"password = {password}\n");
        var port = server.Port;
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Assert.True(bolvane.WaitForOutput("disabling server local player"), bolvane.Output);

        var address = new ServerAddress("127.0.0.1", port);
        using var dana = Joined("Dana", address, server.SettingsPath, password, bolvane);
        // The right password with one character added, so a mere match of its beginning must not
        // be enough.
        using var eve = new ConsoleClient("Eve", address, "Frost", server.SettingsPath, password + "x");
        // Both clients are stepped, since neither moves on by itself. Without steps Dana's game
        // would stand still while Eve waits for her answer.
        Assert.True(ConsoleClient.StepUntil(() => eve.Log.Contains("SkirmNetworkManager::OnJoinRefused: Wrong password !"), dana, eve), dana.Log + "\n" + eve.Log + "\n" + bolvane.Output);
        // Still Dana's own player alone: the refused client was not made a player in her game.
        Assert.Equal(1, dana.PlayerCount);
        Assert.True(bolvane.WaitForOutput(", name: Dana, country: "), bolvane.Output);

        bolvane.Signal(SigTerm);
        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);
        // An admitted player's name is followed by a comma and the country, a refused one's by a
        // colon and the reason, so the two searches cannot match the same text.
        Assert.DoesNotContain("name: Eve, country", bolvane.Output, StringComparison.Ordinal);
        Assert.Contains("name: Eve: wrong password, refused", bolvane.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(password, bolvane.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_dedicated_server_stopped_by_a_signal_tells_its_clients_it_closed_the_game()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        var server = new TestServer(folder);
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Assert.True(bolvane.WaitForOutput("disabling server local player"), bolvane.Output);
        using var dana = Joined("Dana", new ServerAddress("127.0.0.1", server.Port), server.SettingsPath, "", bolvane);

        // A join lost as it connected and tried again has stopped once already: the stop that counts is the next.
        int Stops() => dana.Log.Split('\n').Count(l => l.Contains("SkirmNetworkManager::OnStopClient: ", StringComparison.Ordinal));
        // Counted before the signal is sent, so that only a later stop ends the wait. After one
        // earlier stop the count is 1 and the wait goes on until it is 2.
        var stops = Stops();
        bolvane.Signal(SigTerm);
        // Dana has to be stepped while the server shuts down, as she takes in its closing message
        // only when stepped. That is why this wait comes before the one for the server's exit.
        Assert.True(ConsoleClient.StepUntil(() => Stops() > stops, dana), dana.Log + "\n" + bolvane.Output);
        Assert.True(bolvane.WaitForExit(), bolvane.Output);

        Assert.Equal(0, bolvane.ExitCode);
        Assert.True(dana.Logged("SkirmNetworkManager::OnServerClosing"), dana.Log);
        // The count is 1 for Dana alone, so the server's own player is not among the clients told.
        Assert.Contains("SkirmNetworkManager::Quit: closing the server, 1 clients told", bolvane.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A console client in the game. A join the transport loses in the moment it connects is tried again
    /// by the client itself.
    /// </summary>
    private static ConsoleClient Joined(string nick, ServerAddress address, string settings, string password, BolvaneProcess server)
    {
        // The wait is for exactly one registered player, so this suits only the first client on a
        // server: a second one would soon see two, and the wait could run out. The caller owns the
        // client and disposes it.
        var client = new ConsoleClient(nick, address, "Frost", settings, password);
        Assert.True(ConsoleClient.StepUntil(() => client.PlayerCount == 1, client), client.Log + "\n" + server.Output);
        return client;
    }
}
