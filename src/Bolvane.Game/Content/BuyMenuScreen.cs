using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Ui;
using static Bolvane.Game.Content.UiStyle;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Content;

/// <summary>
/// The buy menu's widgets, laid out for 1280x720 in a box centred on a dimmed view: the title on the
/// left and the money with the time left to buy on the right of the top, the four page buttons down the left, the grid of items (or the
/// home page) beside them, and a close button with its hint along the bottom. It also registers the item
/// template the grid is filled with.
/// </summary>
public static class BuyMenuScreen
{
    public const string PanelName = "MenuBuy";
    public const string BoxName = "Panel";
    public const string GridName = "Grid";
    public const string HomeName = "Home";
    public const string CloseName = "Close";
    public const string ItemTemplate = "BuyItem";

    public static readonly Vector2 BoxSize = new(960, 480);
    public static readonly Vector2 CellSize = new(222, 150);

    private const float GridX = 256;
    private const float GridY = 92;

    /// <summary>The page buttons, in the order of the pages.</summary>
    public static IReadOnlyList<(string Name, string Caption)> Pages { get; } =
        [("Home", "Home"), ("Primary", "Primary"), ("Secondary", "Secondary"), ("Equipment", "Equipment")];

    private static readonly Color PageSelected = new(0.3f, 0.36f, 0.5f, 1f);

    public static void RegisterTemplate(World world)
    {
        if (!world.Templates.Has(ItemTemplate)) world.Templates.Register(ItemTemplate, BuildItem);
    }

    /// <summary>Builds the menu under <paramref name="root"/>, hidden, and gives <paramref name="ui"/> its component; returns the menu's fade.</summary>
    public static TweenAlpha Build(Transform root, GameUi ui, SkirmGameManager? manager)
    {
        RegisterTemplate(root.GameObject.World);
        var overlay = Widget.Create<Sprite>(root, PanelName);
        overlay.Stretch();
        // Dim enough for the box to stand out, light enough to keep an eye on the map.
        overlay.Color = new Color(0f, 0f, 0f, 0.35f);
        overlay.BlocksPointer = true;
        var box = Widget.Create<Sprite>(overlay.Transform, BoxName);
        box.Size = BoxSize;
        // A little above the middle, clear of the chat box in the lower left.
        box.Offset = new Vector2(0, -40);
        box.Color = Dialog with { A = 0.96f };
        box.Icon = "round";
        box.BlocksPointer = true;
        var b = box.Transform;

        Text(b, "Title", "Buy", 32, 18, 200, 48, TitleSize).Color = Accent;
        // The middle of the top is left free for the messages that float there.
        var money = Text(b, "Money", "", 640, 12, 288, 44, TitleSize);
        money.Alignment = HorizontalAlign.Right;
        money.Shadow = true;
        var time = Text(b, "Time", "", 528, 56, 400, 26, SmallSize);
        time.Alignment = HorizontalAlign.Right;
        time.Color = Dim;

        var grid = box.GameObject.AddComponent<MenuGrid>();
        grid.gameManager = manager;
        grid.gridItem = ItemTemplate;
        grid.moneyLabel = money;
        grid.timeLabel = time;
        grid.weaponOf = WeaponOf;
        grid.pageColor = Row;
        grid.pageSelectedColor = PageSelected;
        Action[] presses = [grid.OnButtonHome, grid.OnButtonPrimary, grid.OnButtonSecondary, grid.OnButtonEquipment];
        for (var i = 0; i < Pages.Count; i++)
        {
            var page = Press(b, Pages[i].Name, Pages[i].Caption, 32, GridY + i * 64, 196, 52, presses[i]);
            page.NormalColor = Row;
            page.HoverColor = RowHover;
            grid.pageButtons[i] = page;
        }

        var cells = Widget.Create<Grid>(b, GridName);
        Place(cells, GridX, GridY, CellSize.X * 3, CellSize.Y * 2);
        cells.CellSize = CellSize;
        cells.MaxPerLine = 3;
        grid.grid = cells;
        grid.home = BuildHome(b, grid).GameObject;

        Text(b, "Hint", "Esc or Close: back to the game. Buying is open for the first 30 seconds of a round.", 32, 420, 700, 44, SmallSize).Color = Dim;
        Press(b, CloseName, "Close", 800, 416, 128, 48, ui.ShowHud);

        var menu = overlay.GameObject.AddComponent<Menu>();
        menu.gameManager = manager;
        menu.grid = grid;
        ui.menu = menu;
        var fade = Fade(overlay.GameObject);
        overlay.GameObject.SetActive(false);
        return fade;
    }

    /// <summary>What a weapon template costs and which slot it fills, from the weapon table.</summary>
    public static (Slot Slot, int Price)? WeaponOf(string name)
    {
        foreach (var stats in WeaponTable.All)
            if (stats.Model.ToString() == name) return (stats.Slot, stats.Price);
        return null;
    }

    private static Sprite BuildHome(Transform b, MenuGrid grid)
    {
        var home = Widget.Create<Sprite>(b, HomeName);
        Place(home, GridX, GridY, CellSize.X * 3 - 8, CellSize.Y * 2 - 10);
        home.Color = Pane;
        home.Icon = "round";
        Text(home.Transform, "Heading", "What you carry", 24, 16, 600, 36, HeadingSize).Color = Accent;
        var carried = Text(home.Transform, "Carried", "", 24, 60, 600, 120, BodySize);
        carried.Wrap = true;
        carried.VerticalAlignment = VerticalAlign.Top;
        grid.carriedLabel = carried;
        var help = Text(home.Transform, "Help",
            "Primary and Secondary list the weapons; Equipment has ammunition, a grenade and Kevlar. A weapon you buy replaces the one in its slot and goes to your hand. The AK47 is for Terro, the M4A1 for Counter.",
            24, 196, 610, 84, SmallSize + 1);
        help.Wrap = true;
        help.VerticalAlignment = VerticalAlign.Top;
        help.Color = Dim;
        home.GameObject.SetActive(false);
        return home;
    }

    /// <summary>One item: its icon over its title and its price; the grid names it after the item and wires its press.</summary>
    private static GameObject BuildItem(World w)
    {
        var item = new GameObject(w, ItemTemplate);
        var button = item.AddComponent<Button>();
        button.SetAnchor(UiAnchor.TopLeft);
        button.Size = CellSize - new Vector2(10, 10);
        button.Icon = "round";
        button.NormalColor = Row;
        button.HoverColor = RowHover;
        var t = item.Transform;
        var sprite = Widget.Create<Sprite>(t, MenuGrid.SpriteName);
        Place(sprite, 26, 10, CellSize.X - 62, 70);
        sprite.Color = new Color(0.92f, 0.93f, 0.96f, 1f);
        var name = Text(t, MenuGrid.NameLabel, "", 8, 82, CellSize.X - 26, 28, BodySize);
        name.Alignment = HorizontalAlign.Center;
        var price = Text(t, MenuGrid.PriceLabel, "", 8, 110, CellSize.X - 26, 26, BodySize);
        price.Alignment = HorizontalAlign.Center;
        price.Color = Accent;
        return item;
    }
}
