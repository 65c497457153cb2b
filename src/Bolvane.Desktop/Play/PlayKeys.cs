using Bolvane.Desktop.Window;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Engine.Ui.Touch;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Ui;
using Bolvane.Game.Weapons;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Play;

/// <summary>
/// The desktop's keys for what the HUD's buttons do: weapon choice (pressed again, a reload), reload,
/// drop, the scope, buy, chat, the scoreboard while held and the menu. Reads the named buttons the keyboard feeds,
/// so a script or a test pressing them goes the same way. Acts only on this peer's own player.
/// </summary>
public sealed class PlayKeys : Component
{
    public const string HolderName = "DesktopKeys";

    /// <summary>The buy menu opens only this long into a round, as the HUD's buy button shows.</summary>
    public const int BuySeconds = MenuGrid.BuySeconds;

    /// <summary>True while the in-game menu is up only because the scoreboard key is held.</summary>
    public bool ScoreboardHeld { get; private set; }

    /// <summary>Adds the keys to every game scene this world builds.</summary>
    public static void Install(World world) => world.Scenes.SceneLoaded += (scene, _) =>
    {
        if (scene.Name != GameScene.Name) return;
        var holder = new GameObject(world, HolderName);
        holder.AddComponent<PlayKeys>();
        holder.AddComponent<ControlsHint>();
    };

    /// <summary>The keys of the world's game scene, or null outside it.</summary>
    public static PlayKeys? Of(World world) => world.Find(HolderName)?.GetComponent<PlayKeys>();

    protected override void Update()
    {
        if (World.Singletons.Get<GameUi>() is not { } ui) return;
        var input = World.Input;
        if (ui.box?.IsShown() == true) return;
        // The menu key is no letter: it leaves the chat even while its field has the keyboard.
        if (input.GetButtonDown(InputBindings.Menu)) OnMenu(ui);
        // Letters typed into a field are text, not commands.
        if (UiRoot.ActiveRoots(World).Any(r => r.WantsKeyboard)) return;

        if (input.GetButtonDown(InputBindings.TouchControls) && ui.controls?.GetComponent<TouchControlSet>() is { } controls)
            controls.SetAllowed(!controls.AllowedByPreference);
        // The mouse aims the view directly; the look pad's swipes keep their easing.
        if (ui.gameManager?.controller?.cameraController is { } camera) camera.lookAtOnce = !PlayMenus.TouchControlsOn(World);
        if (input.GetButtonDown(InputBindings.Scoreboard) && IsPlaying(ui))
        {
            ScoreboardHeld = true;
            ui.ShowMenuInGame();
        }
        if (ScoreboardHeld && !input.GetButton(InputBindings.Scoreboard))
        {
            ScoreboardHeld = false;
            if (ui.uiState == UiState.MenuInGame) ui.ShowHud();
        }
        if (ui.uiState != UiState.Hud || Local(ui) is not { } player || player.IsDead() || player.inventory is not { } inventory) return;

        // The HUD's own buttons: they also light the panels and take the scope off.
        if (input.GetButtonDown(InputBindings.Weapon1)) ui.hud?.OnButtonWeaponPrimary();
        if (input.GetButtonDown(InputBindings.Weapon2)) ui.hud?.OnButtonWeaponSecondary();
        if (input.GetButtonDown(InputBindings.Knife)) ui.hud?.OnButtonKnife();
        if (input.GetButtonDown(InputBindings.Reload) && inventory.GetWeapon() is { } inHand) ReloadIfNotFull(ui, inHand);
        if (input.GetButtonDown(InputBindings.Drop)) ui.hud?.OnButtonDrop();
        if (input.GetButtonDown(InputBindings.Scope) && ui.hud?.snipeButton is { IsShown: true }) ui.hud.OnButtonSnipe();
        if (input.GetButtonDown(InputBindings.Buy) && CanBuy(ui, player)) ui.ShowMenuBuy();
        if (input.GetButtonDown(InputBindings.Chat)) ui.ShowMenuChat();
        if (input.GetButtonDown(InputBindings.Grenade)) player.ShootGrenade();
    }

    /// <summary>The menu key opens the in-game menu while playing, leaves the other menus, and cancels the team choice.</summary>
    private static void OnMenu(GameUi ui)
    {
        switch (ui.uiState)
        {
            case UiState.Hud or UiState.Spectator or UiState.None:
                ui.ShowMenuInGame();
                break;
            case UiState.MenuInGame or UiState.MenuBuy or UiState.MenuChat:
                ui.ShowHud();
                break;
            case UiState.MenuChooseTeam:
                ui.gameManager?.OnChooseTeam("");
                break;
        }
    }

    private static void ReloadIfNotFull(GameUi ui, Weapon weapon)
    {
        if (weapon.GetBullets() >= weapon.bulletsStock) return;
        weapon.Reload();
        ui.hud?.UpdateWeapons();
    }

    /// <summary>Early in a round, for a player in a team.</summary>
    private static bool CanBuy(GameUi ui, SkirmPlayer player)
    {
        if (ui.gameManager is not { } manager || player.GetTeam() == Team.Spectator) return false;
        return manager.ServerData.roundTime - manager.timeRemainingRound <= BuySeconds;
    }

    private static bool IsPlaying(GameUi ui) => ui.uiState is UiState.Hud or UiState.Spectator;

    private static SkirmPlayer? Local(GameUi ui) => ui.gameManager?.players?.GetLocalPlayer();
}
