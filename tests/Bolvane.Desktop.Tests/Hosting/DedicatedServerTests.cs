using System.Net;
using System.Net.Sockets;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed class DedicatedServerTests
{
    private const int SigTerm = 15;

    [SkippableFact]
    public void Batch_mode_with_a_configuration_file_hosts_the_match_until_stopped()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        var port = FreeUdpPort();
        var config = folder.File("server.cfg");
        File.WriteAllText(config, $"[Server]\nname = Loopback test\nport = {port}\ncapacity = 3\nmapTime = 900\nroundTime = 120\nmaxPing = 300\n[Map]\nname = Frost\n");
        // No list service for a test server: an empty address switches its client off.
        var settings = folder.File("test.settings.json");
        File.WriteAllText(settings, "{ \"listServiceAddress\": \"\" }");
        var logFile = folder.File("server.log");
        var home = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = folder.Path, ["XDG_DATA_HOME"] = folder.Path, ["HOME"] = folder.Path };

        using var bolvane = BolvaneProcess.Start(folder.Path, home, "--batchmode", "--config", config, "--settings", settings, "--log", logFile);

        Assert.True(bolvane.WaitForOutput("SkirmPlayer:OnStartClient: server is in batch mode, disabling server local player"), bolvane.Output);
        bolvane.Signal(SigTerm);
        Assert.True(bolvane.WaitForExit(), "the program did not stop:\n" + bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);

        var lines = File.ReadAllLines(logFile).ToList();
        string[] inOrder =
        [
            "Config.Load: loading configuration file: " + config,
            "Config.Load: Server configuration found, version: 1.0, capacity: 3",
            $"NetServer::Start: listening on port {port}",
            "SkirmNetworkManager::OnStartServer",
            "SkirmNetworkManager::OnClientConnect",
            $"DedicatedServerStart::StartHost: hosting 'Loopback test' on port {port} for 3 players, map Frost",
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

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
