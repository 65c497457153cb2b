using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Ui;

/// <summary>
/// The buy menu's grid of items for the chosen page, and the purchase when an item is pressed. A purchase
/// is decided and paid for on the buyer's peer only; a weapon reaches the other peers through the
/// inventory's own announcement. A refusal says why and changes nothing.
/// </summary>
public sealed class MenuGrid : Component
{
    /// <summary>Buying stays open this many seconds into a round.</summary>
    public const int BuySeconds = 30;

    public const string NameLabel = "NameLabel";
    public const string PriceLabel = "PriceLabel";
    public const string SpriteName = "Sprite";

    public const string PrimaryAmmo = "PrimaryAmmo";
    public const string SecondaryAmmo = "SecondaryAmmo";
    public const string GrenadeItem = "Grenade";
    public const string Kevlar = "Kevlar";

    /// <summary>The equipment page in display order: item name, title, price text, icon.</summary>
    public static IReadOnlyList<(string Name, string Title, string Price, string Icon)> Equipment { get; } =
    [
        (PrimaryAmmo, "Primary Ammo", "500$", "bullets"),
        (SecondaryAmmo, "Secondary Ammo", "300$", "bullets"),
        (GrenadeItem, "Grenade", "300$", "Grenade"),
        (Kevlar, "Kevlar", "800$", "shield"),
    ];

    public SkirmGameManager? gameManager;

    /// <summary>Lays out the item buttons.</summary>
    public Grid? grid;

    /// <summary>The template of one item button: a button with a "NameLabel", a "PriceLabel" and a "Sprite".</summary>
    public string? gridItem;

    /// <summary>Shown on the home page only.</summary>
    public GameObject? home;

    public Menu.Content content = Menu.Content.Primary;

    /// <summary>A weapon template's slot and price by its name; the scene gives the weapon table.</summary>
    public Func<string, (Slot Slot, int Price)?>? weaponOf;

    /// <summary>The player's money, shown on the panel.</summary>
    public Label? moneyLabel;

    /// <summary>How long buying stays open, shown on the panel.</summary>
    public Label? timeLabel;

    /// <summary>What the player carries, shown on the home page.</summary>
    public Label? carriedLabel;

    /// <summary>The page buttons by page; the one of the page shown wears <see cref="pageSelectedColor"/>.</summary>
    public readonly Button?[] pageButtons = new Button?[4];

    public Color pageColor = new(0.15f, 0.17f, 0.22f, 0.95f);

    public Color pageSelectedColor = new(0.3f, 0.36f, 0.5f, 1f);

    private int shownSeconds = int.MinValue;

    public Menu.Content GetContent() => content;

    public void OnButtonHome() => SetContent(Menu.Content.Home);

    public void OnButtonPrimary() => SetContent(Menu.Content.Primary);

    public void OnButtonSecondary() => SetContent(Menu.Content.Secondary);

    public void OnButtonEquipment() => SetContent(Menu.Content.Equipment);

    /// <summary>Shows a page: the items are made afresh each time.</summary>
    public void SetContent(Menu.Content c)
    {
        content = c;
        if (grid is not null)
        {
            var children = grid.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) GameObject.DestroyImmediate(children[i].GameObject);
        }
        switch (c)
        {
            case Menu.Content.Primary or Menu.Content.Secondary:
                home?.SetActive(false);
                var slot = c == Menu.Content.Primary ? Slot.Primary : Slot.Secondary;
                foreach (var name in LocalPlayer()?.inventory?.weaponsPrefabs ?? [])
                {
                    if (weaponOf?.Invoke(name) is not { } weapon || weapon.Slot != slot) continue;
                    AddItem(name, name, weapon.Price.ToString(CultureInfo.InvariantCulture) + "$", name);
                }
                break;
            case Menu.Content.Home:
                home?.SetActive(true);
                break;
            case Menu.Content.Equipment:
                home?.SetActive(false);
                foreach (var (name, title, price, icon) in Equipment) AddItem(name, title, price, icon);
                break;
        }
        grid?.Reposition();
        for (var i = 0; i < pageButtons.Length; i++)
            if (pageButtons[i] is { } page) page.NormalColor = i == (int)c ? pageSelectedColor : pageColor;
        Refresh();
    }

    /// <summary>Tries the purchase of the pressed item; the first rule that applies ends it.</summary>
    public void OnItemButton(GameObject item)
    {
        var manager = gameManager;
        var elapsed = manager is null ? 0 : manager.ServerData.roundTime - manager.timeRemainingRound;
        if (elapsed > BuySeconds)
        {
            Say("Too late !");
            return;
        }
        if (LocalPlayer() is not { inventory: { } inventory } player)
        {
            World.Log.Warning("Local player not found");
            return;
        }
        var priceText = item.Transform.Find(PriceLabel)?.GameObject.GetComponent<Label>()?.Text ?? "";
        if (!int.TryParse(priceText.Replace("$", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out var price))
        {
            World.Log.Error("MenuGrid::OnItemButton: " + item.Name + " has no price");
            return;
        }
        if (inventory.GetMoney() < price)
        {
            Say("Not enough money !");
            return;
        }
        var hud = manager?.ui?.hud;
        switch (item.Name)
        {
            case PrimaryAmmo or SecondaryAmmo:
                var weapon = inventory.GetWeapon(item.Name == PrimaryAmmo ? Slot.Primary : Slot.Secondary);
                if (weapon is null)
                {
                    Say("No weapon for that!");
                    return;
                }
                if (weapon.GetBullets() >= weapon.bulletsStock && weapon.GetChargers() >= weapon.chargersStock)
                {
                    Say("You are full of ammo !");
                    return;
                }
                weapon.Recharge();
                Pay(inventory, item.Name, price);
                hud?.UpdateWeapons();
                break;
            case GrenadeItem:
                if (inventory.grenades > 0)
                {
                    Say("You already own this item !");
                    return;
                }
                inventory.grenades = 1;
                Pay(inventory, item.Name, price);
                break;
            case Kevlar:
                if (player.GetShield() >= 100)
                {
                    Say("Your Kevlar is not damaged !");
                    return;
                }
                player.SetShield(100);
                Pay(inventory, item.Name, price);
                hud?.UpdateLife();
                break;
            default:
                if (inventory.Find(item.Name) is not null)
                {
                    Say("You already own this item !");
                    return;
                }
                if (player.GetTeam() == Team.Terro && item.Name == "M4A1")
                {
                    Say("Only a counter can buy this gun !");
                    return;
                }
                if (player.GetTeam() == Team.Counter && item.Name == "AK47")
                {
                    Say("Only a terro can buy this gun !");
                    return;
                }
                if (inventory.AddWeapon(item.Name) is not { } bought) return;
                Pay(inventory, item.Name, price);
                // A weapon just paid for is what the player means to use.
                inventory.SetSlot(bought.slot);
                hud?.UpdateWeapons();
                break;
        }
        hud?.UpdateMoney();
        SetContent(Menu.Content.Home);
    }

    /// <summary>Brings the money and the buying time on the panel up to date.</summary>
    public void Refresh()
    {
        if (moneyLabel is not null) moneyLabel.Text = "$ " + (LocalPlayer()?.inventory?.GetMoney() ?? 0).ToString(CultureInfo.InvariantCulture);
        shownSeconds = int.MinValue;
        UpdateTime();
        if (carriedLabel is not null && LocalPlayer() is { inventory: { } inventory } player) carriedLabel.Text = Carried(player, inventory);
    }

    /// <summary>The carried weapons with their rounds and spare magazines, the grenade and the armour, a line each.</summary>
    private static string Carried(SkirmPlayer player, Inventory inventory)
    {
        var lines = new List<string>();
        foreach (var slot in (ReadOnlySpan<Slot>)[Slot.Primary, Slot.Secondary])
        {
            var weapon = inventory.GetWeapon(slot);
            lines.Add(slot + ": " + (weapon is null ? "none" : weapon.model + "  " + N(weapon.GetBullets()) + " / (" + N(weapon.GetChargers()) + " x " + N(weapon.bulletsStock) + ")"));
        }
        lines.Add("Grenade: " + (inventory.grenades > 0 ? "yes" : "none"));
        lines.Add("Kevlar: " + N(player.GetShield()));
        return string.Join('\n', lines);
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Update() => UpdateTime();

    private void UpdateTime()
    {
        if (timeLabel is null || gameManager is not { } manager) return;
        var left = Math.Max(0, BuySeconds - (manager.ServerData.roundTime - manager.timeRemainingRound));
        if (left == shownSeconds) return;
        shownSeconds = left;
        timeLabel.Text = left > 0 ? "Buying closes in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "Buying is closed for this round";
    }

    private void Pay(Inventory inventory, string itemName, int price)
    {
        var before = inventory.GetMoney();
        inventory.SetMoney(before - price);
        World.Log.Info("MenuGrid::OnItemButton: " + itemName + " for " + price.ToString(CultureInfo.InvariantCulture) + "$, money "
            + before.ToString(CultureInfo.InvariantCulture) + " to " + inventory.GetMoney().ToString(CultureInfo.InvariantCulture));
        Refresh();
    }

    private void AddItem(string name, string title, string price, string icon)
    {
        if (grid is null || gridItem is null || !World.Templates.Has(gridItem)) return;
        var item = World.Templates.Instantiate(gridItem, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, grid.Transform);
        item.Name = name;
        if (item.Transform.Find(NameLabel)?.GameObject.GetComponent<Label>() is { } nameLabel) nameLabel.Text = title;
        if (item.Transform.Find(PriceLabel)?.GameObject.GetComponent<Label>() is { } priceLabel) priceLabel.Text = price;
        if (item.Transform.Find(SpriteName)?.GameObject.GetComponent<Sprite>() is { } sprite) sprite.Icon = icon;
        item.GetComponent<Button>()?.OnClick.Set(() => OnItemButton(item));
    }

    private void Say(string text) => gameManager?.ui?.MessageTopLong(MessageType.Info, text);

    private SkirmPlayer? LocalPlayer() => gameManager?.players?.GetLocalPlayer();
}
