using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;

namespace Bolvane.Game.Ui;

/// <summary>The playing screen: its panel, the chat input box, and the local player's life, armour, money, weapon and grenade.</summary>
public sealed class Hud : Component
{
    /// <summary>Brings the HUD panel in and out.</summary>
    public Tween? panel;

    /// <summary>Brings the chat input box in and out.</summary>
    public Tween? chatInput;

    public SkirmGameManager? gameManager;

    public Label? lifeLabel;

    public Label? shieldLabel;

    public Label? moneyLabel;

    /// <summary>The selected weapon with its rounds and spare magazines; empty with the knife.</summary>
    public Label? weaponLabel;

    public Sprite? grenadeIcon;

    /// <summary>Redraws everything that shows the local player's state.</summary>
    public void Refresh()
    {
        UpdateWeapons();
        UpdateMoney();
        UpdateLife();
    }

    public void UpdateLife()
    {
        if (Local() is not { } local) return;
        if (lifeLabel is not null) lifeLabel.Text = Number(local.GetLife());
        if (shieldLabel is not null) shieldLabel.Text = Number(local.GetShield());
    }

    public void UpdateMoney()
    {
        if (Local()?.inventory is { } inventory && moneyLabel is not null) moneyLabel.Text = Number(inventory.GetMoney()) + "$";
    }

    public void UpdateWeapons()
    {
        if (Local()?.inventory is not { } inventory || weaponLabel is null) return;
        var weapon = inventory.GetWeapon();
        weaponLabel.Text = weapon is null ? "" : weapon.model + " " + Number(weapon.GetBullets()) + "/" + Number(weapon.GetChargers());
    }

    public void SetGrenadeIcon(string icon)
    {
        if (grenadeIcon is not null) grenadeIcon.Icon = icon;
    }

    private Player.SkirmPlayer? Local() => gameManager?.players?.GetLocalPlayer();

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
