using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Profile;

namespace Bolvane.Game.ServerList;

/// <summary>
/// The server browser. On its first start it loads the configuration; a dedicated server (batch mode)
/// then hosts straight from the loaded description, anywhere else the browser fills its map lists and
/// shows itself. Every widget is wired by the scene and may be missing: a missing one is left alone.
/// </summary>
public sealed partial class MenuServersList : Component
{
    /// <summary>The first item of the map filter: no filter.</summary>
    public const string AllMaps = "All";

    public Filter filter = Filter.None;

    /// <summary>Gets the connection address, port and connection limit, and starts the client or the host.</summary>
    public SkirmNetworkManager? networkManager;

    /// <summary>The LAN discovery this browser asks with and a LAN host answers with.</summary>
    public SkirmNetworkDiscovery? discovery;

    /// <summary>Shows (forward) and hides (reverse) the browser panel.</summary>
    public Tween? tweenerMenuServer;

    /// <summary>Shows and hides the create-game dialog.</summary>
    public Tween? tweenerMenuServerCreate;

    /// <summary>The create-game dialog's choice to host for the local network only.</summary>
    public Toggle? toggleLocalNetwork;

    /// <summary>The status line above the rows.</summary>
    public Label? message;

    /// <summary>Create-game dialog: the server name.</summary>
    public InputField? gameComment;

    /// <summary>Create-game dialog: the join password.</summary>
    public InputField? gamePassword;

    /// <summary>The template of one row.</summary>
    public string? serverItem;

    /// <summary>The parent of the rows.</summary>
    public Grid? grid;

    /// <summary>The map filter: "All", then the known maps.</summary>
    public DropDownList? popupMapList;

    /// <summary>Create-game dialog: the map to host.</summary>
    public DropDownList? popupCreateMapList;

    /// <summary>The online/LAN switch; its tweens play forward when online.</summary>
    public GameObject? buttonOnline;

    /// <summary>The current page and the page count.</summary>
    public Label? pageLabel;

    /// <summary>The current page, from 0; kept across refreshes.</summary>
    public int page;

    public int countPerPage = 100;

    /// <summary>Every server known from the last refresh.</summary>
    public List<HarbexEntry>? serversList;

    /// <summary>What the rows show: <see cref="serversList"/> itself, sorted in place, or a filtered copy.</summary>
    public List<HarbexEntry>? serversListFiltered;

    /// <summary>A refresh or a row rebuild is in progress.</summary>
    public bool updating;

    public bool sortPlayersAsc = true;

    public bool sortLocationAsc = true;

    public string filteredMap = AllMaps;

    /// <summary>
    /// Set by a start that hosts at once (the command line's host): once the configuration is loaded it is
    /// called with the description instead of the browser showing itself.
    /// </summary>
    public Func<MenuServersList, HarbexEntry, bool>? hostOnStart;

    /// <summary>Asks a listed server (address, game port) for its status; the answer comes back through <see cref="OnStatus"/>.</summary>
    public Action<string, int>? askStatus;

    protected override void Start()
    {
        World.Log.Info("MenuServerList::Start");
        // The discovery component is ours to start: it opens no socket until asked to advertise or discover,
        // and a dedicated server never hands it to the session manager, so it never answers a request.
        discovery ??= GetComponent<SkirmNetworkDiscovery>();
        Setup();
        if (World.Singletons.Get<Config>() is not { } config)
        {
            World.Log.Error("MenuServerList::Start: the scene has no configuration loader: nothing loaded");
            return;
        }
        // A session started before the browser came up (a join from the command line) owns the description,
        // and the browser has nothing to show over it: the configuration waits for the browser's next start.
        if (networkManager?.IsNetworkActive == true)
        {
            World.Log.Info("MenuServerList::Start: a session is already under way: the browser stays hidden");
            return;
        }
        if (config.loaded)
        {
            config.configData.CopyTo(config.serverData);
            // A dedicated server comes back here only once it has stopped: it shows nothing and hosts no more.
            if (!World.Application.IsBatchMode) OpenOrHost(config);
            return;
        }
        config.Load((ended, map, progress) =>
        {
            World.Log.Info($"MenuServerList.Start(): config.Load({ended}, {map}, {progress})");
            if (progress >= 100)
            {
                var batch = World.Application.IsBatchMode;
                World.Log.Info("MenuServerList.Start(): batchMode = " + batch);
                if (batch)
                {
                    StartHost(config.serverData);
                }
                else
                {
                    OpenOrHost(config);
                }
            }
            World.Log.Info("MenuServerList.Start(): config loaded");
        });
    }

    /// <summary>An empty server list, the create-game map choice wired to the current map, and the online/LAN switch set.</summary>
    public void Setup()
    {
        serversList = [];
        if (discovery is not null)
        {
            // Discovery answers land straight in the browser's list.
            discovery.serversList = serversList;
            if (!World.Application.IsBatchMode && networkManager is not null) networkManager.discovery ??= discovery;
        }
        popupCreateMapList?.OnChange.Add(OnCreateMapChanged);
        PlaySwitch(World.Singletons.Get<Config>()?.isLocal == true);
    }

    /// <summary>True while the browser panel is up or coming in.</summary>
    public bool IsOpen => tweenerMenuServer is { } t && t.GameObject.ActiveSelf && t.Direction == TweenDirection.Forward && (t.IsPlaying || t.Factor > 0);

    /// <summary>The map filter gets "All" and the known maps; the create-game list gets the maps, the first selected.</summary>
    public void UpdateMapList()
    {
        var maps = World.Singletons.Get<MapManager>()?.maps ?? [];
        if (popupMapList is not null)
        {
            popupMapList.Items = [AllMaps, .. maps];
            popupMapList.Value = filteredMap;
        }
        if (popupCreateMapList is null) return;
        popupCreateMapList.Items = [.. maps];
        if (maps.Count > 0) popupCreateMapList.Select(0);
    }

    /// <summary>Plays the browser panel in from its start and refreshes the servers.</summary>
    public void Show()
    {
        ShowNickname();
        if (tweenerMenuServer is not null)
        {
            tweenerMenuServer.GameObject.SetActive(true);
            tweenerMenuServer.ResetToBeginning();
            tweenerMenuServer.PlayForward();
        }
        OnUpdateServers();
        Cloud.Of(World)?.ShowInterstitial();
    }

    /// <summary>Hides the browser and the dialogs over it.</summary>
    public void Hide()
    {
        HidePanel(tweenerMenuServer);
        HidePanel(tweenerMenuServerCreate);
        HidePanel(tweenerPasswordPrompt);
        awaitingPassword = null;
    }

    /// <summary>The browser's back button: the title screen.</summary>
    public void OnBackToTitle() => World.Scenes.LoadScene(Bolvane.Game.Ui.UITitle.TitleSceneIndex);

    private void OpenOrHost(Config config)
    {
        if (hostOnStart is { } host)
        {
            hostOnStart = null;
            host(this, config.serverData);
            return;
        }
        Open();
    }

    /// <summary>Through the Ui, which owns the screens, when there is one.</summary>
    private void Open()
    {
        if (networkManager?.ui is { } ui) ui.Show(Bolvane.Game.Ui.UiState.MenuServerList, "none");
        else
        {
            UpdateMapList();
            Show();
        }
    }

    protected override void OnDisable()
    {
        updating = false;
        SetStatus("");
    }

    /// <summary>
    /// The dedicated server: the description's port, one connection more than its capacity (for the server's
    /// own client, whose player is switched off) and a host. A server that cannot host has nothing to do, so
    /// it quits rather than idle.
    /// </summary>
    private void StartHost(HarbexEntry data)
    {
        if (networkManager is null)
        {
            World.Log.Error("MenuServerList::StartHost: no session manager: no server started");
            return;
        }
        networkManager.networkPort = data.port;
        networkManager.maxConnections = data.capacity + 1;
        if (networkManager.StartHost())
        {
            World.Log.Info($"MenuServerList::StartHost: hosting '{data.name}' on port {networkManager.Server?.ListeningPort} for {data.capacity} players, map {data.map}");
            return;
        }
        World.Log.Error($"MenuServerList::StartHost: the host did not start on port {data.port}: quitting");
        World.Application.Quit();
    }

    private void OnCreateMapChanged(string value)
    {
        if (string.IsNullOrEmpty(value)) return;
        if (World.Singletons.Get<MapManager>() is { } maps) maps.current = value;
        if (World.Singletons.Get<Config>() is { } config) config.serverData.map = value;
    }
}
