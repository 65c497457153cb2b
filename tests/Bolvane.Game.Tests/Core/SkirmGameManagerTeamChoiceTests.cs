/*
 * Runs the match controller's team, nickname and quit handlers on a test host and reads the result
 * from the UI state, the last chat line, the log and the player. xUnit builds a new instance of
 * the class for each test case, so the rig and its players are not shared between cases. The usual
 * path is to join a local player, call a handler on the manager, step the rig so that commands and
 * their answers are applied, then assert. What is asserted before a step is the handler's own
 * local effect; what is asserted after it includes the server's decision.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Core;

public sealed class SkirmGameManagerTeamChoiceTests : IDisposable
{
    private readonly MatchRig rig = new();

    private SkirmGameManager Manager => rig.HostManager;

    /// <summary>
    /// The type is written from Game because a bare Ui in this namespace would resolve to the
    /// namespace Bolvane.Game.Ui and not to the class.
    /// </summary>
    private Game.Ui.Ui Ui => MatchRig.Ui(rig.Host);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Joining_opens_the_team_choice_with_the_servers_name_and_the_counts()
    {
        rig.Join("me");
        Assert.Equal(UiState.MenuChooseTeam, Ui.uiState);
        // The player who has just joined is a spectator and counts for neither side. Equal counts,
        // here 0 and 0, are both shown in green.
        Assert.Equal("Test server\n\nThere is actually [00FF00]0 counters[-] and [00FF00]0 terros[-] playing on this server.\n\nChoose the right team :)", Ui.menuChooseTeamLabel!.Text);
    }

    /// <summary>
    /// The arguments come as terros, counters, but the prompt names the counters first: 2 and 3
    /// read as 3 counters in red and 2 terros in green. A tie leaves both green. One count may be
    /// 0, as in the last row; two zeros would make the method count the registry instead.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "[FF0000]3 counters[-] and [00FF00]2 terros[-]")]
    [InlineData(3, 2, "[00FF00]2 counters[-] and [FF0000]3 terros[-]")]
    [InlineData(4, 4, "[00FF00]4 counters[-] and [00FF00]4 terros[-]")]
    [InlineData(0, 1, "[FF0000]1 counters[-] and [00FF00]0 terros[-]")]
    public void The_prompt_shows_the_bigger_side_in_red(int terros, int counters, string part)
    {
        rig.Join("me");
        // The panel takes a new text only when it opens again.
        Ui.Show(UiState.None, "none");
        Manager.ChooseTeam(terros, counters);
        Assert.Contains("There is actually " + part + " playing", Ui.menuChooseTeamLabel!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Counts_of_nothing_are_taken_from_the_registry()
    {
        rig.Join("me");
        Bot("c1", Team.Counter);
        Bot("t1", Team.Terro);
        Bot("t2", Team.Terro);
        // Joining has already opened the panel with 0 and 0, so without closing it here the label
        // would keep that text and the registry's counts would not show.
        Ui.Show(UiState.None, "none");
        Manager.ChooseTeam(0, 0);
        Assert.Contains("[00FF00]1 counters[-] and [FF0000]2 terros[-]", Ui.menuChooseTeamLabel!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_player_to_choose_a_team_is_spawned_at_once_and_watched_by_the_camera()
    {
        var me = rig.Join("me");
        // The handler gets only the name of a look; the team follows from it, so TEB makes the
        // player a Terro.
        Manager.OnChooseTeam("TEB");
        // The spectator view replaces the menu at once, before any step. The HUD comes only after
        // the steps below, when the player has been spawned.
        Assert.Equal(UiState.Spectator, Ui.uiState);
        rig.Step(4);

        Assert.Equal((Team.Terro, ModelType.TEB, 100), (me.GetTeam(), me.data.modelType, me.GetLife()));
        Assert.Equal(ModelType.TEB, MatchRig.Body(me).Look);
        Assert.Equal(UiState.Hud, Ui.uiState);
        Assert.Same(me, MatchRig.Camera(rig.Host).GetTargetPlayer());
        Assert.True(me.Transform.Position.X > 10, "not at a Terro spawn point");
    }

    [Theory]
    [InlineData("TEB", "TEB")]
    [InlineData("CTA", "CTA")]
    [InlineData("Cancel", "")]
    public void The_panels_buttons_hand_their_look_to_the_team_choice(string button, string value)
    {
        rig.Join("me");
        var pressed = button switch
        {
            "TEB" => Ui.menuChooseTeamTEB,
            "CTA" => Ui.menuChooseTeamCTA,
            _ => Ui.menuChooseTeamCancel,
        };
        // Goes through the UI's pointer handling and not straight to OnChooseTeam, so the button's
        // wiring is tested too. The move must come first, because it puts the pointer over the
        // button that the press and release then act on.
        var root = pressed!.Root!;
        root.PointerMove(pressed.ScreenRect.Center);
        root.PointerDown();
        root.PointerUp();
        Assert.Contains("SkirmGameManager::OnChooseTeam: GameManager: " + value, rig.Host.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The two sides of the limit: with 4 counters the local player becomes the fifth, with 5 the
    /// choice is refused.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_team_of_five_is_full(int already, bool sent)
    {
        var me = rig.Join("me");
        for (var i = 0; i < already; i++) Bot("c" + i, Team.Counter);

        Manager.OnChooseTeam("CTA");

        // Still before any step, so this is the chooser's own check: a refusal keeps the menu open
        // and writes to the chat.
        Assert.Equal(sent ? UiState.Spectator : UiState.MenuChooseTeam, Ui.uiState);
        if (!sent) Assert.Equal("[00FF00][INFO]: Counter team is full ![-]", Ui.chatTextListBox!.Lines[^1]);
        rig.Step(4);
        // The team alone could not tell a choice that was never sent from one the server turned
        // down. The log line written by CmdSetTeam shows whether the command ran.
        Assert.Equal(sent, rig.Host.Log.Messages(LogLevel.Info).Contains("SkirmPlayer:CmdSetTeam: me"));
        Assert.Equal(sent ? Team.Counter : Team.Spectator, me.GetTeam());
    }

    [Theory]
    [InlineData(4, Team.Counter)]
    [InlineData(5, Team.Spectator)]
    public void The_server_keeps_a_team_to_five_whatever_the_chooser_counted(int already, Team after)
    {
        // CmdSetTeam is called directly, which passes by the count in OnChooseTeam and leaves the
        // server's own check as the only one that can refuse the sixth player.
        var me = rig.Join("me");
        for (var i = 0; i < already; i++) Bot("c" + i, Team.Counter);

        // Sent as by a client whose registry did not hold the others yet.
        me.CmdSetTeam(Team.Counter, ModelType.CTA);
        rig.Step(4);

        Assert.Equal(after, me.GetTeam());
        var refused = rig.Host.Log.Messages(LogLevel.Warning).Contains("SkirmPlayer:CmdSetTeam: me: the Counter team is full");
        Assert.Equal(after == Team.Spectator, refused);
        if (refused) Assert.Equal("[00FF00][INFO]: Counter team is full ![-]", Ui.chatTextListBox!.Lines[^1]);
    }

    [Fact]
    public void Two_choices_of_the_last_place_that_reach_the_server_together_seat_one()
    {
        // A rig of its own, because this case needs a second peer. The bots fill all places but
        // one, so either player alone would fit and only the pair exceeds the limit.
        using var two = new MatchRig(clients: 1);
        var me = two.Join("me");
        var you = two.Join("you", two.Clients[0]);
        for (var i = 0; i < SkirmGameManager.TeamLimit - 1; i++) two.AddBot("c" + i).SetTeam(Team.Counter, ModelType.CTA);

        // Both taken by the server in one frame, before either change is applied anywhere.
        me.CmdSetTeam(Team.Counter, ModelType.CTA);
        you.CmdSetTeam(Team.Counter, ModelType.CTB);
        two.Step(6);

        Assert.Equal(SkirmGameManager.TeamLimit, MatchRig.Registry(two.Host).GetCount(Team.Counter));
        // Whichever came second waits as a spectator, and is told.
        var left = new[] { "me", "you" }.Single(n => MatchRig.Player(two.Host, n).GetTeam() == Team.Spectator);
        Assert.Contains("SkirmPlayer:CmdSetTeam: " + left + ": the Counter team is full", two.Host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Choosing_a_look_of_ones_own_team_sends_nothing()
    {
        // CTA and CTB are both Counter looks. The handler compares teams, not looks, so changing
        // only the look ends with the chat line.
        var me = rig.Join("me");
        me.SetTeam(Team.Counter, ModelType.CTA);
        Manager.OnChooseTeam("CTB");
        Assert.Equal("[00FF00][INFO]: You already are a Counter[-]", Ui.chatTextListBox!.Lines[^1]);
        Assert.DoesNotContain("SkirmPlayer:CmdSetTeam: me", rig.Host.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// A null message means that the chat is not checked for that row. The player gets the look TEA
    /// in both rows, so only the team decides where cancelling leads.
    /// </summary>
    [Theory]
    [InlineData(Team.Spectator, UiState.MenuChooseTeam, "You need to choose a team !")]
    [InlineData(Team.Terro, UiState.MenuInGame, null)]
    public void Cancel_leaves_the_menu_only_for_a_player_with_a_team(Team team, UiState state, string? message)
    {
        var me = rig.Join("me");
        me.SetTeam(team, ModelType.TEA);
        Manager.OnChooseTeam("");
        Assert.Equal(state, Ui.uiState);
        if (message is not null) Assert.Equal("[00FF00][INFO]: " + message + "[-]", Ui.chatTextListBox!.Lines[^1]);
    }

    [Fact]
    public void Without_a_local_player_the_team_choice_logs_and_does_nothing()
    {
        // Nobody has joined, so there is no local player to find. The log is compared as a whole:
        // exactly one error from each call, in this order.
        Manager.ChooseTeam(1, 1);
        Manager.OnChooseTeam("CTA");
        Assert.Equal(["SkirmGameManager::ChooseTeam: GetLocalPlayer is null", "SkirmGameManager::OnChooseTeam: GetLocalPlayer is null"], rig.Host.Log.Messages(LogLevel.Error));
        Assert.Equal(UiState.None, Ui.uiState);
    }

    /// <summary>
    /// Both limits are inclusive: 4 and 15 pass, 3 and 16 are refused. A null refusal marks a
    /// length that is accepted.
    /// </summary>
    [Theory]
    [InlineData(3, "4 chars minimum")]
    [InlineData(4, null)]
    [InlineData(15, null)]
    [InlineData(16, "15 chars maximum")]
    public void A_nickname_of_4_to_15_characters_is_sent(int length, string? refusal)
    {
        var me = rig.Join("me");
        var name = new string('n', length);
        Manager.OnChangeNameButton(name);
        rig.Step(4);
        // A refused name leaves "me", which is itself below the minimum: the limit belongs to this
        // button's path and not to the way the rig names a player.
        Assert.Equal(refusal is null ? name : "me", me.Name);
        if (refusal is not null) Assert.Equal("[00FF00][INFO]: " + refusal + "[-]", Ui.chatTextListBox!.Lines[^1]);
    }

    [Fact]
    public void A_nickname_in_use_is_refused_silently()
    {
        var me = rig.Join("me");
        rig.AddBot("taken");
        Manager.OnChangeNameButton("taken");
        rig.Step(4);
        // The log line shows that the command reached the server, so the refusal happened there.
        // Both the displayed name and the synced nick must be unchanged.
        Assert.Equal(("me", "me"), (me.Name, me.nick.Value));
        Assert.Contains("SkirmPlayer:CmdSetName: me => taken", rig.Host.Log.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quit_asks_first_and_stops_the_host_on_confirmation(bool confirm)
    {
        // Opening the box must not stop anything yet; only its confirm handler does. No player is
        // needed for this.
        Manager.OnQuitButton();
        var box = Ui.box!;
        Assert.True(box.IsShown());
        Assert.Equal(("Quit", "Do you really want to quit ?"), (box.title!.Text, box.text!.Text));
        Assert.True(box.cancel!.GameObject.ActiveSelf);

        if (confirm) box.onButtonConfirm();
        else box.onButtonCancel();

        // The server's state is read straight after the handler, while the box is given a second
        // before it must be gone, whichever button was used.
        Assert.Equal(!confirm, rig.Host.Server!.IsActive);
        rig.Seconds(1);
        Assert.False(box.IsShown());
    }

    /// <summary>
    /// Seats a bot through SetTeam and not through the command, so it counts in the registry
    /// without a step. Any team but Counter gets the look TEA.
    /// </summary>
    private SkirmPlayer Bot(string nick, Team team)
    {
        var p = rig.AddBot(nick);
        p.SetTeam(team, team == Team.Counter ? ModelType.CTA : ModelType.TEA);
        return p;
    }
}
