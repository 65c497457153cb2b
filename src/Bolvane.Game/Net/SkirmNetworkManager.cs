using System.Numerics;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.ServerList;
using Bolvane.Game.Ui;
using Bolvane.Net;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Net;

/// <summary>
/// The game's session manager: announces and withdraws a server in the list service, greets the server
/// from a client, makes a player entity for every greeting the server takes, and brings a client whose
/// session ended back to the main scene (through a message box when no game had run).
/// </summary>
public sealed class SkirmNetworkManager : NetworkManager
{
    public const string Oups = "Oups";
    public const string Nope = "Nope !";
    public const string ConnectionLostText = "Can't connect to server, or connection was lost !\n\nThe server is maybe down or behind a router...";
    public const string WrongPasswordText = "Wrong password !";

    /// <summary>How long a refused connection stays open so the refusal reaches the client first.</summary>
    public const float RefusalGrace = 1f;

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
    private string? refusal;
    private bool stopAsked;

    protected override void Awake()
    {
        if (World.Singletons.Get<ClientJoinPassword>() is { } given) password = given.Value;
    }

    protected override void Start() => World.Log.Info("SkirmNetworkManager::Start");

    /// <summary>
    /// Remembers whether the match controller runs (the layer switches it off before it reports a stopped
    /// client), stops a client the server refused, and closes refused connections once their grace is over.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Client?.IsConnected == true) gameRan = gameManager?.IsActiveAndEnabled == true;
        if (stopAsked)
        {
            stopAsked = false;
            StopClient();
        }
        if (refused.Count == 0) return;
        foreach (var (connection, deadline) in refused.ToArray())
        {
            if (World.Time < deadline && connection.IsConnected) continue;
            refused.Remove(connection);
            Server?.Disconnect(connection);
        }
    }

    protected override void OnStartServer()
    {
        World.Log.Info("SkirmNetworkManager::OnStartServer");
        Adapter()?.RegisterServer();
        // Only a host the player chose to keep on the LAN answers; a listed server is found through the list.
        if (World.Singletons.Get<Config>()?.isLocal == true) discovery?.AdvertiseServer();
        Server!.RegisterHandler<CreatePlayerMessage>(OnCreatePlayer);
        statusResponder?.Attach(Server);
    }

    protected override void OnStopServer()
    {
        World.Log.Info("SkirmNetworkManager::OnStopServer");
        refused.Clear();
        Adapter()?.DeregisterServer();
        discovery?.StopDiscovery();
        statusResponder?.Detach();
    }

    protected override void OnServerConnect(NetConnection connection) => World.Log.Info("SkirmNetworkManager::OnServerConnect");

    protected override void OnServerDisconnect(NetConnection connection)
    {
        World.Log.Info("SkirmNetworkManager::OnServerDisconnect");
        refused.Remove(connection);
    }

    protected override void OnStartClient()
    {
        refusal = null;
        gameRan = false;
        stopAsked = false;
        Client!.RegisterHandler<JoinRefusedMessage>(OnJoinRefused);
    }

    protected override void OnClientConnect()
    {
        World.Log.Info("SkirmNetworkManager::OnClientConnect");
        Client!.Send(new CreatePlayerMessage
        {
            name = Preferences.GetPlayerName(World),
            country = World.Singletons.Get<Config>()?.ipInfo.country ?? "",
            password = password,
        });
    }

    protected override void OnClientDisconnect() =>
        World.Log.Info($"SkirmNetworkManager::OnClientDisconnect(isActiveAndEnabled: {IsActiveAndEnabled}, isNetworkActive: {IsNetworkActive})");

    protected override void OnStopClient()
    {
        var running = gameRan || gameManager?.IsActiveAndEnabled == true;
        World.Log.Info($"SkirmNetworkManager::OnStopClient: gameManager = {running}");
        gameRan = false;
        if (refusal is { } reason)
        {
            refusal = null;
            ShowBoxThenReload(Nope, reason, null);
        }
        else if (running) ReloadMainScene();
        else ShowBoxThenReload(Oups, ConnectionLostText, null);
    }

    protected override void OnClientError(int code)
    {
        World.Log.Info($"SkirmNetworkManager::OnClientError: error: {code}");
        ShowBoxThenReload(Oups, ConnectionLostText, () => base.OnClientError(code));
    }

    /// <summary>On the server: a client introduced itself; its player entity is made unless the join password is wrong.</summary>
    private void OnCreatePlayer(NetConnection connection, CreatePlayerMessage message)
    {
        var server = Server!;
        if (connection.PlayerObject is not null || refused.ContainsKey(connection))
        {
            World.Log.Warning($"SkirmNetworkManager::OnCreatePlayer: {connection.Id} greeted again: ignored");
            return;
        }
        // The server's own client is the server itself.
        if (!connection.IsLocal && !JoinPassword.Admits(ServerPassword(), message.password))
        {
            World.Log.Warning($"SkirmNetworkManager::OnCreatePlayer: {connection.Id}, name: {message.name}: wrong password, refused");
            server.Send(connection, new JoinRefusedMessage { reason = WrongPasswordText });
            refused[connection] = World.Time + RefusalGrace;
            return;
        }
        World.Log.Info($"SkirmNetworkManager::OnCreatePlayer: {connection.Id}, name: {message.name}, country: {message.country}");
        var go = server.Instantiate(playerTemplate, Vector3.Zero, Quaternion.Identity);
        var player = go.GetComponent<SkirmPlayer>();
        if (player is null)
        {
            World.Log.Error($"SkirmNetworkManager::OnCreatePlayer: template '{playerTemplate}' has no SkirmPlayer");
            Engine.Core.GameObject.Destroy(go);
            return;
        }
        // Set before the spawn so the first state every client gets carries them.
        player.nick.Value = message.name;
        player.country.Value = message.country;
        player.data = new PlayerData { team = Team.Spectator, life = 0 };
        server.SetPlayerObject(connection, go);
    }

    private void OnJoinRefused(JoinRefusedMessage message)
    {
        World.Log.Warning("SkirmNetworkManager::OnJoinRefused: " + message.reason);
        refusal = message.reason;
        // Not from inside the client's own receive loop.
        stopAsked = true;
    }

    private string ServerPassword() =>
        World.Singletons.Get<Config>()?.serverData.password ?? gameManager?.ServerData.password ?? "";

    private HarbexAdapter? Adapter() => World.Singletons.Get<HarbexAdapter>() ?? gameManager?.harbexAdapter;

    private void ShowBoxThenReload(string title, string text, Action? beforeReload)
    {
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
