using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using WeaponModel = Bolvane.Game.Core.Model;

namespace Bolvane.Game.Ui;

/// <summary>
/// The playing screen: the round clock, life, armour and money, the two weapon panels, the grenade
/// icon, the buy and scope buttons with the scope overlay, and the feedback of hits and kills. It acts
/// only on this peer's own player.
/// </summary>
public sealed class Hud : Component
{
    /// <summary>What a weapon panel reads without its weapon.</summary>
    public const string Absent = "00/00";

    public const string MoneyPrefix = "$ ";

    /// <summary>The buy button shows this many whole seconds into a round, and goes a second later.</summary>
    public const int BuySeconds = 30;

    /// <summary>The view without the scope, and its two zoomed steps.</summary>
    public const float NormalFieldOfView = 60f;
    public const float ScopeFieldOfView = 25f;
    public const float DeepScopeFieldOfView = 5f;

    public const float TickSeconds = 1f;

    /// <summary>Brings the HUD panel in and out.</summary>
    public Tween? panel;

    /// <summary>Brings the chat input box in and out.</summary>
    public Tween? chatInput;

    public SkirmGameManager? gameManager;

    /// <summary>Opens the buy menu; shown only early in a round.</summary>
    public Button? buyButton;

    /// <summary>Cycles the scope; shown only with the sniper rifle in hand.</summary>
    public Button? snipeButton;

    /// <summary>The full-screen scope overlay.</summary>
    public Sprite? scopeSprite;

    /// <summary>The round clock.</summary>
    public Label? timeLabel;

    public Label? lifeLabel;

    public Label? shieldLabel;

    public Label? moneyLabel;

    public UiWeapon? weaponPrimary;

    public UiWeapon? weaponSecondary;

    public Sprite? grenadeIcon;

    /// <summary>Flashes when this peer's player hits someone.</summary>
    public HitMarker? hitMarker;

    /// <summary>Points toward an attacker out of view.</summary>
    public DamageIndicator? damageIndicator;

    /// <summary>The last kills, in the corner.</summary>
    public KillFeed? killFeed;

    private float nextTick = float.NaN;

    /// <summary>"$ " and the amount.</summary>
    public static string MoneyText(int money) => MoneyPrefix + Number(money);

    /// <summary>Rounds in the magazine, then the spare rounds: magazines left times the magazine size.</summary>
    public static string BulletsText(int rounds, int magazines, int magazineSize) => Number(rounds) + "/" + Number(magazines * magazineSize);

    /// <summary>Life as shown: an overkill leaves it below 0, the HUD never shows that.</summary>
    public static string LifeText(int life) => Number(Math.Max(life, 0));

    /// <summary>The scope button's cycle 60, 25, 5, 60 on the whole degrees; true when the overlay shows.</summary>
    public static (float FieldOfView, bool Scoped) NextScope(float fieldOfView) => (int)fieldOfView switch
    {
        60 => (ScopeFieldOfView, true),
        25 => (DeepScopeFieldOfView, true),
        _ => (NormalFieldOfView, false),
    };

    /// <summary>Whether the buy button changes at this many whole seconds into the round: true shows it, false hides it, null leaves it.</summary>
    public static bool? BuyButtonChange(int elapsed, bool shown, bool inTeam)
    {
        if (elapsed <= BuySeconds) return !shown && inTeam ? true : null;
        return shown ? false : null;
    }

    /// <summary>Redraws everything that shows the local player's state.</summary>
    public void Refresh()
    {
        UpdateWeapons();
        UpdateMoney();
        UpdateLife();
        if (Local()?.inventory is { } inventory) SetGrenadeIcon(inventory.grenades > 0 ? "Grenade" : "GrenadeEmpty");
    }

    public void UpdateLife()
    {
        if (Local() is not { } local) return;
        if (lifeLabel is not null) lifeLabel.Text = LifeText(local.GetLife());
        if (shieldLabel is not null) shieldLabel.Text = Number(Math.Max(local.GetShield(), 0));
    }

    public void UpdateMoney()
    {
        if (Local()?.inventory is { } inventory && moneyLabel is not null) moneyLabel.Text = MoneyText(inventory.GetMoney());
    }

    /// <summary>The panel of the slot in hand lit, the other dimmed, each with its weapon's sprite and rounds.</summary>
    public void UpdateWeapons()
    {
        if (Local()?.inventory is not { } inventory) return;
        var slot = inventory.GetSlot();
        weaponPrimary?.Enable(slot == Slot.Primary);
        weaponSecondary?.Enable(slot == Slot.Secondary);
        if (inventory.GetWeapon(Slot.Primary) is { } primary)
        {
            weaponPrimary?.SetWeapon(primary.model.ToString());
            if (slot == Slot.Primary && primary.model == WeaponModel.AWP) snipeButton?.GameObject.SetActive(true);
        }
        else
        {
            weaponPrimary?.SetEmpty();
            Unscope(hideButton: true);
        }
        UpdateBullets(inventory.GetWeapon(Slot.Primary));
        if (inventory.GetWeapon(Slot.Secondary) is { } secondary) weaponSecondary?.SetWeapon(secondary.model.ToString());
        else weaponSecondary?.SetEmpty();
        UpdateBullets(inventory.GetWeapon(Slot.Secondary));
    }

    /// <summary>The ammunition of the panel the weapon belongs to.</summary>
    public void UpdateBullets(Weapon? weapon)
    {
        if (weapon is null) return;
        var shown = weapon.slot == Slot.Primary ? weaponPrimary : weaponSecondary;
        if (shown?.uiLabelBullets is { } label) label.Text = BulletsText(weapon.GetBullets(), weapon.GetChargers(), weapon.bulletsStock);
    }

    public void SetGrenadeIcon(string icon)
    {
        if (grenadeIcon is not null) grenadeIcon.Icon = icon;
    }

    /// <summary>Every second: the clock, the buy button early in a round, the scope only with the sniper rifle.</summary>
    public void UpdateHud()
    {
        if (gameManager is not { } manager) return;
        if (timeLabel is not null) timeLabel.Text = manager.GetRemainingTime();
        var local = Local();
        if (buyButton is not null)
        {
            var elapsed = manager.ServerData.roundTime - manager.timeRemainingRound;
            var change = BuyButtonChange(elapsed, buyButton.GameObject.ActiveSelf, local is not null && local.GetTeam() != Team.Spectator);
            if (change is { } show) buyButton.GameObject.SetActive(show);
        }
        if (snipeButton is null || !snipeButton.GameObject.ActiveSelf)
        {
            scopeSprite?.GameObject.SetActive(false);
            return;
        }
        if (local?.inventory?.GetWeapon(Slot.Primary) is not { model: WeaponModel.AWP }) Unscope(hideButton: true);
    }

    public void OnButtonWeaponPrimary() => OnButtonWeapon(Slot.Primary);

    public void OnButtonWeaponSecondary() => OnButtonWeapon(Slot.Secondary);

    public void OnButtonKnife()
    {
        if (Local()?.inventory is not { } inventory) return;
        inventory.SetSlot(Slot.Knife);
        weaponPrimary?.Enable(false);
        weaponSecondary?.Enable(false);
        Unscope(hideButton: true);
    }

    public void OnButtonDrop()
    {
        if (Local()?.inventory is not { } inventory) return;
        inventory.DropWeapon();
        Unscope(hideButton: true);
    }

    public void OnButtonGrenade()
    {
        if (Local()?.ShootGrenade() == true) SetGrenadeIcon("GrenadeEmpty");
    }

    /// <summary>60, 25, 5 and back to 60 degrees; the overlay while zoomed.</summary>
    public void OnButtonSnipe()
    {
        if (MainCamera() is not { } camera) return;
        var (fieldOfView, scoped) = NextScope(camera.FieldOfView);
        camera.FieldOfView = fieldOfView;
        scopeSprite?.GameObject.SetActive(scoped);
    }

    /// <summary>A celebration: played here, announced to the others, and said in the chat.</summary>
    public void OnButtonCelebrate(string anime, string message)
    {
        if (Local() is not { } local || !local.IsAlive()) return;
        if (!Enum.TryParse<AnimState>(anime, out var state) || !Enum.IsDefined(state)) return;
        local.body?.Play(state);
        local.CmdAnim(state);
        if (!string.IsNullOrEmpty(message)) gameManager?.CmdChatMessage(local.NetId, message);
    }

    /// <summary>After a hit is applied on this peer: a marker for our own shot, a pointer toward who shot us.</summary>
    public void OnHit(SkirmPlayer from, SkirmPlayer to)
    {
        if (from == to) return;
        if (from.IsLocalPlayer) hitMarker?.Flash(to.GetLife() < 1);
        if (to.IsLocalPlayer && MainCamera() is { } camera) damageIndicator?.Show(camera, from.Transform.Position);
    }

    public void OnKill(SkirmPlayer killer, SkirmPlayer victim) =>
        killFeed?.Add(killer.Name, killer.GetTeam(), victim.Name, victim.GetTeam(), killer.IsLocalPlayer || victim.IsLocalPlayer);

    protected override void Update()
    {
        if (float.IsNaN(nextTick)) nextTick = World.Time + TickSeconds;
        if (World.Time < nextTick) return;
        nextTick += TickSeconds;
        // A long pause does not run the clock several times.
        if (nextTick < World.Time) nextTick = World.Time + TickSeconds;
        UpdateHud();
    }

    private void OnButtonWeapon(Slot slot)
    {
        if (Local()?.inventory is not { } inventory || inventory.GetWeapon(slot) is not { } weapon) return;
        if (inventory.GetSlot() != slot)
        {
            (slot == Slot.Primary ? weaponPrimary : weaponSecondary)?.Enable(true);
            (slot == Slot.Primary ? weaponSecondary : weaponPrimary)?.Enable(false);
            inventory.SetSlot(slot);
            if (slot == Slot.Primary) snipeButton?.GameObject.SetActive(weapon.model == WeaponModel.AWP);
            else Unscope(hideButton: true);
            return;
        }
        if (weapon.GetBullets() >= weapon.bulletsStock) return;
        weapon.Reload();
        UpdateWeapons();
    }

    private void Unscope(bool hideButton)
    {
        if (hideButton) snipeButton?.GameObject.SetActive(false);
        scopeSprite?.GameObject.SetActive(false);
        if (MainCamera() is { } camera) camera.FieldOfView = NormalFieldOfView;
    }

    private SkirmPlayer? Local() => gameManager?.players?.GetLocalPlayer();

    // The world's own, not the thread's: the inventory calls in outside a world's step too.
    private Camera? MainCamera() => World.Render.MainCamera is { IsDestroyed: false } camera ? camera : null;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
