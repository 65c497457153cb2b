using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Game.Weapons;
using Bolvane.Net;
using Bolvane.Net.Testing;
using Bolvane.Net.Transport.InProcess;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Tests.Support;

/// <summary>
/// The game scene wired on every peer of a cluster (controller, registry, maps A, B and C, Ui, camera
/// rig) and players made by the server for connections, or for nobody (bots the host sees as others).
/// </summary>
public sealed class MatchRig : IDisposable
{
    /// <summary>
    /// Inside this class the name hides the PlayerTemplate type of Game.Content, which is why
    /// RegisterTemplates qualifies that type. Players are instantiated by this text whichever
    /// template was registered.
    /// </summary>
    public const string PlayerTemplate = "Player";
    public const string DeathEffect = "DeathEffect";
    /// <summary>
    /// Has the form a record text key must have, 24 upper-case hexadecimal digits; the key below
    /// likewise has its required 32 characters.
    /// </summary>
    public const string RecordTextKey = "0123456789ABCDEF01234567";
    public const string SecureValueKey = "0123456789abcdefghijklmnopqrstuv";
    public static readonly string[] Maps = ["A", "B", "C"];

    /// <summary>The centre of the one wall standing on every map of the rig, six units long along z.</summary>
    public static readonly Vector3 Wall = new(0, 1.5f, -15);

    private readonly NetTestCluster cluster;

    public MatchRig(int clients = 0, int roundTime = 120, int mapTime = 900, float frameTime = 1f / 60, NetTestTransport transport = NetTestTransport.InProcess, bool movingPlayers = false, bool shippedPlayer = false)
    {
        // The callback runs for each peer's world, so all peers get the same maps, templates and
        // scene. FrameTime is set before the host starts.
        cluster = new NetTestCluster(transport, world => Setup(world, roundTime, mapTime, movingPlayers, shippedPlayer)) { FrameTime = frameTime };
        Host = cluster.StartHost();
        if (clients > 0) cluster.AddConnectedClients(clients);
        Step();
    }

    public NetTestPeer Host { get; }

    public IReadOnlyList<NetTestPeer> Clients => cluster.Clients;

    /// <summary>
    /// The host comes first, then the clients.
    /// </summary>
    public IEnumerable<NetTestPeer> Peers => cluster.Clients.Prepend(Host);

    public NetTestCluster Cluster => cluster;

    public SkirmGameManager HostManager => Manager(Host);

    public static SkirmGameManager Manager(NetTestPeer peer) => Find<SkirmGameManager>(peer, SkirmPlayer.GameManagerName);

    public static GameUi Ui(NetTestPeer peer) => Find<GameUi>(peer, "UiRoot");

    public static SkirmPlayerList Registry(NetTestPeer peer) => Find<SkirmPlayerList>(peer, "Players");

    public static CameraController Camera(NetTestPeer peer) => Find<CameraController>(peer, "Camera");

    /// <summary>This peer's copy of the player with that nickname.</summary>
    public static SkirmPlayer Player(NetTestPeer peer, string nick) =>
        Registry(peer).Get(nick) ?? throw new InvalidOperationException($"{peer} has no player {nick}");

    /// <summary>
    /// Works for players of the template built in RegisterTemplates, whose body is a RecordingBody;
    /// the cast throws for any other kind of body.
    /// </summary>
    public static RecordingBody Body(SkirmPlayer player) => (RecordingBody)player.body!;

    /// <summary>A player for the connection (the host's own when null), registered on every peer before it returns.</summary>
    public SkirmPlayer Join(string nick, NetTestPeer? peer = null)
    {
        var server = Host.Server!;
        // Remote connections are in the order the clients connected; join clients in that order.
        var connection = peer is null ? server.LocalConnection! : server.Connections.First(c => !c.IsLocal && c.PlayerObject is null);
        var go = server.Instantiate(PlayerTemplate, Vector3.Zero, Quaternion.Identity);
        // The nickname is set before the player goes out to the peers, because it is what
        // WaitForEveryone looks up in their registries.
        go.GetComponent<SkirmPlayer>()!.nick.Value = nick;
        server.SetPlayerObject(connection, go);
        WaitForEveryone(nick);
        // The copy returned lives in the joining peer's world, not the server's, so a test acts on
        // it as that client would. For the server's copy, ask Player with the Host.
        var own = Player(peer ?? Host, nick);
        if (!own.IsLocalPlayer) throw new InvalidOperationException($"{nick} is not {peer}'s own player: join clients in the order they connected.");
        return own;
    }

    /// <summary>
    /// A player for the one remote connection that has none, a raw client outside the rig (a forger):
    /// registered on every peer of the rig before it returns, as the server's copy.
    /// </summary>
    public SkirmPlayer GiveRawPlayer(string nick)
    {
        var server = Host.Server!;
        // Single throws unless exactly one remote connection lacks a player, so give the rig's own
        // clients theirs first.
        var connection = server.Connections.Single(c => !c.IsLocal && c.PlayerObject is null);
        var go = server.Instantiate(PlayerTemplate, Vector3.Zero, Quaternion.Identity);
        go.GetComponent<SkirmPlayer>()!.nick.Value = nick;
        server.SetPlayerObject(connection, go);
        WaitForEveryone(nick);
        return Player(Host, nick);
    }

    /// <summary>A player owned by no connection: every peer sees it as somebody else's.</summary>
    public SkirmPlayer AddBot(string nick)
    {
        var server = Host.Server!;
        var go = server.Instantiate(PlayerTemplate, Vector3.Zero, Quaternion.Identity);
        go.GetComponent<SkirmPlayer>()!.nick.Value = nick;
        // Spawn assigns no connection, unlike SetPlayerObject, so the player is local to nobody,
        // the host included.
        server.Spawn(go);
        WaitForEveryone(nick);
        return Player(Host, nick);
    }

    /// <summary>
    /// A fair hit as the shooter's client reports one: the hit, then the shot at the victim's chest. The server's
    /// copy of the shooter stands two units from the victim first, so that a pistol reaches with its full damage.
    /// </summary>
    public void Shoot(NetTestPeer from, string shooter, string victim, int damage)
    {
        var (shooterOnHost, victimOnHost) = (Player(Host, shooter), Player(Host, victim));
        shooterOnHost.Transform.Position = victimOnHost.Transform.Position + new Vector3(2, 0, 0);
        Manager(from).CmdHit(shooterOnHost.NetId, victimOnHost.NetId, damage);
        SkirmPlayer.CmdShootCall.Send(Player(from, shooter), victimOnHost.Transform.Position + Vector3.UnitY);
    }

    /// <summary>
    /// A client that joins the game now; give it a player with <see cref="Join"/>. Over the in-process
    /// transport <paramref name="from"/> is the address the server sees for it ("IP:port").
    /// </summary>
    public NetTestPeer AddClient(string? from = null)
    {
        if (from is null) return cluster.AddConnectedClients(1)[0];
        var network = cluster.Transport as InProcessNetwork ?? throw new InvalidOperationException("Only the in-process transport takes an address for a client.");
        var before = network.ClientAddress;
        network.ClientAddress = from;
        try
        {
            return cluster.AddConnectedClients(1)[0];
        }
        finally
        {
            network.ClientAddress = before;
        }
    }

    /// <summary>A client that leaves: its world goes, and the server lets its player go on the next steps.</summary>
    public void RemoveClient(NetTestPeer peer) => cluster.RemoveClient(peer);

    public void Step(int frames = 1) => cluster.Step(frames);

    /// <summary>
    /// Rounds up to whole frames, so at least the time asked for passes, give or take a thousandth
    /// of a frame. That allowance absorbs float error: at 1/60 a frame, 0.5 s may divide to
    /// slightly over 30 and must still give 30 frames, while 0.51 s gives 30.6 and so 31.
    /// </summary>
    public void Seconds(float seconds) => cluster.Step((int)MathF.Ceiling(seconds / cluster.FrameTime - 1e-3f));

    /// <summary>
    /// Returns false when the frames run out, without throwing, so the caller has to check the
    /// result.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => cluster.StepUntil(condition, maxFrames);

    public void Dispose() => cluster.Dispose();

    /// <summary>
    /// Registration reaches the peers over several frames, so a player is handed out only once
    /// every registry, the host's included, can find it. Nicknames must be unique within a rig: an
    /// earlier player of the same name would satisfy the wait at once.
    /// </summary>
    private void WaitForEveryone(string nick)
    {
        if (!cluster.StepUntil(() => Peers.All(p => Registry(p).Get(nick) is not null)))
            throw new TimeoutException($"{nick} did not register everywhere.");
    }

    /// <summary>
    /// Takes the first object of that name and only then asks for the component. A missing object
    /// throws here, but a missing component comes back as null despite the return type.
    /// </summary>
    private static T Find<T>(NetTestPeer peer, string name) where T : class =>
        peer.World.AllObjects().First(go => go.Name == name).GetComponent<T>()!;

    /// <summary>
    /// Order matters: settings, configuration, maps and templates are all in place before the scene
    /// that relies on them is loaded.
    /// </summary>
    private static void Setup(World world, int roundTime, int mapTime, bool movingPlayers, bool shippedPlayer)
    {
        new GameSettings { RecordTextKey = RecordTextKey, SecureValueKey = SecureValueKey }.Install(world);
        var config = new GameObject(world, "Config").AddComponent<Config>();
        config.serverData = Config.BuiltInDefaults();
        config.serverData.name = "Test server";
        // Has to be one of the names in Maps, since only those are registered.
        config.serverData.map = "A";
        config.serverData.roundTime = roundTime;
        config.serverData.mapTime = mapTime;

        var maps = Maps.Select(MapOf).ToList();
        MapScenes.Register(world, maps);
        RegisterTemplates(world, movingPlayers, shippedPlayer);
        // The builder runs when the scene is loaded, not here, so it can count on everything
        // registered before the load.
        world.Scenes.Register("Game", MapManager.MainSceneIndex, (w, _) => BuildGameScene(w, maps));
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        world.Step();
    }

    private static void BuildGameScene(World w, List<MapData> maps)
    {
        var mapManager = new GameObject(w, "MapManager").AddComponent<MapManager>();
        mapManager.maps = [.. Maps];
        MapSpawns.AddTo(w, maps);
        var registry = new GameObject(w, "Players").AddComponent<SkirmPlayerList>();
        var holder = new GameObject(w, "PlayersHolder");
        var camera = new GameObject(w, "Camera").AddComponent<CameraController>();
        var controller = new GameObject(w, SkirmPlayer.PlayerControllerName).AddComponent<PlayerController>();
        controller.cameraController = camera;

        var go = new GameObject(w, SkirmPlayer.GameManagerName);
        // Switched off before the manager is added, so its references are filled in while the
        // object is inactive.
        go.SetActive(false);
        // Every peer builds this object for itself, and the fixed scene id is the same on all of
        // them, which identifies it as one networked object.
        go.AddComponent<NetworkIdentity>().SceneId = 1;
        var manager = go.AddComponent<SkirmGameManager>();
        manager.players = registry;
        manager.playersHolder = holder;
        manager.controller = controller;
        var ui = UiParts.Build(w, manager);
        // The message box needs a manager's Ui to belong to, so it is built after UiParts has
        // returned one.
        ui.box = BoxParts.Build(w);
        manager.ui = ui;
        manager.bloodTweener = new GameObject(w, "Blood").AddComponent<TweenAlpha>();
        manager.bloodTweener.Duration = 0.2f;
    }

    /// <summary>
    /// With <paramref name="movingPlayers"/>, a player also carries the movement synchroniser and a physical body;
    /// with <paramref name="shippedPlayer"/> it is the game's own player object, bodies, hit boxes and all.
    /// </summary>
    private static void RegisterTemplates(World world, bool movingPlayers, bool shippedPlayer)
    {
        // The shipped template brings its own parts, so movingPlayers has no effect in this case.
        if (shippedPlayer) Game.Content.PlayerTemplate.Register(world);
        else world.Templates.Register(PlayerTemplate, w =>
        {
            var root = new GameObject(w, PlayerTemplate);
            root.AddComponent<NetworkIdentity>();
            var player = root.AddComponent<SkirmPlayer>();
            var models = new GameObject("Models", root.Transform);
            var hand = new GameObject("HandR", models.Transform);
            player.models = models;
            // Replaces the visible body with one that records what it is told to show and play; it
            // still needs a real hand transform for HandR.
            player.body = new RecordingBody(hand.Transform);
            player.deathEffect = DeathEffect;
            player.inventory = root.AddComponent<Inventory>();
            // Lists every weapon in the table by its model name; the matching templates are
            // registered at the end of this method.
            player.inventory.weaponsPrefabs = [.. WeaponTable.All.Select(stats => stats.Model.ToString())];
            if (!movingPlayers) return root;
            root.AddComponent<SkirmNetworkTransform>();
            player.characterController = root.AddComponent<CharacterController>();
            return root;
        });
        // A bare named object is enough: a death can create its effect, and a test can find it by
        // name.
        world.Templates.Register(DeathEffect, w => new GameObject(w, DeathEffect));
        WeaponTemplates.Register(world);
        GrenadeTemplates.Register(world);
    }

    private static MapData MapOf(string name) => new(
        name,
        new SkyMaterial(name, Color.Blue, Color.White, Color.Gray),
        new MapSun(Vector3.Normalize(new Vector3(0.3f, -1, 0.2f)), Color.White, 1),
        new MapFog(false, Color.White, 0),
        // A wall well away from the spawns and pickups, for shots that the map stops.
        [new MapBox(MapBoxKind.Floor, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Color.Gray), new MapBox(MapBoxKind.Cover, Wall, new Vector3(1, 3, 6), Color.Gray)],
        [new Vector3(0, 0.2f, 0), new Vector3(6, 0.2f, 6)],
        [
            .. Enumerable.Range(0, 5).Select(i => new MapSpawn(Team.Counter, new Vector3(-15, 0, i * 2), 90)),
            .. Enumerable.Range(0, 5).Select(i => new MapSpawn(Team.Terro, new Vector3(15, 0, i * 2), -90)),
        ]);
}
