using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Ui;

/// <summary>
/// The in-game menu: four pages (the scoreboard, the server page with the map change, the control
/// settings and the leaderboards), one shown at a time. While the scoreboard is shown it is refilled
/// every frame, so rows come and go as players join, leave, die or change team.
/// </summary>
public sealed class MenuInGame : Component
{
    public const string NopeTitle = "Nope !";
    public const string NopeText = "You need to run a server to be able to change a map !";

    public SkirmGameManager? gameManager;

    /// <summary>The rows of each team, in order; their number is the most a team can show.</summary>
    public readonly List<UiStatItem> statsTerro = [];
    public readonly List<UiStatItem> statsCounter = [];

    public Label? terroScore;
    public Label? counterScore;

    /// <summary>The player's own stored nickname; submitting it asks for the change.</summary>
    public InputField? nameLabel;

    /// <summary>The player's own kills and deaths over every game on this machine.</summary>
    public Label? record;

    public const string NoRecordText = "Your kills and deaths are not kept on this machine";

    public GameObject? stats;
    public GameObject? rcon;
    public GameObject? controls;
    public GameObject? leaderboards;

    /// <summary>The page buttons, lit for the page shown.</summary>
    public readonly List<(GameObject Page, Button Tab)> tabs = [];

    public DropDownList? mapsPopupList;

    public Tween? tweener;

    public static readonly Color TabColor = new(0.18f, 0.2f, 0.26f, 0.92f);
    public static readonly Color TabShownColor = new(0.55f, 0.42f, 0.16f, 1f);

    /// <summary>The page shown, or null before the first.</summary>
    public GameObject? Shown => Pages().FirstOrDefault(p => p?.ActiveSelf == true);

    /// <summary>Shows <paramref name="buttonGo"/> if it is one of the pages and hides the other three.</summary>
    public void ShowMenu(GameObject? buttonGo)
    {
        SyncMaps();
        foreach (var page in Pages()) page?.SetActive(page == buttonGo);
        foreach (var (page, tab) in tabs)
        {
            tab.NormalColor = page == buttonGo ? TabShownColor : TabColor;
        }
    }

    /// <summary>The page the menu opens on.</summary>
    public void ShowStats()
    {
        ShowMenu(stats);
        // The stored nickname; a player who never chose one plays under the name this game gave them.
        if (nameLabel is { IsFocused: false })
        {
            var stored = World.Preferences.GetString(Preferences.playerKey);
            nameLabel.Value = stored.Length > 0 ? stored : gameManager?.players?.GetLocalPlayer()?.Name ?? "";
        }
    }

    public void UpdateScore()
    {
        if (gameManager is null) return;
        if (terroScore is not null) terroScore.Text = gameManager.GetScore(Team.Terro).ToString(CultureInfo.InvariantCulture);
        if (counterScore is not null) counterScore.Text = gameManager.GetScore(Team.Counter).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the team's rows from the registry (most kills first); rows beyond its players are hidden.</summary>
    public void UpdateTeam(Team team)
    {
        var players = gameManager?.players?.Get(team);
        var rows = team == Team.Terro ? statsTerro : statsCounter;
        for (var i = 0; i < rows.Count; i++)
        {
            var player = players is not null && i < players.Count ? players[i] : null;
            rows[i].GameObject.SetActive(player is not null);
            if (player is not null) rows[i].UpdateStatus(player);
        }
    }

    /// <summary>On the server, restarts on the chosen map after the usual delay; a client is told it cannot.</summary>
    public void OnChangeMap()
    {
        if (gameManager is { IsServer: true } manager)
        {
            var map = mapsPopupList?.Value;
            if (string.IsNullOrEmpty(map)) return;
            manager.Restart(map, SkirmGameManager.RestartDelay);
            return;
        }
        gameManager?.ui?.box?.Show(UIMessageType.Info, NopeTitle, NopeText);
    }

    /// <summary>The nickname field's submit: the controller checks the length and asks the server.</summary>
    public void OnChangeName(string name) => gameManager?.OnChangeNameButton(name);

    protected override void Start()
    {
        SyncMaps();
    }

    protected override void Update()
    {
        SyncMaps();
        if (gameManager is not { IsActiveAndEnabled: true } || stats?.ActiveSelf != true) return;
        UpdateScore();
        UpdateTeam(Team.Terro);
        UpdateTeam(Team.Counter);
        UpdateRecord();
    }

    /// <summary>The statistics the cloud glue keeps, as the record label's text.</summary>
    public void UpdateRecord()
    {
        if (record is null) return;
        record.Text = Cloud.Of(World)?.Statistics is { } s ? RecordText(s.kills.Get(), s.deaths.Get()) : NoRecordText;
    }

    public static string RecordText(int kills, int deaths) =>
        "All your games: " + kills.ToString(CultureInfo.InvariantCulture) + (kills == 1 ? " kill, " : " kills, ")
        + deaths.ToString(CultureInfo.InvariantCulture) + (deaths == 1 ? " death" : " deaths");

    /// <summary>The map manager's own list (the configuration's rotation replaces it when read), the current map chosen first.</summary>
    private void SyncMaps()
    {
        if (mapsPopupList is null || World.Singletons.Get<MapManager>() is not { } maps || ReferenceEquals(mapsPopupList.Items, maps.maps)) return;
        mapsPopupList.Items = maps.maps;
        if (maps.maps.Count > 0 && !maps.maps.Contains(mapsPopupList.Value))
            mapsPopupList.Value = maps.maps.Contains(maps.current) ? maps.current : maps.maps[0];
    }

    private GameObject?[] Pages() => [stats, rcon, controls, leaderboards];
}
