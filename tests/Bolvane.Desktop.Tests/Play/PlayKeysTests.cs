/*
 * Presses named buttons in a hosted match and reads the effect from the game's own state: the
 * inventory, the UI state, the preferences and the log. The constructor brings every test to the
 * same point, with a team chosen, the local player alive, the HUD up and the secondary weapon in
 * hand. xUnit builds a new instance for each case, so no case sees another's match. Press and
 * FramesUntil are what move time on, together with the test world's own Frames and Seconds, and
 * nothing happens between those calls.
 */
using Bolvane.Desktop.Play;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Desktop.Window;
using Bolvane.Engine.Ui.Touch;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Ui;
using Bolvane.Game.Weapons;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>
/// The desktop keys on a real host started as <c>--host</c> starts it, headless on a manual clock: the
/// local player chooses a team and spawns, then a named button is pressed as the keyboard would press it.
/// </summary>
public sealed class PlayKeysTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestWorld t = new();
    private readonly GameUi ui;
    private readonly SkirmPlayer player;
    private readonly Inventory inventory;

    /// <summary>
    /// The order matters: the host and the keys are installed before the main scene loads, and the
    /// team can be chosen only once the scene has brought up its menu.
    /// </summary>
    public PlayKeysTests()
    {
        var server = new TestServer(folder);
        var w = t.World;
        server.InstallHost(w);
        // A player as the desktop starts one: no on-screen controls, the mouse held for the view while playing.
        PlayKeys.Install(w);
        w.Scenes.LoadScene(MapManager.MainSceneIndex);
        ui = FramesUntil(() => w.Singletons.Get<GameUi>() is { uiState: UiState.MenuChooseTeam } u ? u : null, "the team choice");
        ui.gameManager!.OnChooseTeam("CTA");
        // Waits for the living player and the HUD together, so that no test starts on a screen
        // that is still changing.
        player = FramesUntil(() => ui.gameManager.players!.GetLocalPlayer() is { } p && p.IsAlive() && ui.uiState == UiState.Hud ? p : null, "the local player playing");
        inventory = player.inventory!;
        // The tests below build on this: the Weapon2 key reloads because its weapon is already in
        // hand, and Drop throws this very weapon.
        Assert.Equal(Slot.Secondary, inventory.GetSlot());
    }

    public static TheoryData<string, Slot> SlotKeys => new()
    {
        { InputBindings.Knife, Slot.Knife },
        // Without a primary weapon its key changes nothing.
        { InputBindings.Weapon1, Slot.Secondary },
        { InputBindings.Weapon2, Slot.Secondary },
    };

    [Theory]
    [MemberData(nameof(SlotKeys))]
    public void Weapon_keys_select_the_slot_the_hud_button_selects(string key, Slot slot)
    {
        Press(key);

        Assert.Equal(slot, inventory.GetSlot());
    }

    /// <summary>
    /// A count of -1 leaves the magazine as it was at the spawn, the full case; 5 makes it partly
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(InputBindings.Reload, 5, true)]
    [InlineData(InputBindings.Weapon2, 5, true)]
    [InlineData(InputBindings.Reload, -1, false)]
    [InlineData(InputBindings.Weapon2, -1, false)]
    public void Reload_and_the_weapon_in_hand_reload_only_a_magazine_that_is_not_full(string key, int bullets, bool reloads)
    {
        var pistol = inventory.GetWeapon()!;
        if (bullets >= 0) pistol.SetBullets(bullets);
        // Read after SetBullets, so the comparison starts from the count the case asked for.
        var (before, spares) = (pistol.GetBullets(), pistol.GetChargers());

        Press(key);

        // A reload fills the magazine to bulletsStock and costs one charger, whatever was left in
        // it; without a reload both figures stay. Both are read after the two frames of Press.
        Assert.Equal(reloads ? pistol.bulletsStock : before, pistol.GetBullets());
        Assert.Equal(reloads ? spares - 1 : spares, pistol.GetChargers());
    }

    [Fact]
    public void Drop_throws_the_weapon_in_hand_and_takes_up_the_knife()
    {
        Press(InputBindings.Drop);

        Assert.Null(inventory.GetWeapon(Slot.Secondary));
        Assert.Equal(Slot.Knife, inventory.GetSlot());
    }

    [Fact]
    public void The_grenade_key_throws_the_grenade_carried_and_a_grenade_leaves_the_hand()
    {
        // Makes sure there is one to throw, so that the zero below comes from the key.
        Assert.Equal(1, inventory.grenades);

        Press(InputBindings.Grenade);

        Assert.Equal(0, inventory.grenades);
        t.Seconds(1);
        // The thrown grenade is known by its Explodable component and must still be in the world a
        // second after the throw.
        Assert.Contains(t.World.AllObjects(), go => go.GetComponent<Explodable>() is not null);
    }

    [Theory]
    [InlineData(InputBindings.Buy, UiState.MenuBuy)]
    [InlineData(InputBindings.Chat, UiState.MenuChat)]
    [InlineData(InputBindings.Menu, UiState.MenuInGame)]
    public void Menu_keys_open_their_screen_free_the_mouse_and_the_menu_key_goes_back(string key, UiState screen)
    {
        Press(key);
        Assert.Equal(screen, ui.uiState);
        Assert.True(PlayMenus.IsMenuOpen(t.World));

        // Keys that act while playing do nothing in a menu (letters typed into the chat, for one).
        Press(InputBindings.Drop);
        // The same key empties this slot during play, as the drop test shows, so a weapon still
        // here means the menu held the key back.
        Assert.NotNull(inventory.GetWeapon(Slot.Secondary));

        // In the Menu case this is the key that opened the screen, so it has to work as a switch.
        Press(InputBindings.Menu);
        Assert.Equal(UiState.Hud, ui.uiState);
        Assert.False(PlayMenus.IsMenuOpen(t.World));
    }

    [Fact]
    public void Its_key_brings_the_on_screen_controls_back_and_they_free_the_mouse_then_takes_them_off_again()
    {
        Assert.False(PlayMenus.IsMenuOpen(t.World));

        Press(InputBindings.TouchControls);
        t.Seconds(1);
        // The choice is stored as a preference, 1 for on and 0 for off, besides taking effect in
        // the running game.
        Assert.Equal(1, t.World.Preferences.GetInt(TouchControlSet.PreferenceKey));
        Assert.True(PlayMenus.TouchControlsOn(t.World));
        Assert.True(PlayMenus.IsMenuOpen(t.World));

        Press(InputBindings.TouchControls);
        t.Seconds(1);
        Assert.Equal(0, t.World.Preferences.GetInt(TouchControlSet.PreferenceKey));
        Assert.False(PlayMenus.IsMenuOpen(t.World));
    }

    [Fact]
    public void A_page_shown_in_the_game_frees_the_mouse_until_it_is_closed()
    {
        var browser = t.World.Singletons.Get<InAppBrowser>()!;
        // Only whether a page is open matters here, not whether it loads, so the address need not
        // answer.
        browser.Open($"http://127.0.0.1:{TestServer.FreeUdpPort()}/index.php?static2/motd", "MOTD");
        Assert.True(PlayMenus.IsMenuOpen(t.World));

        browser.Close();
        Assert.False(PlayMenus.IsMenuOpen(t.World));
    }

    [Fact]
    public void The_hint_says_how_to_switch_controls_early_in_the_round_and_while_the_on_screen_controls_are_on()
    {
        var hint = PlayKeys.Of(t.World)!.GetComponent<ControlsHint>()!.Label!;
        var camera = ui.gameManager!.controller!.cameraController!;
        // The match has only just begun, so the hint is still within its time.
        Assert.Equal((true, ControlsHint.ToTouch), (hint.IsShown, hint.Text));
        Assert.True(camera.lookAtOnce);

        Press(InputBindings.TouchControls);
        Assert.Equal((true, ControlsHint.ToKeyboard), (hint.IsShown, hint.Text));
        Assert.False(camera.lookAtOnce);
        // Goes past the hint's time: it stays up only because the on-screen controls are on.
        t.Seconds(ControlsHint.ShownSeconds + 1);
        Assert.True(hint.IsShown);

        Press(InputBindings.TouchControls);
        // With the controls off again, the time already spent hides the hint at once.
        Assert.False(hint.IsShown);
        Assert.True(camera.lookAtOnce);
        Press(InputBindings.Menu);
        Assert.False(hint.IsShown);
    }

    [Fact]
    public void The_buy_key_does_nothing_once_the_first_half_minute_of_the_round_is_over()
    {
        // Two seconds past the limit. The HUD is checked before the key too, so that the last
        // check cannot pass because of some other screen.
        t.Seconds(PlayKeys.BuySeconds + 2);
        Assert.Equal(UiState.Hud, ui.uiState);

        Press(InputBindings.Buy);

        Assert.Equal(UiState.Hud, ui.uiState);
    }

    [Fact]
    public void The_scoreboard_shows_while_its_key_is_held_and_keeps_the_mouse_on_the_view()
    {
        t.World.Input.SetButton(InputBindings.Scoreboard, true);
        t.Frames(3);
        Assert.Equal(UiState.MenuInGame, ui.uiState);
        // The UI state is the one the menu key opens, yet this does not count as an open menu, so
        // uiState alone cannot decide who has the mouse.
        Assert.False(PlayMenus.IsMenuOpen(t.World));

        t.World.Input.SetButton(InputBindings.Scoreboard, false);
        t.Frames(1);
        Assert.Equal(UiState.Hud, ui.uiState);
    }

    [Fact]
    public void The_team_choice_takes_the_mouse_and_the_menu_key_there_asks_for_a_team_first()
    {
        // Takes the player out of the team the constructor chose, so that the menu key meets
        // someone who has yet to pick one.
        player.CmdSetTeam(Team.Spectator, ModelType.CTA);
        ui.gameManager!.ChooseTeam(0, 0);
        t.Frames(1);
        Assert.True(PlayMenus.IsMenuOpen(t.World));

        Press(InputBindings.Menu);

        // The log is where the request for a team can be seen, so the game manager's line is
        // looked for there.
        Assert.Contains(t.Lines(Bolvane.Engine.Logging.LogLevel.Info), l => l.Contains("SkirmGameManager::OnChooseTeam: GameManager: ", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The world goes before the folder, because the host inside it was set up from that
        // folder.
        t.Dispose();
        folder.Dispose();
    }

    /// <summary>A press and release between two frames, as a quick key stroke.</summary>
    private void Press(string button)
    {
        t.World.Input.SetButton(button, true);
        t.Frames(1);
        // The button stays up for a whole frame, so a second Press of the same button is a new
        // press.
        t.World.Input.SetButton(button, false);
        t.Frames(1);
    }

    /// <summary>
    /// Steps a frame before each look and returns the first value that is not null. It gives up
    /// after 60 * 30 = 1800 frames, 30 seconds at 60 frames a second, and puts the log in the
    /// failure.
    /// </summary>
    private T FramesUntil<T>(Func<T?> found, string what) where T : class
    {
        for (var i = 0; i < 60 * 30; i++)
        {
            t.Frames(1);
            if (found() is { } value) return value;
        }
        throw new Xunit.Sdk.XunitException($"no {what} after 30 seconds:\n" + string.Join('\n', t.Captured.Messages(Bolvane.Engine.Logging.LogLevel.Info)));
    }
}
