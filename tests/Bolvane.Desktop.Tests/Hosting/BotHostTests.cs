/*
 * Runs the desktop program as child processes on loopback, one as a dedicated server and others
 * started with --bots, and checks what they print and the exit code they end with. A test makes a
 * temporary folder, takes port, home and arguments from TestServer, starts the processes and
 * follows their output. The processes run side by side, so WaitForOutput and WaitForExit are what
 * put their steps in order, and lines that must already be there are checked with a plain
 * Contains. Bots ended by a signal exit with 0, bots that could not get in or were turned away
 * with 1.
 */
using System.Net;
using System.Net.Sockets;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed class BotHostTests
{
    /// <summary>
    /// The POSIX termination signal, which a process can catch to shut down in order. The tests
    /// that send it skip on systems other than Linux.
    /// </summary>
    private const int SigTerm = 15;

    [SkippableFact]
    public void Two_bots_in_one_process_greet_a_dedicated_server_choose_teams_and_stop_on_a_signal()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        var server = new TestServer(folder);
        using var host = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Assert.True(host.WaitForOutput(server.HostingLine), host.Output);

        // A site whose message of the day nobody reads: bots never ask it for a page.
        var site = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, so LocalEndpoint tells the real one only after
        // Start, and the settings file has to be written after this line.
        site.Start();
        var settings = folder.File("bots.settings.json");
        // Doubled braces come out single in an interpolated string, so the file holds a JSON
        // object whose siteHost is the listener above.
        File.WriteAllText(settings, $"{{ \"listServiceAddress\": \"\", \"siteHost\": \"http://127.0.0.1:{((IPEndPoint)site.LocalEndpoint).Port}\" }}");
        // A map named on the command line is not the one the server plays: the server's own is loaded.
        using var bots = BolvaneProcess.Start(folder.Path, server.Home, "--bots", "2", "--connect", $"127.0.0.1:{server.Port}", "--map", "Dunes", "--settings", settings);

        // The server prints the nicks as Bot1 and Bot2, while the bots' process marks its own
        // lines [bot1] and [bot2], so the spelling differs with the output that is searched.
        foreach (var nick in new[] { "Bot1", "Bot2" })
        {
            Assert.True(host.WaitForOutput($", name: {nick}, country: "), host.Output);
            Assert.True(host.WaitForOutput("SkirmPlayer:CmdSetTeam: " + nick), host.Output);
        }
        // The bots' own output may come after the server has seen them.
        Assert.True(bots.WaitForOutput("BotHost::Run: 2 bots"), bots.Output);
        // Both bots play on the map the server told them.
        Assert.True(bots.WaitForOutput("[bot2] MapManager::OnSceneLoaded: Frost"), bots.Output);
        Assert.True(bots.WaitForOutput("[bot1] MapManager::OnSceneLoaded: Frost"), bots.Output);
        // The two waits above have already seen one such line per bot, so this count can only fail
        // by being too high, as when a bot loads the map twice.
        Assert.Equal(2, bots.Output.Split('\n').Count(l => l.Contains("MapManager::OnSceneLoaded: Frost", StringComparison.Ordinal)));
        Assert.DoesNotContain("MapManager::OnSceneLoaded: Dunes", bots.Output, StringComparison.Ordinal);
        Assert.Contains("BotHost::BotHost: --map Dunes is ignored: the server tells the map it plays", bots.Output, StringComparison.Ordinal);
        // Each greeting made one player: the server's own and the two bots'.
        Assert.Equal(3, host.Output.Split('\n').Count(l => l.Contains("SkirmNetworkManager::OnCreatePlayer: ", StringComparison.Ordinal)));

        Assert.DoesNotContain("InAppBrowser::Open", bots.Output, StringComparison.Ordinal);
        // Pending looks for a connection waiting in the queue without accepting it, so false means
        // that none has reached the port. It has to be asked before Stop, since a stopped listener
        // throws.
        Assert.False(site.Pending());
        site.Stop();

        // The bots go first, while the server still runs, so that it can log their leaving. The
        // server gets its own signal only once that line is seen.
        bots.Signal(SigTerm);
        Assert.True(bots.WaitForExit(), bots.Output);
        Assert.Equal(0, bots.ExitCode);
        Assert.Contains("BotHost::Run: stopped after", bots.Output, StringComparison.Ordinal);
        Assert.True(host.WaitForOutput("SkirmNetworkManager::OnServerDisconnect"), host.Output);
        host.Signal(SigTerm);
        Assert.True(host.WaitForExit(), host.Output);
        Assert.Equal(0, host.ExitCode);
    }

    /// <summary>
    /// A row gives the extra server lines, how many bots get in beforehand and the reason expected.
    /// In the first, {0} becomes a password the bot is not given; in the second, one bot uses up
    /// the capacity of 1 and the next is refused.
    /// </summary>
    [SkippableTheory]
    [InlineData("password = {0}\n", 0, "Nope !: Wrong password !")]
    [InlineData("capacity = 1\n", 1, "Nope !: Server is full !")]
    public void Bots_the_server_refuses_say_why_and_end_with_exit_code_1(string serverLines, int occupants, string why)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        // The capacity row has no {0}, and Format then ignores the password, so one call serves
        // both rows.
        var server = new TestServer(folder, string.Format(System.Globalization.CultureInfo.InvariantCulture, serverLines, Guid.NewGuid().ToString("N")));
        using var host = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Assert.True(host.WaitForOutput(server.HostingLine), host.Output);
        // Whoever fills the server first.
        using var first = occupants == 0 ? null : BolvaneProcess.Start(folder.Path, server.Home, "--bots", occupants.ToString(System.Globalization.CultureInfo.InvariantCulture), "--connect", $"127.0.0.1:{server.Port}", "--settings", server.SettingsPath);
        // The occupant must be in before the next bot starts, or the two would race for the single
        // place and the wrong one could be refused.
        if (first is not null) Assert.True(host.WaitForOutput("SkirmPlayer:CmdSetTeam: Bot" + occupants), host.Output);

        using var bots = BolvaneProcess.Start(folder.Path, server.Home, "--bots", "1", "--connect", $"127.0.0.1:{server.Port}", "--settings", server.SettingsPath);
        // No signal is sent: a refusal ends the process by itself, while a server that merely
        // stopped is tried again.
        Assert.True(bots.WaitForExit(), bots.Output);

        Assert.Equal(1, bots.ExitCode);
        Assert.Contains("BotHost::Run: bot1 left the server: " + why, bots.Output, StringComparison.Ordinal);
        Assert.Contains("BotHost::Run: stopped after", bots.Output, StringComparison.Ordinal);
        host.Signal(SigTerm);
        Assert.True(host.WaitForExit(), host.Output);
        Assert.Equal(0, host.ExitCode);
    }

    [SkippableFact]
    public void A_bot_whose_server_stopped_tries_again_and_joins_the_server_back_on_its_port()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        var server = new TestServer(folder);
        // Not a using declaration, because this server must be gone before the second one takes
        // the same port. The finally block disposes it even when an assertion fails.
        var first = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        using var bots = BolvaneProcess.Start(folder.Path, server.Home, "--bots", "1", "--connect", $"127.0.0.1:{server.Port}", "--settings", server.SettingsPath);
        try
        {
            Assert.True(first.WaitForOutput(server.HostingLine), first.Output);
            Assert.True(first.WaitForOutput("SkirmPlayer:CmdSetTeam: Bot1"), first.Output);
            first.Signal(SigTerm);
            Assert.True(first.WaitForExit(), first.Output);
            // Seeing this line before a new server starts proves that the bot noticed the loss, so
            // the join further down is a new one.
            Assert.True(bots.WaitForOutput("BotHost::Run: bot1 lost the server: Oups: "), bots.Output);
        }
        finally
        {
            first.Dispose();
        }

        // The same TestServer is used again, so the new process listens on the port the bot was
        // told.
        using var second = BolvaneProcess.Start(folder.Path, server.Home, server.Args());
        Assert.True(second.WaitForOutput(server.HostingLine), second.Output);
        // This is the output of the second process alone, so the line cannot be left over from the
        // first join.
        Assert.True(second.WaitForOutput("SkirmPlayer:CmdSetTeam: Bot1"), second.Output + "\n--- bots:\n" + bots.Output);
        Assert.Contains("BotHost::Run: bot1 tries the server again (attempt ", bots.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("left the server", bots.Output, StringComparison.Ordinal);

        bots.Signal(SigTerm);
        Assert.True(bots.WaitForExit(), bots.Output);
        Assert.Equal(0, bots.ExitCode);
        second.Signal(SigTerm);
        Assert.True(second.WaitForExit(), second.Output);
    }

    /// <summary>
    /// A plain Fact, since the bots end by themselves and no signal is needed. TestServer only
    /// provides a port and files here; no server process is started on it.
    /// </summary>
    [Fact]
    public void Bots_with_nothing_listening_at_the_address_say_so_and_end_with_exit_code_1()
    {
        using var folder = new TempFolder();
        var server = new TestServer(folder);
        using var bots = BolvaneProcess.Start(folder.Path, server.Home, "--bots", "2", "--connect", $"127.0.0.1:{server.Port}", "--settings", server.SettingsPath);

        Assert.True(bots.WaitForExit(), bots.Output);
        Assert.Equal(1, bots.ExitCode);
        foreach (var bot in new[] { "bot1", "bot2" })
            Assert.Contains($"BotHost::Run: {bot} left the server: Oups: Can't connect to server", bots.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The command line alone is at fault, so the run needs no server, settings or signal and must
    /// name the missing option.
    /// </summary>
    [Fact]
    public void Bots_without_a_server_to_join_are_refused_with_exit_code_1()
    {
        using var folder = new TempFolder();
        using var bots = BolvaneProcess.Start(folder.Path, "--bots", "2");

        Assert.True(bots.WaitForExit(), bots.Output);
        Assert.Equal(1, bots.ExitCode);
        Assert.Contains("--bots needs --connect", bots.Output, StringComparison.Ordinal);
    }
}
