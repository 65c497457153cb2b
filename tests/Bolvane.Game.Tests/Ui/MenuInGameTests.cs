/*
 * Exercises the in-game menu, its scoreboard and the team choice on a rig with a host and one
 * client in the same process. Tests join players or add bots, open the menu through the peer's Ui,
 * step the rig and read the labels. Labels follow the game state only when frames run, so most
 * checks come after a step; rows updated by a direct call are the exception. The helpers find a
 * peer's menu, set up bots on both peers and list the visible rows.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Profile;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Ui;

/// <summary>The in-game menu of a host and one client: pages, scoreboard rows and the map change.</summary>
public sealed class MenuInGameTests : IDisposable
{
    /// <summary>
    /// The client is there in each test, but it has a player only where the test joins one. The
    /// round and map times are long, so neither runs out in the middle of a test.
    /// </summary>
    private readonly MatchRig rig = new(clients: 1, roundTime: 600, mapTime: 6000);

    public void Dispose() => rig.Dispose();

    private static MenuInGame Menu(NetTestPeer peer) => MatchRig.Ui(peer).menuInGame!.GetComponent<MenuInGame>()!;

    /// <summary>
    /// Adds a bot and then sets team, model, kills and life on each peer's own copy, so the
    /// scoreboards agree without waiting for the values to travel. The life of 100 keeps the dead
    /// status off its row.
    /// </summary>
    private SkirmPlayer Bot(string nick, Team team, int kills = 0)
    {
        var p = rig.AddBot(nick);
        foreach (var peer in rig.Peers)
        {
            var copy = MatchRig.Player(peer, nick);
            copy.SetTeam(team, team == Team.Counter ? ModelType.CTA : ModelType.TEA);
            copy.SetKills(kills);
            copy.SetLife(100);
        }
        return p;
    }

    /// <summary>
    /// Nicks of the active rows only, in list order, so a comparison checks the sorting and the
    /// hiding together.
    /// </summary>
    private static string[] Shown(List<UiStatItem> rows) => [.. rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.nick!.Text)];

    [Fact]
    public void The_menu_opens_on_the_scoreboard_and_each_page_button_shows_its_page_alone()
    {
        rig.Join("host");
        var menu = Menu(rig.Host);
        var ui = MatchRig.Ui(rig.Host);
        // Another page is chosen first; otherwise the check below would pass even if opening the
        // menu did not go back to the scoreboard.
        menu.ShowMenu(menu.controls);
        ui.ShowMenuInGame();
        Assert.Same(menu.stats, menu.Shown);

        foreach (var (page, tab) in menu.tabs)
        {
            tab.OnClick.Invoke(tab, "test");
            // Gathers whichever of the four pages are active and expects just this one, so a page
            // left open behind it fails the test.
            Assert.Equal([page], new[] { menu.stats, menu.rcon, menu.controls, menu.leaderboards }.Where(p => p!.ActiveSelf));
            Assert.Equal(MenuInGame.TabShownColor, tab.NormalColor);
            Assert.All(menu.tabs.Where(t => t.Tab != tab), t => Assert.Equal(MenuInGame.TabColor, t.Tab.NormalColor));
        }
        Assert.Equal(4, menu.tabs.Count);
    }

    [Fact]
    public void Rows_show_each_teams_players_most_kills_first_and_hide_the_rest()
    {
        rig.Join("host");
        Bot("c-low", Team.Counter, kills: 1);
        Bot("c-high", Team.Counter, kills: 7);
        Bot("c-mid", Team.Counter, kills: 3);
        Bot("t-one", Team.Terro, kills: 2);
        // With t-one that makes seven terros, while the list has only TeamLimit rows. Those with
        // no kills compete for the remaining rows, and t-one's two kills must keep it on top.
        foreach (var i in Enumerable.Range(0, 6)) Bot("t" + i, Team.Terro);
        var menu = Menu(rig.Host);
        MatchRig.Ui(rig.Host).ShowMenuInGame();
        rig.Step();

        Assert.Equal(["c-high", "c-mid", "c-low"], Shown(menu.statsCounter));
        Assert.Equal(SkirmGameManager.TeamLimit, menu.statsTerro.Count);
        Assert.Equal(SkirmGameManager.TeamLimit, Shown(menu.statsTerro).Length);
        Assert.Equal("t-one", Shown(menu.statsTerro)[0]);
        var top = menu.statsCounter[0];
        // The row belongs to a bot, so it takes the colour for others; the empty status means
        // alive.
        Assert.Equal(("7", "0", "", UiStatItem.OtherColor), (top.score!.Text, top.deaths!.Text, top.status!.Text, top.nick!.Color));
        // Shown for a player whose country is not set; a set one gives its code in lower case, as
        // "FR" becomes "fr" in the row test below.
        Assert.Equal("??", top.flag!.Icon);
    }

    [Fact]
    public void The_scores_and_a_team_change_show_while_the_scoreboard_is_open()
    {
        var me = rig.Join("host");
        var bot = Bot("mover", Team.Counter);
        var menu = Menu(rig.Host);
        MatchRig.Ui(rig.Host).ShowMenuInGame();
        // The score array is indexed by the team's number, hence the cast. Writing to it changes
        // no label until the next step.
        rig.HostManager.score[(int)Team.Terro] = 4;
        rig.HostManager.score[(int)Team.Counter] = 9;
        rig.Step();
        Assert.Equal(("4", "9"), (menu.terroScore!.Text, menu.counterScore!.Text));
        // The host has joined but has no team yet, so it is missing from both lists until SetTeam
        // below.
        Assert.Equal(["mover"], Shown(menu.statsCounter));

        bot.SetTeam(Team.Terro, ModelType.TEB);
        me.SetTeam(Team.Counter, ModelType.CTB);
        rig.Step();
        Assert.Equal(["host"], Shown(menu.statsCounter));
        Assert.Equal(["mover"], Shown(menu.statsTerro));
    }

    /// <summary>
    /// Colour and status are separate rules: life 0 gives the dead text to anyone, but only the
    /// local player turns green or red. Others stay white, dead or alive.
    /// </summary>
    [Theory]
    [InlineData(true, 100, "", 0f, 1f, 0f)]
    [InlineData(true, 0, UiStatItem.DeadText, 1f, 0f, 0f)]
    [InlineData(false, 0, UiStatItem.DeadText, 1f, 1f, 1f)]
    [InlineData(false, 40, "", 1f, 1f, 1f)]
    public void A_row_is_green_or_red_for_the_local_player_and_white_for_others(bool local, int life, string status, float r, float g, float b)
    {
        var me = rig.Join("host");
        me.SetTeam(Team.Counter, ModelType.CTA);
        var other = Bot("other", Team.Counter);
        var player = local ? me : other;
        player.SetLife(life);
        player.country.Value = "FR";
        // The row is taken straight from the list and updated by hand, with the menu closed and no
        // frame stepped, so what it shows comes from this one call.
        var row = Menu(rig.Host).statsCounter[0];

        row.UpdateStatus(player);

        Assert.Equal(status, row.status!.Text);
        Assert.Equal("fr", row.flag!.Icon);
        Assert.All(new[] { row.nick, row.status, row.score, row.deaths, row.ping }, l => Assert.Equal(new Bolvane.Engine.Core.Color(r, g, b), l!.Color));
        Assert.Equal(local, row.localMark!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_absent_player_is_warned_about_and_leaves_the_row_as_it_was()
    {
        rig.Join("host");
        var row = Menu(rig.Host).statsCounter[0];
        // A marker text: if a missing player cleared the row or was written into it, this would be
        // gone.
        row.nick!.Text = "kept";
        row.UpdateStatus(null);
        Assert.Equal("kept", row.nick.Text);
        Assert.Contains("UiStatItem::UpdateStatus: player is null", rig.Host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_host_changes_the_map_after_the_delay_and_a_client_is_told_it_cannot()
    {
        rig.Join("host");
        rig.Join("alice", rig.Clients[0]);
        var hostMenu = Menu(rig.Host);
        var clientMenu = Menu(rig.Clients[0]);
        MatchRig.Ui(rig.Host).ShowMenuInGame();
        MatchRig.Ui(rig.Clients[0]).ShowMenuInGame();
        rig.Step();
        Assert.Equal(MatchRig.Maps, hostMenu.mapsPopupList!.Items);

        clientMenu.mapsPopupList!.Value = "C";
        // On the client this only opens the message box, which is up at once, before any step.
        clientMenu.OnChangeMap();
        var box = MatchRig.Ui(rig.Clients[0]).box!;
        Assert.True(box.IsShown());
        Assert.Equal((MenuInGame.NopeTitle, MenuInGame.NopeText), (box.title!.Text, box.text!.Text));
        // Frames enough for a request to reach the host, had the client sent one; without them the
        // next check would prove little.
        rig.Step(5);
        Assert.False(rig.HostManager.IsRestarting());

        hostMenu.mapsPopupList.Value = "B";
        hostMenu.OnChangeMap();
        // The restart is announced at once, but the map changes only after RestartDelay. The extra
        // half second below leaves time for both peers to load it.
        Assert.True(rig.HostManager.IsRestarting());
        rig.Seconds(SkirmGameManager.RestartDelay + 0.5f);
        Assert.All(rig.Peers, p => Assert.Equal("B", p.World.Singletons.Get<MapManager>()!.current));
    }

    [Fact]
    public void The_name_field_shows_the_players_name_and_asks_for_a_change_on_enter()
    {
        rig.Join("host");
        rig.Join("alice", rig.Clients[0]);
        var menu = Menu(rig.Clients[0]);
        MatchRig.Ui(rig.Clients[0]).ShowMenuInGame();
        Assert.Equal("alice", menu.nameLabel!.Value);

        // Three characters are one short of the minimum. The refusal is in the client's chat
        // without a step, so it does not wait for the server.
        menu.nameLabel.OnSubmit.Invoke("abc", menu.nameLabel, "test");
        Assert.Equal("[00FF00][INFO]: 4 chars minimum[-]", MatchRig.Ui(rig.Clients[0]).chatTextListBox!.Lines[^1]);
        menu.nameLabel.OnSubmit.Invoke("alicia", menu.nameLabel, "test");
        // An accepted name has to travel, so the host's registry is polled until it knows the new
        // one.
        Assert.True(rig.StepUntil(() => MatchRig.Registry(rig.Host).Get("alicia") is not null), "the new name did not reach the server");
    }

    [Fact]
    public void The_team_choice_counts_follow_players_who_join_while_it_is_open()
    {
        rig.Join("host");
        var ui = MatchRig.Ui(rig.Host);
        // Joining leads to the team choice. Until a team is picked the host counts for neither
        // side, which is why the first count is 0.
        Assert.Equal(UiState.MenuChooseTeam, ui.uiState);
        rig.Step();
        var counters = ui.menuChooseTeam!.Transform.Find(TeamChoiceScreen.BoxName + "/" + TeamChoiceScreen.CounterCountName)!.GameObject.GetComponent<Bolvane.Engine.Ui.Label>()!;
        Assert.Equal("0 / 5 players", counters.Text);

        Bot("c1", Team.Counter);
        Bot("c2", Team.Counter);
        Bot("t1", Team.Terro);
        // One frame is enough for the open screen to take in the three bots; it is not closed and
        // opened again.
        rig.Step();

        Assert.Equal("2 / 5 players", counters.Text);
        Assert.Contains("[FF0000]2 counters[-] and [00FF00]1 terros[-]", ui.menuChooseTeamLabel!.Text, StringComparison.Ordinal);
        Assert.StartsWith("Test server\n\n", ui.menuChooseTeamLabel.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_scoreboard_page_shows_the_players_own_record_over_every_game()
    {
        rig.Join("host");
        var menu = Menu(rig.Host);
        MatchRig.Ui(rig.Host).ShowMenuInGame();
        rig.Step(2);
        // With no Cloud object in the world there is no record to read, so the page shows its
        // fixed text instead of zeros.
        Assert.Equal(MenuInGame.NoRecordText, menu.record!.Text);

        var cloud = new GameObject(rig.Host.World, "Cloud").AddComponent<Cloud>();
        // An empty record now exists, so zeros replace the fixed text although no kill or death
        // has been counted.
        cloud.games = new LocalGamesService(rig.Host.World);
        rig.Step(2);
        Assert.Equal("All your games: 0 kills, 0 deaths", menu.record.Text);
        cloud.AddKill();
        cloud.AddDeath();
        cloud.AddDeath();
        rig.Step(1);

        // One kill is written in the singular, while 0 and 2 take the plural.
        Assert.Equal("All your games: 1 kill, 2 deaths", menu.record.Text);
    }
}
