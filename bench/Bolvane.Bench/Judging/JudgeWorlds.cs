using System.Globalization;
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Profile;
using Bolvane.Game.Settings;
using Bolvane.Net.Transport.InProcess;

namespace Bolvane.Bench.Judging;

/// <summary>
/// A dedicated server on a shipped map and client worlds, made as the load run makes them (the server in
/// batch mode hosting from a configuration file through the game scene, each client loading the game scene
/// and connecting), but over the in-process network and with nobody playing: the set-up places the players
/// and the benchmark hands the server the commands a client sent. Every world has a manual clock advanced
/// by 1/60 s a frame.
/// </summary>
public sealed class JudgeWorlds : IDisposable
{
    public const float FrameTime = 1f / 60;

    /// <summary>The round trip the server sees for every client: a near server's.</summary>
    public const double RoundTrip = 0.05;

    private const int Port = 7000;

    private readonly InProcessNetwork network = new();
    private readonly ManualClock serverClock = new();
    private readonly ReplayTransport serverTransport;
    private readonly List<JudgeClient> clients = [];
    private readonly GameSettings settings;
    private readonly string map;
    private readonly string folder;
    private (string Nick, Vector3 At, float Yaw)[] places = [];

    public JudgeWorlds(string map, int capacity)
    {
        this.map = map;
        folder = Path.Combine(Path.GetTempPath(), "bolvane-judge-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var configPath = Path.Combine(folder, "server.cfg");
        // Rounds that outlast the benchmark: a restart would put everybody back at the spawns.
        File.WriteAllText(configPath, $"[Server]\nname = Judge bench\nport = {Port}\ncapacity = {capacity}\nmapTime = 360000\nroundTime = 36000\nmaxPing = 300\n[Map]\nname = {map}\n");
        settings = BenchServer.Settings();
        serverTransport = new ReplayTransport(network, RoundTrip);
        Server = BenchServer.Create(settings, configPath, serverClock, ServerLog, _ => serverTransport);
        Step(10);
        if (serverTransport.ServerEnd is not { IsRunning: true }) throw new InvalidOperationException("The server did not start: " + string.Join(" | ", ServerLog.FirstErrors));
    }

    public World Server { get; }

    public JudgeLogSink ServerLog { get; } = new();

    public JudgeLogSink ClientLog { get; } = new();

    public SkirmPlayerList ServerRegistry => Registry(Server);

    public SkirmGameManager ServerManager => Manager(Server);

    public IEnumerable<World> Worlds => clients.Select(c => c.World).Prepend(Server);

    /// <summary>The server's copy of the player of that nickname.</summary>
    public SkirmPlayer OnServer(string nick) => ServerRegistry.Get(nick) ?? throw new InvalidOperationException("The server has no player " + nick);

    /// <summary>A client that connects, joins the team of <paramref name="look"/> and is alive on the server before this returns.</summary>
    public void Join(string nick, string look)
    {
        var client = CreateClient(nick);
        clients.Add(client);
        var connections = serverTransport.ServerEnd!.Connections.Count;
        StepUntil(() => serverTransport.ServerEnd.Connections.Count > connections && Registry(client.World).GetLocalPlayer() is not null && ServerRegistry.Get(nick) is not null, nick + " registered");
        client.Connection = serverTransport.ServerEnd.Connections[^1];
        using (client.World.Enter()) Manager(client.World).OnChooseTeam(look);
        StepUntil(() => OnServer(nick).IsAlive() && Registry(client.World).GetLocalPlayer()!.IsAlive(), nick + " alive");
    }

    /// <summary>Players of that nickname where they are wanted (feet, facing yaw in degrees), on every peer and in the server's snapshots.</summary>
    public void Place(params (string Nick, Vector3 At, float Yaw)[] places)
    {
        this.places = places;
        // The server places them, as at a spawn: a client that moved itself so far would be put back.
        using (Server.Enter())
        {
            foreach (var (nick, at, yaw) in places)
                OnServer(nick).GetComponent<SkirmNetworkTransform>()!.Teleport(at, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, 0));
        }
        StepUntil(() => places.All(p => Worlds.All(w => Registry(w).Get(p.Nick) is { } copy && Flat(copy.Transform.Position - p.At) < 0.05f)),
            () => "players placed: " + string.Join("; ", places.Select(p => p.Nick + " at " + p.At + ": " + string.Join(", ", Worlds.Select(w => w.Name + " " + Registry(w).Get(p.Nick)?.Transform.Position)))));
        // A second of snapshots of the bodies where they stand now.
        Step(60);
    }

    /// <summary>Throws unless every placed player is alive and still stands where it was placed, on the server.</summary>
    public void CheckPlaces()
    {
        foreach (var (nick, at, _) in places)
        {
            var player = OnServer(nick);
            if (!player.IsAlive() || Flat(player.Transform.Position - at) > 0.05f)
                throw new InvalidOperationException($"JudgeWorlds: {nick} is {(player.IsAlive() ? "alive" : "dead")} at {player.Transform.Position} on the server, placed at {at}");
        }
    }

    /// <summary>The client's own player of that nickname.</summary>
    public SkirmPlayer Own(string nick) => Registry(ClientOf(nick).World).GetLocalPlayer()!;

    /// <summary>The client's match controller.</summary>
    public SkirmGameManager ManagerOf(string nick) => Manager(ClientOf(nick).World);

    /// <summary>What the client of that nickname sends while <paramref name="send"/> runs, kept and not sent.</summary>
    public IReadOnlyList<byte[]> Capture(string nick, Action send)
    {
        var client = ClientOf(nick);
        using (client.World.Enter()) return client.Transport.ClientEnd!.Capture(send);
    }

    /// <summary>The payloads handed to the server as from the client of that nickname, as its transport's poll hands them over.</summary>
    public void Deliver(string nick, IReadOnlyList<byte[]> payloads) => Deliver(ClientOf(nick).Connection, payloads);

    /// <summary>The server's number for the connection of that nickname's client.</summary>
    public int ConnectionOf(string nick) => ClientOf(nick).Connection;

    public void Deliver(int connection, IReadOnlyList<byte[]> payloads)
    {
        using var scope = Server.Enter();
        var end = serverTransport.ServerEnd!;
        for (var i = 0; i < payloads.Count; i++) end.Deliver(connection, payloads[i]);
    }

    /// <summary>Every world one frame, the server first, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            serverClock.Advance(FrameTime);
            Server.Step();
            foreach (var c in clients)
            {
                c.Clock.Advance(FrameTime);
                c.World.Step();
            }
        }
    }

    public void Dispose()
    {
        foreach (var c in clients) c.World.Dispose();
        clients.Clear();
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

    public static SkirmPlayerList Registry(World world) =>
        world.AllObjects().First(go => go.Name == GameScene.RegistryName).GetComponent<SkirmPlayerList>()!;

    public static SkirmGameManager Manager(World world) =>
        world.AllObjects().First(go => go.Name == SkirmPlayer.GameManagerName).GetComponent<SkirmGameManager>()!;

    /// <summary>Steps until the condition holds; throws, with the first errors logged, when it does not within <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 60 * 30) => StepUntil(condition, () => what, maxFrames);

    private void StepUntil(Func<bool> condition, Func<string> what, int maxFrames = 60 * 30)
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame >= maxFrames)
                throw new TimeoutException($"JudgeWorlds: no {what()} after {frame} frames; first errors: {string.Join(" | ", ServerLog.FirstErrors.Concat(ClientLog.FirstErrors))}");
            Step();
        }
    }

    private JudgeClient ClientOf(string nick) => clients.Find(c => c.Nick == nick) ?? throw new InvalidOperationException("No client " + nick);

    /// <summary>As the desktop's bot host makes one, without the brain: in-memory preferences with the nick, the game scene.</summary>
    private JudgeClient CreateClient(string nick)
    {
        var clock = new ManualClock();
        var world = new World(nick.ToLowerInvariant(), clock: clock, seed: clients.Count + 2, log: new Log(ClientLog));
        world.Preferences = new PreferenceStore();
        Preferences.SetPlayerName(world, nick);
        settings.Install(world);
        var transport = new ReplayTransport(network, RoundTrip);
        GameScene.Register(world, world.Log);
        var connected = false;
        world.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != GameScene.Name || connected) return;
            connected = true;
            if (world.Singletons.Get<Config>() is { } config) config.serverData.map = map;
            var manager = SessionManager(world);
            manager.Transport = transport;
            manager.networkAddress = "127.0.0.1";
            manager.networkPort = Port;
            if (!manager.StartClient()) throw new InvalidOperationException($"{nick} did not start its client");
        };
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        return new JudgeClient(nick, world, clock, transport);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static SkirmNetworkManager SessionManager(World world) =>
        world.AllObjects().Select(go => go.GetComponent<SkirmNetworkManager>()).First(m => m is not null)!;
}
