using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Net.Transport.LiteNet;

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

    [SkippableFact]
    public void A_dedicated_server_admits_a_client_with_its_join_password_and_tells_a_wrong_one_so()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are checked on Linux");
        using var folder = new TempFolder();
        var port = FreeUdpPort();
        var password = Guid.NewGuid().ToString("N");
        var config = folder.File("server.cfg");
        File.WriteAllText(config, $"[Server]\nname = Loopback test\nport = {port}\ncapacity = 3\npassword = {password}\nmapTime = 900\nroundTime = 120\nmaxPing = 300\n[Map]\nname = Frost\n");
        var settings = folder.File("test.settings.json");
        File.WriteAllText(settings, "{ \"listServiceAddress\": \"\" }");
        var home = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = folder.Path, ["XDG_DATA_HOME"] = folder.Path, ["HOME"] = folder.Path };
        using var bolvane = BolvaneProcess.Start(folder.Path, home, "--batchmode", "--config", config, "--settings", settings);
        Assert.True(bolvane.WaitForOutput("disabling server local player"), bolvane.Output);

        using var dana = new LoopbackClient("Dana", port, password);
        using var eve = new LoopbackClient("Eve", port, password + "x");
        Assert.True(LoopbackClient.StepUntil(() => dana.PlayerCount == 1 && eve.Log.Contains("SkirmNetworkManager::OnJoinRefused: Wrong password !"), dana, eve), dana.Log + "\n" + eve.Log + "\n" + bolvane.Output);
        Assert.True(bolvane.WaitForOutput(", name: Dana, country: "), bolvane.Output);

        bolvane.Signal(SigTerm);
        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);
        Assert.DoesNotContain("name: Eve, country", bolvane.Output, StringComparison.Ordinal);
        Assert.Contains("name: Eve: wrong password, refused", bolvane.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(password, bolvane.Output, StringComparison.Ordinal);
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>A game scene in the test's process that joins a server on 127.0.0.1 through its session manager.</summary>
    private sealed class LoopbackClient : IDisposable
    {
        private readonly ManualClock clock = new();
        private readonly CaptureLogSink capture = new();
        private readonly World world;

        public LoopbackClient(string nick, int port, string password)
        {
            world = new World(nick, clock: clock, seed: 1, log: new Log(capture));
            using (world.Enter())
            {
                GameSettings.Load(null, world.Log).Install(world);
                GameScene.Register(world, world.Log);
                world.Preferences.SetString(SkirmPlayer.PlayerNameKey, nick);
                world.Scenes.LoadScene(MapManager.MainSceneIndex);
            }
            Step();
            var manager = world.AllObjects().Select(go => go.GetComponent<SkirmNetworkManager>()).Single(m => m is not null)!;
            manager.Transport = new LiteNetTransport { ListenAddress = "127.0.0.1" };
            manager.networkAddress = "127.0.0.1";
            manager.networkPort = port;
            manager.password = password;
            manager.StartClient();
        }

        public string Log => string.Join('\n', capture.Entries.Select(e => e.Message));

        /// <summary>The players this client has registered.</summary>
        public int PlayerCount => world.AllObjects().Select(go => go.GetComponent<SkirmPlayerList>()).Single(r => r is not null)!.Get().Count;

        /// <summary>Steps the clients a frame at a time until the condition holds or the program's patience runs out.</summary>
        public static bool StepUntil(Func<bool> condition, params LoopbackClient[] clients)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(30)) return false;
                foreach (var c in clients) c.Step();
                Thread.Sleep(5);
            }
            return true;
        }

        public void Dispose() => world.Dispose();

        private void Step()
        {
            clock.Advance(1f / 60);
            world.Step();
        }
    }
}
