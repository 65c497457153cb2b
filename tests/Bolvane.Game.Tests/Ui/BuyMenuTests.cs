/*
 * Tests what a press in the buy menu does, in a running match over the in-process transport. The
 * constructor joins a player on the host and on two clients; the first client's player is the
 * buyer. A test usually calls Play to bring the buyer to life on a team, arranges money and
 * equipment, then buys through Press, Buy or Click. It steps the rig so that messages arrive, and
 * compares the buyer's inventory, menu, chat and log with the copies on the other peers. Each peer
 * holds its own copy of the money, so a purchase the server must accept needs money on the host
 * too.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using Bolvane.Game.Weapons;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Ui;

/// <summary>The buy menu on a client of a match with the host and another client watching the buyer's copies.</summary>
public sealed class BuyMenuTests : IDisposable
{
    /// <summary>
    /// Given to the rig and used again by Press, which works out the time remaining from it; the
    /// two must agree, or a press lands at the wrong point of the round.
    /// </summary>
    private const int RoundTime = 600;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case
    /// starts with a fresh match and Dispose ends it.
    /// </summary>
    private readonly MatchRig rig = new(clients: 2, roundTime: RoundTime, mapTime: 6000);
    private readonly NetTestPeer client;
    private readonly SkirmPlayer me;
    private readonly Game.Ui.Ui ui;
    private readonly MenuGrid grid;

    public BuyMenuTests()
    {
        // Join hands a player to the first remote connection that has none, so "me" must join
        // before "other", in the order of rig.Clients. Swapped, Join throws because the player is
        // not that peer's own.
        client = rig.Clients[0];
        rig.Join("host");
        me = rig.Join("me", client);
        rig.Join("other", rig.Clients[1]);
        ui = MatchRig.Ui(client);
        grid = ui.menu!.grid!;
    }

    public void Dispose() => rig.Dispose();

    private Inventory Inventory => me.inventory!;

    private SkirmGameManager Manager => MatchRig.Manager(client);

    /// <summary>
    /// Page switches the grid as well as reading it, so the order of these lines matters: the home
    /// panel is checked as hidden while Equipment is still showing, and as visible only after the
    /// Home page was asked for. Each expected string is the object's name, name label, price label
    /// and icon.
    /// </summary>
    [Fact]
    public void Each_page_lists_its_items_with_their_titles_prices_and_icons_in_order()
    {
        Play("TEA");
        Assert.Equal(["AK47 AK47 2700$ AK47", "M4A1 M4A1 3100$ M4A1", "MAC10 MAC10 1400$ MAC10", "Smg Smg 5200$ Smg", "AWP AWP 4750$ AWP", "Shotgun Shotgun 1700$ Shotgun"], Page(Menu.Content.Primary));
        Assert.Equal(["Glock Glock 200$ Glock", "Deagle Deagle 700$ Deagle"], Page(Menu.Content.Secondary));
        Assert.Equal(["PrimaryAmmo Primary Ammo 500$ bullets", "SecondaryAmmo Secondary Ammo 300$ bullets", "Grenade Grenade 300$ Grenade", "Kevlar Kevlar 800$ shield"], Page(Menu.Content.Equipment));
        Assert.False(grid.home!.ActiveSelf);
        Assert.Empty(Page(Menu.Content.Home));
        Assert.True(grid.home.ActiveSelf);
        Assert.Equal(Menu.Content.Home, grid.GetContent());
    }

    /// <summary>
    /// The one purchase here made with the pointer, through the UiRoot, instead of by invoking the
    /// button's event. An AK47 at 2700 out of 3000 leaves 300, which label, inventory and log must
    /// agree on.
    /// </summary>
    [Fact]
    public void The_menu_opens_on_the_primary_page_with_the_money_and_a_press_on_an_item_buys_it_for_everyone_to_see()
    {
        Play("TEA");
        // Every peer keeps its own copy of the money, changed on the same events.
        foreach (var peer in rig.Peers) MatchRig.Player(peer, "me").inventory!.SetMoney(3000);
        // With the buyer's client and the host taken out, this leaves the second client, whose
        // copy of the money must stay at 3000.
        var others = rig.Peers.Where(p => p != client && p != rig.Host).ToList();
        using (client.World.Enter()) ui.ShowMenuBuy();
        rig.Step(10);
        Assert.Equal(Menu.Content.Primary, grid.GetContent());
        Assert.Equal("$ 3000", grid.moneyLabel!.Text);

        Click(Item("AK47"));
        rig.Step();

        Assert.Equal(300, Inventory.GetMoney());
        Assert.Equal("$ 300", grid.moneyLabel.Text);
        Assert.Equal(Menu.Content.Home, grid.GetContent());
        var ak = Inventory.GetWeapon(Slot.Primary)!;
        // The expected text counts one charger fewer than chargersStock. Only the start is
        // compared, since the label goes on after the Glock's name.
        Assert.StartsWith($"Primary: AK47  {ak.bulletsStock} / ({ak.chargersStock - 1} x {ak.bulletsStock})\nSecondary: Glock", grid.carriedLabel!.Text, StringComparison.Ordinal);
        Assert.Contains("MenuGrid::OnItemButton: AK47 for 2700$, money 3000 to 300", client.Log.Messages(LogLevel.Info));
        // A bought weapon is named after its model and the buyer's network id, so finding this
        // name in the hand on every peer proves that this purchase arrived, not merely some AK47.
        var name = "AK47-" + me.NetId;
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.GetWeapon()?.Name == name)));
        // Money never travels: the server charges its own copy by the same rules, the other clients keep theirs.
        Assert.Equal(300, MatchRig.Player(rig.Host, "me").inventory!.GetMoney());
        Assert.All(others, p => Assert.Equal(3000, MatchRig.Player(p, "me").inventory!.GetMoney()));
    }

    [Fact]
    public void The_bought_weapon_fires_and_the_other_peers_see_its_shots()
    {
        Play("CTA");
        Inventory.SetMoney(800);
        Buy("Deagle");
        Assert.Equal(100, Inventory.GetMoney());
        var deagle = Inventory.GetWeapon()!;
        Assert.Equal(Game.Core.Model.Deagle, deagle.model);
        var full = deagle.GetBullets();
        rig.Step(30);
        // Something to hit: a shot that strikes nothing is not sent.
        using (client.World.Enter())
        {
            // A cube six units wide centred six units ahead of the muzzle: its corners reach about
            // 5.2 units from its centre, so the muzzle is outside it at any angle. The position is
            // set before the collider is added, because a static body stays where it was made.
            var muzzle = deagle.muzzleFlash!.Transform;
            var wall = new GameObject(client.World, "Wall");
            wall.Transform.Position = muzzle.Position + muzzle.Forward * 6f;
            wall.AddComponent<Bolvane.Engine.Physics.BoxCollider>().Size = new Vector3(6f);
        }
        rig.Step();

        // The trigger is held for 20 frames, a third of a second. The weapon decides how many
        // shots that gives, so the test compares the two peers' bullet counts instead of expecting
        // a fixed number.
        using (client.World.Enter()) me.ShootStart();
        for (var i = 0; i < 20; i++)
        {
            using (client.World.Enter()) me.Shoot(Vector3.Zero);
            rig.Step();
        }
        using (client.World.Enter()) me.ShootEnd();

        Assert.True(deagle.GetBullets() < full);
        var fired = full - deagle.GetBullets();
        Assert.True(rig.StepUntil(() => MatchRig.Player(rig.Host, "me").inventory!.GetWeapon()?.GetBullets() == deagle.GetBullets()), $"the host's copy of the Deagle should have fired {fired}");
    }

    /// <summary>
    /// Rows start from 800 money on the counter side, at the start of the round. Several break more
    /// than one rule and so fix the order of the checks: lateness comes before money, money before
    /// full ammo and before the team (2000 is too little for an AK47 a counter may not buy anyway),
    /// and ownership before the team (a counter carrying an AK47 is told he owns it).
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // What is set up, the item pressed, the message.
        { "late money=0", "Kevlar", "Too late !" },
        { "late", "Glock", "Too late !" },
        { "money=400 full-primary", "PrimaryAmmo", "Not enough money !" },
        { "money=2000", "AK47", "Not enough money !" },
        { "", "PrimaryAmmo", "No weapon for that!" },
        { "full-secondary", "SecondaryAmmo", "You are full of ammo !" },
        { "", "Grenade", "You already own this item !" },
        { "shield=100", "Kevlar", "Your Kevlar is not damaged !" },
        { "", "Glock", "You already own this item !" },
        { "money=5000", "AK47", "Only a terro can buy this gun !" },
        { "money=5000 terro", "M4A1", "Only a counter can buy this gun !" },
        { "money=5000 carries=AK47", "AK47", "You already own this item !" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_buy_says_why_and_changes_nothing(string setup, string item, string message)
    {
        var words = setup.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Play(words.Contains("terro") ? "TEA" : "CTA");
        Inventory.SetMoney(800);
        foreach (var word in words)
        {
            // Splits at the first equals sign: "money=400" gives the key "money" and the value
            // "400", while a bare word such as "late" becomes a key with an empty value.
            var (key, value) = word.Contains('=') ? (word[..word.IndexOf('=')], word[(word.IndexOf('=') + 1)..]) : (word, "");
            using var scope = client.World.Enter();
            // "late" and "terro" match no case on purpose: Press and Play have their own use for
            // them.
            switch (key)
            {
                case "money": Inventory.SetMoney(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "full-primary": Inventory.AddWeapon("MAC10")!.Recharge(); break;
                case "full-secondary": Inventory.GetWeapon(Slot.Secondary)!.Recharge(); break;
                case "shield": me.SetShield(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "carries": Inventory.AddWeapon(value); break;
            }
        }
        // The setup settles before the snapshot, so that a difference found later can only come
        // from the press.
        rig.Step(5);
        var before = State();
        var lines = ui.chatTextListBox!.Lines.Count;

        Press(item, late: words.Any(w => w.StartsWith("late", StringComparison.Ordinal)));
        rig.Step(5);

        // The refusal must be the newest chat line and, by the count below, the only one added.
        Assert.Equal("[00FF00][INFO]: " + message + "[-]", ui.chatTextListBox.Lines[^1]);
        Assert.Equal(lines + 1, ui.chatTextListBox.Lines.Count);
        Assert.Equal(before, State());
        Assert.DoesNotContain(client.Log.Messages(LogLevel.Info), m => m.StartsWith("MenuGrid::OnItemButton", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows start from 800 money unless they set it. The second row has exactly the price, 700 for
    /// 700, and must succeed with 0 left; a shield of 99 is already damaged enough to sell a
    /// Kevlar, 800 for 800.
    /// </summary>
    public static TheoryData<string, string, int, string> Purchases => new()
    {
        // What is set up, the item pressed, the money left, what changed.
        { "money=800", "Deagle", 100, "Secondary Deagle" },
        { "money=700", "Deagle", 0, "Secondary Deagle" },
        { "money=16000", "AWP", 11250, "Primary AWP" },
        { "shield=99", "Kevlar", 0, "shield 100" },
        { "grenades=0", "Grenade", 500, "grenades 1" },
        { "money=1000", "SecondaryAmmo", 700, "Glock 20/4" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_at_30_seconds_into_the_round_pays_the_full_price(string setup, string item, int moneyLeft, string change)
    {
        Play("CTA");
        Inventory.SetMoney(800);
        // Unlike the refusals, each row here holds exactly one key=value pair.
        var (key, value) = (setup[..setup.IndexOf('=')], int.Parse(setup[(setup.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        using (client.World.Enter())
        {
            switch (key)
            {
                case "money": Inventory.SetMoney(value); break;
                case "shield": me.SetShield(value); break;
                case "grenades": Inventory.grenades = value; break;
            }
        }

        Press(item, elapsed: 30);
        rig.Step(5);

        Assert.Equal(moneyLeft, Inventory.GetMoney());
        Assert.Equal(Menu.Content.Home, grid.GetContent());
        var words = change.Split(' ');
        switch (words[0])
        {
            case "Primary" or "Secondary":
                var slot = Enum.Parse<Slot>(words[0]);
                Assert.Equal(words[1], Inventory.GetWeapon(slot)!.model.ToString());
                Assert.Equal(slot, Inventory.GetSlot());
                // The weapon it replaced is gone, with no money back.
                Assert.Single(Inventory.weapons, w => w.slot == slot);
                break;
            case "shield": Assert.Equal(100, me.GetShield()); break;
            case "grenades": Assert.Equal(1, Inventory.grenades); break;
            // Reached by the ammo row, whose expected text is the whole "Glock 20/4": model,
            // bullets in the weapon and chargers.
            default:
                var glock = Inventory.GetWeapon(Slot.Secondary)!;
                Assert.Equal(change, glock.model + " " + glock.GetBullets() + "/" + glock.GetChargers());
                break;
        }
    }

    /// <summary>Every weapon model, the grenade item among them.</summary>
    public static TheoryData<string> Models => [.. WeaponTable.All.Select(stats => stats.Model.ToString())];

    /// <summary>
    /// Follows one weapon through buying, dropping and picking up, with the host's log as witness
    /// that no step was refused. AK47 needs a terro; the other models are bought as a counter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_bought_and_picked_up_again_honestly_is_passed_on_by_the_server(string model)
    {
        Play(model == "AK47" ? "TEA" : "CTA");
        // The host charges its own copy, so setting the money on the buyer's client alone would
        // not be enough.
        foreach (var peer in rig.Peers) MatchRig.Player(peer, "me").inventory!.SetMoney(Inventory.MaxMoney);
        if (model == MenuGrid.GrenadeItem)
        {
            // The grenade is equipment: bought on the buyer's peer alone, nothing to pass on.
            using (client.World.Enter()) Inventory.grenades = 0;
            Buy(model);
            Assert.Equal(1, Inventory.grenades);
            AssertNothingRefused();
            return;
        }
        if (Inventory.Find(model) is not null)
        {
            // The pistol a life starts with goes to the ground first, so that buying one is a real buy.
            using (client.World.Enter()) Inventory.DropWeapon();
            Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.Find(model) is null)));
            rig.Step(10);
        }

        Buy(model);
        var name = model + "-" + me.NetId;
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.GetWeapon()?.Name == name)), $"{model} was not passed on");

        // The starting pistol may already lie on the ground from the step above, so the newly
        // dropped weapon is found as the one name that was not there before.
        var lyingBefore = Lying();
        using (client.World.Enter()) Inventory.DropWeapon();
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.Find(model) is null)));
        rig.Seconds(1f);
        var lying = Assert.Single(Lying().Except(lyingBefore));
        // Only the beginning must match, as the name on the ground may be longer than the one
        // carried. The pick-up then uses the full name, and every peer must end up with it.
        Assert.StartsWith(name, lying, StringComparison.Ordinal);
        // What walking into it does: take it by the name it lies under.
        using (client.World.Enter()) Inventory.AddWeapon(lying);
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").inventory!.Find(model)?.Name == lying)), $"the {lying} picked up was not passed on");
        AssertNothingRefused();
    }

    /// <summary>
    /// Copies the names into a new list, so the earlier snapshot does not change when another
    /// weapon is dropped.
    /// </summary>
    private List<string> Lying() => [.. client.World.Singletons.Get<MapManager>()!.droppeds!.Transform.Children.Select(c => c.GameObject.Name)];

    /// <summary>
    /// The extra frames let late messages reach the host before its log is read. The texts must
    /// match the wording of the logged messages for a refusal to be noticed.
    /// </summary>
    private void AssertNothingRefused()
    {
        rig.Step(10);
        Assert.DoesNotContain(rig.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("SkirmPlayer:CmdAddWeapon: me: refused", StringComparison.Ordinal));
        Assert.All(rig.Peers, p => Assert.False(p.Log.Contains("has no Weapon")));
    }

    /// <summary>
    /// HostRig spawns no player by itself, so the press finds nobody to buy for. The round time is
    /// set to its full length to keep lateness out of the case, and the Equipment page is shown
    /// first because the Kevlar item is looked up on it.
    /// </summary>
    [Fact]
    public void Without_a_local_player_a_press_only_logs_it()
    {
        using var alone = new HostRig();
        GameObject go;
        using (alone.World.Enter()) go = new GameObject(alone.World, "GameManager");
        var manager = go.AddComponent<SkirmGameManager>();
        manager.players = alone.Registry;
        var lonely = UiParts.Build(alone.World, manager);
        manager.ui = lonely;
        var equipment = lonely.menu!.grid!;
        manager.timeRemainingRound = manager.ServerData.roundTime;
        using (alone.World.Enter()) equipment.SetContent(Menu.Content.Equipment);

        using (alone.World.Enter()) equipment.OnItemButton(equipment.grid!.Transform.Find("Kevlar")!.GameObject);

        Assert.Contains("Local player not found", alone.Host.Log.Messages(LogLevel.Warning));
        Assert.Empty(lonely.chatTextListBox!.Lines);
    }

    /// <summary>Chooses a look (and so a team) on the buyer's client and waits for the player to play everywhere.</summary>
    private void Play(string look)
    {
        using (client.World.Enter()) Manager.OnChooseTeam(look);
        // Waits for every peer, not just the buyer's, because later checks read the copies of this
        // player on each of them.
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").IsAlive())));
        rig.Step(10);
    }

    /// <summary>Buys an item at the start of the round and lets every peer hear of it.</summary>
    private void Buy(string item)
    {
        Press(item);
        rig.Step(10);
    }

    /// <summary>Shows the item's page and presses it, the round as far on as asked.</summary>
    private void Press(string item, bool late = false, int elapsed = 0)
    {
        using var scope = client.World.Enter();
        // Equipment is tested first because the grenade is also a weapon model and would otherwise
        // be looked for on a weapon page.
        grid.SetContent(MenuGrid.Equipment.Any(e => e.Name == item) ? Menu.Content.Equipment
            : BuyMenuScreen.WeaponOf(item)?.Slot == Slot.Primary ? Menu.Content.Primary : Menu.Content.Secondary);
        // Set immediately before the press with no frame between, so the countdown cannot move it.
        // An elapsed time of 30 leaves 570 of 600; late goes one second past the buying time and
        // overrides elapsed.
        Manager.timeRemainingRound = RoundTime - (late ? MenuGrid.BuySeconds + 1 : elapsed);
        Item(item).GetComponent<Button>()!.OnClick.Invoke(grid, "test");
    }

    /// <summary>
    /// Finds an item only while its page is showing, so the page must be set first.
    /// </summary>
    private GameObject Item(string name) => grid.grid!.Transform.Find(name)!.GameObject;

    /// <summary>Presses and releases the pointer on the item's centre, as the window's mouse does.</summary>
    private void Click(GameObject item)
    {
        var root = ui.GetComponent<UiRoot>()!;
        var rect = item.GetComponent<Widget>()!.ScreenRect;
        // The pointer has to be over the item before it goes down; a rectangle at X 100 with a
        // width of 40 is pressed at 120.
        root.PointerMove(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        root.PointerDown();
        root.PointerUp();
    }

    /// <summary>
    /// Leaves the grid on the page it read; callers depend on that.
    /// </summary>
    private List<string> Page(Menu.Content page)
    {
        using var scope = client.World.Enter();
        grid.SetContent(page);
        return [.. grid.grid!.Transform.Children.Select(c => c.GameObject).Select(go =>
            go.Name + " " + Part<Label>(go, MenuGrid.NameLabel).Text + " " + Part<Label>(go, MenuGrid.PriceLabel).Text + " " + Part<Sprite>(go, MenuGrid.SpriteName).Icon)];
    }

    private static T Part<T>(GameObject item, string name) where T : Component => item.Transform.Find(name)!.GameObject.GetComponent<T>()!;

    /// <summary>Everything a purchase could change on the buyer's peer.</summary>
    private string State() =>
        $"{Inventory.GetMoney()} {me.GetShield()} {Inventory.grenades} {Inventory.GetSlot()} "
        + string.Join(",", Inventory.weapons.Select(w => w.Name + ":" + w.GetBullets() + "/" + w.GetChargers()));
}
