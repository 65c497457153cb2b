using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bolvane.Bench.Cost;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Profile;
using Bolvane.Game.Settings;

namespace Bolvane.Bench.Load;

/// <summary>
/// A dedicated server and bot clients in one process over LiteNetLib on 127.0.0.1, as the desktop program
/// makes them: the server world in batch mode hosts from a configuration file through the game scene; each
/// bot world loads the game scene, connects once it is built and plays through a bot brain. Every world
/// has a manual clock advanced by one frame time per <see cref="Step"/>, so game time is frames / 60.
/// </summary>
public sealed class LoadWorlds : IDisposable
{
    public const string DefaultMap = "Frost";
    public const float FrameTime = 1f / 60;

    private readonly List<(World World, ManualClock Clock, CountingTransport Transport)> bots = [];
    private readonly ManualClock serverClock = new();
    private readonly string folder;
    private readonly Stopwatch serverWatch = new();

    private readonly string map;
    private readonly Action<BotBrain>? configure;

    public LoadWorlds(int botCount, string map = DefaultMap, Action<BotBrain>? configure = null)
    {
        this.map = map;
        this.configure = configure;
        folder = Path.Combine(Path.GetTempPath(), "bolvane-load-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var port = FreeUdpPort();
        var configPath = Path.Combine(folder, "server.cfg");
        File.WriteAllText(configPath, $"[Server]\nname = Load bench\nport = {port}\ncapacity = {botCount}\nmapTime = 3600\nroundTime = 120\nmaxPing = 300\n[Map]\nname = {map}\n");
        var settings = BenchServer.Settings();
        CountingTransport? transport = null;
        Server = BenchServer.Create(settings, configPath, serverClock, ServerLog, w => transport = new CountingTransport(w));
        ServerTransport = transport!;
        // The server hosts from its first frames; the bots connect once it listens.
        var before = ThreadCpu.LiteNetThreads();
        for (var i = 0; i < 10; i++) StepServer();
        Thread.Sleep(50);
        ServerThreads = [.. ThreadCpu.LiteNetThreads().Except(before)];

        for (var i = 1; i <= botCount; i++) bots.Add(CreateBot("Bot" + i.ToString(CultureInfo.InvariantCulture), port, settings, i + 1));
    }

    public World Server { get; }

    /// <summary>The threads the server's LiteNetLib started, whose time its frame time leaves out.</summary>
    public IReadOnlyList<int> ServerThreads { get; }

    public CountingTransport ServerTransport { get; }

    public LoadLogSink ServerLog { get; } = new();

    public LoadLogSink BotLog { get; } = new();

    public IEnumerable<CountingTransport> BotTransports => bots.Select(b => b.Transport);

    /// <summary>Every bot's brain, once its game scene is built.</summary>
    public IEnumerable<BotBrain> Brains =>
        bots.SelectMany(b => b.World.AllObjects()).Select(go => go.GetComponent<BotBrain>()).OfType<BotBrain>();

    /// <summary>The server's registry: every bot's player once it greeted (the server's own is never in it).</summary>
    public SkirmPlayerList ServerRegistry =>
        Server.AllObjects().First(go => go.Name == GameScene.RegistryName).GetComponent<SkirmPlayerList>()!;

    public SkirmGameManager ServerManager =>
        Server.AllObjects().First(go => go.Name == SkirmPlayer.GameManagerName).GetComponent<SkirmGameManager>()!;

    /// <summary>Real time of the server's last <see cref="World.Step"/>.</summary>
    public TimeSpan LastServerStep => serverWatch.Elapsed;

    /// <summary>Every bot in a team and alive on the server.</summary>
    public bool AllPlaying(int botCount)
    {
        var players = ServerRegistry.Get();
        return players.Count == botCount && players.TrueForAll(p => p.GetTeam() != Team.Spectator && !p.IsDead());
    }

    /// <summary>Every bot in a team on the server, alive or not.</summary>
    public bool AllJoined(int botCount)
    {
        var players = ServerRegistry.Get();
        return players.Count == botCount && players.TrueForAll(p => p.GetTeam() != Team.Spectator);
    }

    /// <summary>One frame: the server, then every bot.</summary>
    public void Step()
    {
        StepServer();
        StepBots();
    }

    /// <summary>One frame of every bot alone (the server stepped apart, on another thread in the packing run).</summary>
    public void StepBots()
    {
        foreach (var (world, clock, _) in bots)
        {
            clock.Advance(FrameTime);
            world.Step();
        }
    }

    /// <summary>Steps until every bot plays, at most <paramref name="maxFrames"/> frames, sleeping a little each one so packets move.</summary>
    public void WarmUp(int botCount, int maxFrames)
    {
        for (var frame = 0; !AllPlaying(botCount); frame++)
        {
            if (frame >= maxFrames)
                throw new TimeoutException($"The bots were not all playing after {frame} frames: {ServerRegistry.GetCount()} registered, {ServerRegistry.Get().Count(p => !p.IsDead())} alive; first errors: {string.Join(" | ", ServerLog.FirstErrors.Concat(BotLog.FirstErrors))}");
            Step();
            Thread.Sleep(1);
        }
    }

    public void ResetCounts()
    {
        ServerTransport.Reset();
        foreach (var t in BotTransports) t.Reset();
        ServerLog.Reset();
        BotLog.Reset();
    }

    public void Dispose()
    {
        foreach (var (world, _, _) in bots) world.Dispose();
        bots.Clear();
        Server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>One frame of the server alone, timed into <see cref="LastServerStep"/>.</summary>
    public void StepServer()
    {
        serverClock.Advance(FrameTime);
        serverWatch.Restart();
        Server.Step();
        serverWatch.Stop();
    }

    /// <summary>As the desktop's bot host makes one: in-memory preferences with the nick, the game scene, a brain in it.</summary>
    private (World, ManualClock, CountingTransport) CreateBot(string nick, int port, GameSettings settings, int seed)
    {
        var clock = new ManualClock();
        var world = new World(nick.ToLowerInvariant(), clock: clock, seed: seed, log: new Log(BotLog));
        world.Preferences = new PreferenceStore();
        Preferences.SetPlayerName(world, nick);
        settings.Install(world);
        var transport = new CountingTransport(world);
        GameScene.Register(world, world.Log);
        var connected = false;
        world.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != GameScene.Name) return;
            var brain = new GameObject(world, "BotBrain").AddComponent<BotBrain>();
            configure?.Invoke(brain);
            // Only the first build connects: a reloaded scene after a lost session stays at the menu.
            if (connected) return;
            connected = true;
            if (world.Singletons.Get<Config>() is { } config) config.serverData.map = map;
            var manager = SessionManager(world);
            manager.Transport = transport;
            manager.networkAddress = "127.0.0.1";
            manager.networkPort = port;
            if (!manager.StartClient()) throw new InvalidOperationException($"{nick} did not start its client");
        };
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        return (world, clock, transport);
    }

    private static SkirmNetworkManager SessionManager(World world) =>
        world.AllObjects().Select(go => go.GetComponent<SkirmNetworkManager>()).First(m => m is not null)!;

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
