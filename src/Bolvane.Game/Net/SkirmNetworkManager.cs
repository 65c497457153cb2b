using System.Globalization;
using System.Numerics;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.ServerList;
using Bolvane.Game.Ui;
using Bolvane.Net;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Net;

/// <summary>
/// The game's session manager: announces and withdraws a server in the list service, tells every client
/// the server's description before anything is spawned there, greets the server from a client, makes a
/// player entity for every greeting the server takes, and brings a client whose session ended back to the
/// main scene, through a message box that says why unless the player left on purpose.
/// </summary>
public sealed class SkirmNetworkManager : NetworkManager
{
    public const string Oups = "Oups";
    public const string Nope = "Nope !";
    public const string ConnectionLostText = "Can't connect to server, or connection was lost !\n\nThe server is maybe down or behind a router...";
    public const string ConnectionLostInGameText = "The connection to the server was lost !\n\nThe server may have stopped, or the network is down...";
    public const string WrongPasswordText = "Wrong password !";
    public const string ServerFullText = "Server is full !";

    /// <summary>The box text of a connection the server refused for a reason of its own.</summary>
    public static string RefusedText(string why) => "The server refused the connection: " + LogText.Line(why);
    public const string HighPingKickText = "You were kicked from the server: your ping was too high !";
    public const string KickedText = "You were kicked from the server !";

    /// <summary>The box text of a high-ping kick, with the ping the server was told and its limit.</summary>
    public static string HighPingKickTextOf(int pingMs, int limitMs) =>
        HighPingKickText + "\n\nYour ping: " + pingMs + " ms, the server's limit: " + limitMs + " ms";
    public const string ServerClosedText = "The server closed the game !";

    /// <summary>
    /// The box text of a join whose connection was lost right after connecting on every try: the
    /// connection-lost text, then how many tries and how the last one ended.
    /// </summary>
    public static string JoinLostText(int tries, string reason) =>
        ConnectionLostText + "\n\nLost right after connecting, " + tries + " times in a row: " + LogText.Line(reason);

    /// <summary>How long a refused or kicked connection stays open so the reason reaches the client first.</summary>
    public const float RefusalGrace = 1f;

    /// <summary>How long a quitting server waits for its clients to leave after telling them it closes.</summary>
    public const float ClosingGrace = 1f;

    /// <summary>Seconds a new connection has to greet before the server closes it; until then it is sent nothing but the description.</summary>
    public float greetingTimeout = 5f;

    /// <summary>
    /// Seconds before each new try of a join whose connection was lost right after connecting, before the
    /// greeting was answered; one try per entry, then the box says why.
    /// </summary>
    public float[] joinRetryDelays = [0.5f, 1f, 2f];

    /// <summary>The match controller; whether it is active tells whether a game runs.</summary>
    public SkirmGameManager? gameManager;

    /// <summary>The Ui, for its message box.</summary>
    public Ui.Ui? ui;

    /// <summary>The template spawned for each greeting.</summary>
    public string playerTemplate = "Player";

    /// <summary>The scene reloaded when a client's session ends.</summary>
    public int mainSceneIndex = MapManager.MainSceneIndex;

    /// <summary>The join password this client sends with its greeting; never logged.</summary>
    public string password = "";

    /// <summary>The LAN discovery a LAN host answers with and a stopping server stops; set by the server browser.</summary>
    public ILanDiscovery? discovery;

    /// <summary>Answers status queries on the game port while a server runs; set by the scene.</summary>
    public ServerStatusResponder? statusResponder;

    private readonly Dictionary<NetConnection, float> refused = [];
    private bool gameRan;
    private (string Title, string Text)? ending;
    private bool lost;
    private bool quitting;
    private bool stopAsked;
    private float? closingDeadline;
    private bool connected;
    private bool joined;
    private int joinRetries;
    private float? retryAt;
    private string? lostBecause;

    /// <summary>Raised when this peer's client part has stopped, with how it ended, before the box or the reload.</summary>
    public event Action<ClientSessionEnd>? ClientEnded;

    /// <summary>The version of this build, which a server's must equal.</summary>
    public string OwnVersion => World.Singletons.Get<Config>()?.configData.version ?? Config.BuiltInVersion;

    /// <summary>True while a quitting server waits for its clients to leave.</summary>
    public bool IsClosing => closingDeadline is not null;

    /// <summary>The box text of a client whose version is not the server's.</summary>
    public static string VersionMismatchText(string mine, string theirs) =>
        "Your client version (" + mine + ") is not compatible with this server version (" + theirs + ")\n\nPlease update your client (or server)";

    protected override void Awake()
    {
        World.Singletons.Claim(this);
        if (World.Singletons.Get<ClientJoinPassword>() is { } given) password = given.Value;
    }

    protected override void Start() => World.Log.Info("SkirmNetworkManager::Start");

    /// <summary>
    /// Remembers whether the match controller runs (the layer switches it off before it reports a stopped
    /// client), stops a client whose session the server ended, closes refused connections once their grace
    /// is over and stops a quitting server once its clients are gone.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Client?.IsConnected == true) gameRan = gameManager?.IsActiveAndEnabled == true;
        if (Client?.LocalPlayer is not null && !joined)
        {
            joined = true;
            joinRetries = 0;
        }
        if (retryAt is { } at && World.Time >= at) RetryJoin();
        if (stopAsked)
        {
            stopAsked = false;
            StopClient();
        }
        if (closingDeadline is { } deadline && (World.Time >= deadline || RemoteConnections() == 0))
        {
            closingDeadline = null;
            StopHost();
        }
        if (refused.Count == 0) return;
        foreach (var (connection, until) in refused.ToArray())
        {
            if (World.Time < until && connection.IsConnected) continue;
            refused.Remove(connection);
            Server?.Disconnect(connection);
        }
    }

    protected override void OnDestroy()
    {
        // Torn down with the world (a dedicated server stopped by a signal): a last word, as far as it goes.
        if (Server?.IsActive == true && closingDeadline is null) TellClientsClosing();
        base.OnDestroy();
        World.Singletons.Release(this);
    }

    /// <summary>
    /// Leaves the game on purpose. A client stops and goes back to the main scene without a box; a server
    /// tells its clients it is closing and stops once they have left or <see cref="ClosingGrace"/> is over.
    /// </summary>
    public void Quit()
    {
        if (Server?.IsActive == true)
        {
            if (closingDeadline is not null) return;
            var told = TellClientsClosing();
            World.Log.Info($"SkirmNetworkManager::Quit: closing the server, {told} clients told");
            if (told == 0) StopHost();
            else closingDeadline = World.Time + ClosingGrace;
            return;
        }
        if (retryAt is not null)
        {
            // Quit while waiting to try the join again: no more tries, and nothing to tell.
            retryAt = null;
            joinRetries = 0;
            RaiseClientEnded(new ClientSessionEnd(null, null, false));
            ReloadMainScene();
            return;
        }
        if (Client?.IsActive != true) return;
        quitting = true;
        StopClient();
    }

    /// <summary>On the server: tells the connection why it is let go, then closes it after <see cref="RefusalGrace"/>.</summary>
    public void Kick(NetConnection connection, string reason)
    {
        if (Server is not { IsActive: true } server || !connection.IsConnected || refused.ContainsKey(connection)) return;
        if (connection.IsLocal)
        {
            World.Log.Warning($"SkirmNetworkManager::Kick: {connection.Id}: the server's own client stays");
            return;
        }
        World.Log.Info($"SkirmNetworkManager::Kick: {connection.Id}: {LogText.Line(reason)}");
        server.Send(connection, new KickMessage { reason = reason });
        refused[connection] = World.Time + RefusalGrace;
    }

    protected override void OnStartServer()
    {
        World.Log.Info("SkirmNetworkManager::OnStartServer");
        // One connection more than the players it admits, so one client too many is told the server is full.
        Server!.MaxConnections = maxConnections + 1;
        Server.HoldNewConnections = true;
        Server.ReadyTimeout = greetingTimeout;
        closingDeadline = null;
        Adapter()?.RegisterServer();
        // Only a host the player chose to keep on the LAN answers; a listed server is found through the list.
        if (World.Singletons.Get<Config>()?.isLocal == true) discovery?.AdvertiseServer();
        Server.RegisterHandler<CreatePlayerMessage>(OnCreatePlayer);
        statusResponder?.Attach(Server);
    }

    protected override void OnStopServer()
    {
        World.Log.Info("SkirmNetworkManager::OnStopServer");
        refused.Clear();
        closingDeadline = null;
        Adapter()?.DeregisterServer();
        discovery?.StopDiscovery();
        statusResponder?.Detach();
    }

    /// <summary>A client is let in: before anything is spawned there it learns the server's description.</summary>
    protected override void OnServerAccept(NetConnection connection)
    {
        if (connection.IsLocal) return;
        Server!.Send(connection, ServerDescriptionMessage.Of(ServerData()));
    }

    protected override void OnServerConnect(NetConnection connection) => World.Log.Info("SkirmNetworkManager::OnServerConnect");

    protected override void OnServerDisconnect(NetConnection connection)
    {
        World.Log.Info("SkirmNetworkManager::OnServerDisconnect");
        refused.Remove(connection);
    }

    protected override void OnStartClient()
    {
        ending = null;
        lost = false;
        quitting = false;
        gameRan = false;
        stopAsked = false;
        connected = false;
        joined = false;
        lostBecause = null;
        var client = Client!;
        client.Disconnected += reason => lostBecause = reason;
        client.RegisterHandler<ServerDescriptionMessage>(OnServerDescription);
        client.RegisterHandler<JoinRefusedMessage>(OnJoinRefused);
        client.RegisterHandler<KickMessage>(OnKicked);
        client.RegisterHandler<ServerClosingMessage>(OnServerClosing);
    }

    protected override void OnClientConnect()
    {
        World.Log.Info("SkirmNetworkManager::OnClientConnect");
        connected = true;
        Client!.Send(new CreatePlayerMessage
        {
            name = Preferences.GetPlayerName(World),
            country = World.Singletons.Get<Config>()?.ipInfo.country ?? "",
            password = password,
        });
    }

    protected override void OnClientDisconnect()
    {
        lost = true;
        // Refused before any greeting: the box says what the server said.
        if (Client?.RefusedBecause is { } why) ending ??= why == NetServer.FullRefusal ? (Nope, ServerFullText) : (Nope, RefusedText(why));
        World.Log.Info($"SkirmNetworkManager::OnClientDisconnect(isActiveAndEnabled: {IsActiveAndEnabled}, isNetworkActive: {IsNetworkActive})");
    }

    protected override void OnStopClient()
    {
        var running = gameRan || gameManager?.IsActiveAndEnabled == true;
        World.Log.Info($"SkirmNetworkManager::OnStopClient: gameManager = {running}");
        gameRan = false;
        var joinLost = JoinLost(running);
        if (joinLost && joinRetries < joinRetryDelays.Length && !GameObject.IsDestroyed && !GameObject.IsDestroyPending)
        {
            var delay = joinRetryDelays[joinRetries++];
            retryAt = World.Time + delay;
            World.Log.Warning($"SkirmNetworkManager::OnStopClient: the connection was lost right after connecting ({LogText.Line(lostBecause ?? "closed")}): trying again in {delay.ToString(CultureInfo.InvariantCulture)} s (try {joinRetries + 1} of {joinRetryDelays.Length + 1})");
            return;
        }
        var box = joinLost ? (Oups, JoinLostText(joinRetries + 1, lostBecause ?? "closed")) : Ending(running);
        if (joinLost) World.Log.Warning($"SkirmNetworkManager::OnStopClient: the connection was lost right after connecting {joinRetries + 1} times in a row: giving up");
        ending = null;
        joinRetries = 0;
        RaiseClientEnded(new ClientSessionEnd(box?.Title, box?.Text, running));
        if (box is { } b) ShowBoxThenReload(b.Title, b.Text, null);
        else ReloadMainScene();
    }

    protected override void OnClientError(int code)
    {
        World.Log.Info($"SkirmNetworkManager::OnClientError: error: {code}");
        ShowBoxThenReload(Oups, ConnectionLostText, () => base.OnClientError(code));
    }

    /// <summary>
    /// True when the connection was made and then lost before the greeting was answered, with nothing said
    /// by the server and nobody leaving on purpose: the transport lost it in the moment it connected.
    /// </summary>
    private bool JoinLost(bool running) =>
        connected && lost && !joined && !running && !quitting && ending is null && Client is { IsHost: false, RefusedBecause: null };

    /// <summary>The join lost right after connecting is tried again from this same scene.</summary>
    private void RetryJoin()
    {
        retryAt = null;
        if (IsNetworkActive) return;
        World.Log.Info($"SkirmNetworkManager::RetryJoin: connecting to {networkAddress}:{networkPort} again");
        if (StartClient() || Client?.IsActive == true) return;
        World.Log.Error("SkirmNetworkManager::RetryJoin: the client did not start");
        joinRetries = 0;
        RaiseClientEnded(new ClientSessionEnd(Oups, ConnectionLostText, false));
        ShowBoxThenReload(Oups, ConnectionLostText, null);
    }

    private void RaiseClientEnded(ClientSessionEnd end)
    {
        try
        {
            ClientEnded?.Invoke(end);
        }
        catch (Exception ex)
        {
            World.Log.Error($"SkirmNetworkManager::OnStopClient: {ex}");
        }
    }

    /// <summary>
    /// The box a stopped client shows, or null for none: the reason the server gave or a refused version
    /// first; nothing when the player quit, or when this peer ended a running game itself (a host's own
    /// client); otherwise the connection failed or was lost, before or during a game.
    /// </summary>
    private (string Title, string Text)? Ending(bool running)
    {
        if (ending is { } told) return told;
        if (quitting || (running && !lost)) return null;
        return running ? (Oups, ConnectionLostInGameText) : (Oups, ConnectionLostText);
    }

    /// <summary>On the server: a client introduced itself; its player entity is made unless the password is wrong or the server is full.</summary>
    private void OnCreatePlayer(NetConnection connection, CreatePlayerMessage message)
    {
        var server = Server!;
        if (connection.PlayerObject is not null || refused.ContainsKey(connection))
        {
            World.Log.Warning($"SkirmNetworkManager::OnCreatePlayer: {connection.Id} greeted again: ignored");
            return;
        }
        // The server's own client is the server itself.
        if (!connection.IsLocal && !JoinPassword.Admits(ServerData().password, message.password))
        {
            World.Log.Warning($"SkirmNetworkManager::OnCreatePlayer: {connection.Id}, name: {LogText.Line(message.name)}: wrong password, refused");
            Refuse(connection, WrongPasswordText);
            return;
        }
        var capacity = ServerData().capacity;
        if (!connection.IsLocal && Admitted() >= capacity)
        {
            World.Log.Warning($"SkirmNetworkManager::OnCreatePlayer: {connection.Id}, name: {LogText.Line(message.name)}: the server is full ({capacity} players), refused");
            Refuse(connection, ServerFullText);
            return;
        }
        var name = PlayerName.ForGreeting(message.name, World.Random, NameTaken);
        if (name != message.name) World.Log.Info($"SkirmNetworkManager::OnCreatePlayer: {connection.Id}: the name {LogText.Line(message.name)} cannot be used as it is: named {name}");
        World.Log.Info($"SkirmNetworkManager::OnCreatePlayer: {connection.Id}, name: {name}, country: {LogText.Line(message.country)}");
        var go = server.Instantiate(playerTemplate, Vector3.Zero, Quaternion.Identity);
        var player = go.GetComponent<SkirmPlayer>();
        if (player is null)
        {
            World.Log.Error($"SkirmNetworkManager::OnCreatePlayer: template '{playerTemplate}' has no SkirmPlayer");
            Engine.Core.GameObject.Destroy(go);
            return;
        }
        // Set before the spawn so the first state every client gets carries them.
        // The server keeps no name that would break a log line or hide what it says.
        player.nick.Value = name;
        player.country.Value = message.country;
        player.data = new PlayerData { team = Team.Spectator, life = 0 };
        server.SetReady(connection);
        server.SetPlayerObject(connection, go);
        if (!connection.IsLocal) gameManager?.TellClocks(connection);
    }

    // Greeted players not registered yet count too: two greetings in one frame must not share a name.
    private bool NameTaken(string name) =>
        Server!.Connections.Any(c => c.PlayerObject?.GetComponent<SkirmPlayer>() is { } p && p.nick.Value == name)
        || gameManager?.players?.Get(name) is not null;

    private void Refuse(NetConnection connection, string reason)
    {
        Server!.Send(connection, new JoinRefusedMessage { reason = reason });
        refused[connection] = World.Time + RefusalGrace;
    }

    /// <summary>
    /// The players the server holds: every connection with a player entity, registered yet or not, but for
    /// a dedicated server's own client, whose player is switched off.
    /// </summary>
    private int Admitted() =>
        Server!.Connections.Count(c => c.PlayerObject is not null && !(c.IsLocal && World.Application.IsBatchMode));

    private int RemoteConnections() => Server?.Connections.Count(c => !c.IsLocal) ?? 0;

    /// <summary>Sends the closing word to every remote client; returns how many were told.</summary>
    private int TellClientsClosing()
    {
        var server = Server!;
        var told = 0;
        foreach (var c in server.Connections.Where(c => !c.IsLocal).ToArray())
        {
            server.Send(c, new ServerClosingMessage());
            told++;
        }
        server.Transport?.Flush();
        return told;
    }

    private void OnServerDescription(ServerDescriptionMessage message)
    {
        // A host's own client plays on the description it serves.
        if (Client?.IsHost == true) return;
        var entry = message.entry;
        var mine = OwnVersion;
        if (!string.Equals(entry.version, mine, StringComparison.Ordinal))
        {
            World.Log.Warning($"SkirmNetworkManager::OnServerDescription: server version {LogText.Line(entry.version)} is not {mine}: leaving");
            End(Oups, VersionMismatchText(mine, entry.version));
            return;
        }
        if (World.Singletons.Get<Config>() is { } config) entry.CopyTo(config.serverData);
        World.Log.Info($"SkirmNetworkManager::OnServerDescription: '{LogText.Line(entry.name)}', map {LogText.Line(entry.map)}, rounds of {entry.roundTime} s, maps of {entry.mapTime} s, {entry.players}/{entry.capacity} players");
    }

    private void OnJoinRefused(JoinRefusedMessage message)
    {
        World.Log.Warning("SkirmNetworkManager::OnJoinRefused: " + LogText.Line(message.reason));
        End(Nope, message.reason);
    }

    private void OnKicked(KickMessage message)
    {
        World.Log.Warning("SkirmNetworkManager::OnKicked: " + LogText.Line(message.reason));
        End(Oups, message.reason);
    }

    private void OnServerClosing(ServerClosingMessage message)
    {
        World.Log.Info("SkirmNetworkManager::OnServerClosing");
        End(Oups, ServerClosedText);
    }

    /// <summary>The server ended this session: remember why and stop, not from inside the client's own receive loop.</summary>
    private void End(string title, string text)
    {
        ending ??= (title, text);
        stopAsked = true;
    }

    private HarbexEntry ServerData() =>
        World.Singletons.Get<Config>()?.serverData ?? gameManager?.ServerData ?? Config.BuiltInDefaults();

    private HarbexAdapter? Adapter() => World.Singletons.Get<HarbexAdapter>() ?? gameManager?.harbexAdapter;

    private void ShowBoxThenReload(string title, string text, Action? beforeReload)
    {
        // A scene going away (another scene loading, the program ending) takes its session with it: nobody is left to tell.
        if (GameObject.IsDestroyed || GameObject.IsDestroyPending || ui?.box?.GameObject is { IsDestroyed: true } or { IsDestroyPending: true })
        {
            beforeReload?.Invoke();
            return;
        }
        if (ui?.box is not { } box)
        {
            beforeReload?.Invoke();
            ReloadMainScene();
            return;
        }
        box.Show(UIMessageType.Info, title, text, _ =>
        {
            box.Hide();
            beforeReload?.Invoke();
            ReloadMainScene();
        });
    }

    private void ReloadMainScene() => World.Scenes.LoadScene(mainSceneIndex);
}
