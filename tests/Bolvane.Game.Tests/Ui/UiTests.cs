/*
 * Tests the Ui object that switches screens, passes messages to the chat and the floating texts,
 * and picks whom a dead player watches. The constructor makes a game manager over the rig's player
 * registry, lets UiParts build the widgets and ties manager and Ui together. Tests call Show or a
 * message method, run frames so that the tweens can move, and read the widgets, the log or the
 * banner. Layout turns the state of eight elements into a string, so that a whole screen is
 * compared at once.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Ui;

public sealed class UiTests : IDisposable
{
    private readonly HostRig rig = new();
    private readonly Game.Ui.Ui ui;
    /// <summary>
    /// Replaces the advert service, so a test decides when adverts are ready and can read back each
    /// call.
    /// </summary>
    private readonly FakeBanner banner = new();

    public UiTests()
    {
        GameObject go;
        using (rig.World.Enter()) go = new GameObject(rig.World, "GameManager");
        var manager = go.AddComponent<SkirmGameManager>();
        manager.players = rig.Registry;
        ui = UiParts.Build(rig.World, manager);
        ui.banner = banner;
        // Build takes the manager, so the link back to the Ui can be set only after it has
        // returned.
        manager.ui = ui;
    }

    public void Dispose() => rig.Dispose();

    // In-game menu, team panel, spectator panel, buy menu, chat input, HUD panel, controls, chat window.
    [Theory]
    [InlineData(UiState.Hud, "----ooo-")]
    [InlineData(UiState.MenuServerList, "--------")]
    [InlineData(UiState.MenuChooseTeam, "-o--o---")]
    [InlineData(UiState.MenuInGame, "o---o---")]
    [InlineData(UiState.MenuBuy, "---oo---")]
    [InlineData(UiState.MenuChat, "----o--o")]
    [InlineData(UiState.Spectator, "--o-o---")]
    [InlineData(UiState.None, "----o---")]
    public void Each_screen_brings_in_its_own_elements_and_sends_the_others_out(UiState state, string expected)
    {
        // He has to be alive, because Hud turns into Spectator for a dead local player.
        rig.Add("me", local: true);
        // Starting from the chat screen brings the chat window in, so the other rows also prove
        // that it is sent out again.
        ui.Show(UiState.MenuChat, "none");
        Frames(10);
        // Showing the current screen again replays nothing, so the chat row must leave it first or
        // its last Show would test nothing.
        if (state == UiState.MenuChat) ui.Show(UiState.None, "none");
        Frames(10);

        ui.Show(state, "none");
        // Ten frames of 1/60 s, about 0.17 s, in which the tweens must reach their end; Layout
        // reads an element still on its way as out.
        Frames(10);

        // For MenuBuy, "---oo---" means that the buy menu and the chat input are in and the other
        // six are out.
        Assert.Equal(expected, Layout());
        Assert.Equal(state, ui.uiState);
        Assert.Equal("Ui.Show: " + state + ", arg: none", rig.Host.Log.Messages(LogLevel.Info).Last(m => m.StartsWith("Ui.Show", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_team_panel_shows_the_text_it_is_given()
    {
        ui.Show(UiState.MenuChooseTeam, "Choose the right team :)");
        Assert.Equal("Choose the right team :)", ui.menuChooseTeamLabel!.Text);
        // No frame is needed, as this panel is switched by its active flag and not by a tween.
        Assert.True(ui.menuChooseTeam!.ActiveSelf);
    }

    [Fact]
    public void The_hud_for_a_dead_local_player_ends_in_the_spectator_view()
    {
        var me = rig.Add("me", life: 0, local: true);
        ui.Show(UiState.Hud, "none");
        // Show may end in another state than the one asked for. Once life is back at 100 the same
        // call keeps Hud.
        Assert.Equal(UiState.Spectator, ui.uiState);

        me.SetLife(100);
        ui.Show(UiState.Hud, "none");
        Assert.Equal(UiState.Hud, ui.uiState);
    }

    [Fact]
    public void The_same_screen_twice_replays_nothing()
    {
        ui.Show(UiState.MenuBuy, "none");
        Frames(10);
        var logged = rig.Host.Log.Messages(LogLevel.Info).Count();
        // Puts the tween back to factor 0 by hand. A replay would raise it within the next ten
        // frames and add a log line, so both must stay as they are.
        ui.menuBuy!.ResetToBeginning();
        ui.Show(UiState.MenuBuy, "none");
        Frames(10);
        Assert.Equal(0, ui.menuBuy.Factor);
        Assert.Equal(logged, rig.Host.Log.Messages(LogLevel.Info).Count());
    }

    [Fact]
    public void The_spectator_view_shows_the_banner_once_the_adverts_are_ready_and_any_other_screen_hides_it()
    {
        ui.Show(UiState.Spectator, "none");
        // The second call while the adverts are not ready must not start a second wait; one entry
        // in Shown after they become ready proves it.
        ui.Show(UiState.Spectator, "none");
        Frames(12);
        Assert.Empty(banner.Shown);
        banner.IsReady = true;
        // Twelve frames, 0.2 s, within which the wait has to notice that the adverts are ready.
        Frames(12);
        Assert.Equal([Game.Ui.Ui.BannerPlacement], banner.Shown);
        Assert.True(banner.Visible);

        ui.Show(UiState.Spectator, "none");
        Assert.True(banner.Visible);
        ui.Show(UiState.MenuInGame, "none");
        Assert.False(banner.Visible);
        ui.Show(UiState.MenuInGame, "none");
        // One hide for each of the two MenuInGame calls, so Hide is called even when that screen
        // is already up. The three Spectator calls have added none.
        Assert.Equal(2, banner.Hides);
    }

    [Fact]
    public void A_banner_that_becomes_ready_after_the_spectator_view_closed_is_not_shown()
    {
        ui.Show(UiState.Spectator, "none");
        Frames(3);
        // Leaves while the wait for the adverts is still pending; their becoming ready afterwards
        // must no longer count.
        ui.Show(UiState.MenuChat, "none");
        banner.IsReady = true;
        Frames(12);
        Assert.Empty(banner.Shown);
    }

    [Theory]
    [InlineData(MessageType.Chat, "[FFFF00]hello[-]", null, 0f)]
    [InlineData(MessageType.Info, "[00FF00][INFO]: hello[-]", "00FF00", 4f)]
    [InlineData(MessageType.Damage, null, "FFEB04", 4f)]
    [InlineData(MessageType.Red, "[FF0000]hello[-]", "FF0000", 4f)]
    [InlineData(MessageType.Rcon, "[FF7F00][RCON]: hello[-]", null, 0f)]
    [InlineData((MessageType)5, null, null, 0f)]
    public void Each_message_type_has_its_chat_line_and_floating_colour(MessageType type, string? chatLine, string? colour, float seconds)
    {
        ui.MessageTopLong(type, "hello");

        // A null chat line stands for no line at all. Damage floats without entering the chat, and
        // the undefined value 5 leaves no trace in either place.
        Assert.Equal(chatLine is null ? [] : [chatLine], ui.chatTextListWindow!.Lines);
        Assert.Equal(ui.chatTextListWindow.Lines, ui.chatTextListBox!.Lines);
        Assert.Empty(ui.hudTextBottom!.Entries);
        if (colour is null)
        {
            Assert.Empty(ui.hudTextTop!.Entries);
            return;
        }
        var entry = Assert.Single(ui.hudTextTop!.Entries);
        Assert.Equal("hello", entry.Text);
        // The first six hex digits are compared, so any that follow are left out of it.
        Assert.Equal(colour, entry.Color.ToHex()[..6]);
        Assert.Equal(seconds, entry.Duration);
    }

    [Theory]
    [InlineData(MessageAnchor.Top, MessageLength.Short, 1f)]
    [InlineData(MessageAnchor.Bottom, MessageLength.Short, 1f)]
    [InlineData(MessageAnchor.Top, MessageLength.Long, 4f)]
    [InlineData(MessageAnchor.Bottom, MessageLength.Long, 4f)]
    public void Anchor_and_length_pick_the_display_and_how_long_the_text_stays(MessageAnchor anchor, MessageLength length, float seconds)
    {
        // The four methods share one signature, so the test can pick one as a delegate; the last
        // arm is left with Bottom and Long.
        Action<MessageType, object?> send = (anchor, length) switch
        {
            (MessageAnchor.Top, MessageLength.Short) => ui.MessageTopShort,
            (MessageAnchor.Bottom, MessageLength.Short) => ui.MessageBottomShort,
            (MessageAnchor.Top, _) => ui.MessageTopLong,
            _ => ui.MessageBottomLong,
        };
        // The message is passed as a number and must come out as the text "25". Damage suits all
        // four rows because it floats but writes no chat line.
        send(MessageType.Damage, 25);

        // Swaps the two displays by anchor, so that the unused one can be checked for being empty.
        var (used, other) = anchor == MessageAnchor.Top ? (ui.hudTextTop!, ui.hudTextBottom!) : (ui.hudTextBottom!, ui.hudTextTop!);
        var entry = Assert.Single(used.Entries);
        Assert.Equal("25", entry.Text);
        Assert.Equal(seconds, entry.Duration);
        Assert.Empty(other.Entries);
        Assert.Empty(ui.chatTextListBox!.Lines);
    }

    [Fact]
    public void A_dead_local_player_asking_for_another_target_watches_the_living_in_turn()
    {
        var camera = new GameObject(rig.World, "Camera").AddComponent<Game.Player.CameraController>();
        var a = rig.Add("A");
        var me = rig.Add("L", life: 0, local: true);
        rig.Add("C", life: 0);
        var d = rig.Add("D");
        me.gameManager = ui.gameManager;
        me.controller = new GameObject(rig.World, "PlayerController").AddComponent<Game.Player.PlayerController>();
        // The chosen target reaches the camera through the player's controller, and the test reads
        // it back from that same camera.
        me.controller.cameraController = camera;

        var watched = new List<string>();
        // The registry holds A, L, C and D, of whom L and C are dead. The turn therefore goes from
        // A to D, and the third call wraps round to A.
        for (var i = 0; i < 3; i++)
        {
            ui.SetLocalPlayerCameraTarget();
            watched.Add(camera.GetTargetPlayer()!.Name);
        }
        Assert.Equal([a.Name, d.Name, a.Name], watched);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            // The clock moves by hand, so it must be advanced before each Step or the tweens would
            // see no time pass.
            rig.Host.Clock.Advance(1f / 60);
            rig.World.Step();
        }
    }

    private string Layout()
    {
        // In demands a tween exactly at its end on an object active in the hierarchy, so anything
        // half way counts as out. On looks at the object's own flag alone. A missing element reads
        // as out in both.
        static char In(Tween? t) => t is not null && t.Factor == 1 && t.GameObject.ActiveInHierarchy ? 'o' : '-';
        static char On(GameObject? go) => go is { ActiveSelf: true } ? 'o' : '-';
        // The order here is the order of the columns in the expected strings; change both
        // together.
        return new string([In(ui.menuInGame), On(ui.menuChooseTeam), In(ui.menuDead), In(ui.menuBuy), In(ui.hud!.chatInput), In(ui.hud.panel), On(ui.controls), In(ui.chatPlayTween)]);
    }

    private sealed class FakeBanner : IAdBanner
    {
        public bool IsReady { get; set; }

        public bool Visible { get; private set; }

        public List<string> Shown { get; } = [];

        /// <summary>
        /// Counts each call, also when no banner was visible, so a needless or missing hide shows
        /// in the number.
        /// </summary>
        public int Hides { get; private set; }

        public void Show(string placement)
        {
            Shown.Add(placement);
            Visible = true;
        }

        public void Hide()
        {
            Hides++;
            Visible = false;
        }
    }
}
