/*
 * Reads the results of one scripted session, shared through the class fixture, in which a player
 * opens the buy menu, is refused a rifle, buys and fires a Deagle and resizes the window. Played
 * first makes sure that the session ended well and logged every entry, so the tests can index the
 * log by the constants of BuyMenuRun. The log tests compare inventories and output lines; the
 * picture tests count pixels of known colours inside rectangles, using Count and Share. Those
 * rectangles come from the 1280x720 layout multiplied by one scale, so a change to the menu's
 * layout means changing them all.
 */
using System.Globalization;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>Buying through the menu of the real program in a match with bots, checked in its log and its pictures.</summary>
public sealed class BuyMenuTests(BuyMenuRun run) : IClassFixture<BuyMenuRun>
{
    /// <summary>
    /// Colours are in the 0 to 1 range per channel, as are the tolerances passed to Near.
    /// </summary>
    private static readonly (float R, float G, float B) DialogColour = (0.09f, 0.1f, 0.14f);
    private static readonly (float R, float G, float B) AccentColour = (1f, 0.75f, 0.25f);

    [SkippableFact]
    public void A_refused_buy_says_why_and_leaves_the_money_and_the_weapon_as_they_were()
    {
        HostPlayTests.RequireDisplay();
        var log = Played();
        var (opened, refused) = (log.Entries[BuyMenuRun.Opened], log.Entries[BuyMenuRun.Refused]);
        Assert.Equal("buy", opened.Screen);
        Assert.Equal("Secondary", opened.Inventory!.Value.Slot);
        // Compares money, slot and weapon together, so a refusal that took money or swapped the
        // weapon fails here.
        Assert.Equal(opened.Inventory, refused.Inventory);
        // A Counter pressing the AK47: money is looked at first, then the team.
        var why = opened.Inventory.Value.Money < 2700 ? "Not enough money !" : "Only a terro can buy this gun !";
        // With 800 in hand the expected reason is the money; with 3000 it is the team.
        Assert.Contains("top " + why, refused.Messages);
        // The Deagle's purchase writes a line with this same prefix, so its absence for the AK47
        // shows that no such purchase went through during the run.
        Assert.DoesNotContain("MenuGrid::OnItemButton: AK47", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_bought_weapon_costs_its_price_is_in_hand_on_every_peer_and_fires()
    {
        HostPlayTests.RequireDisplay();
        var log = Played();
        var money = log.Entries[BuyMenuRun.Opened].Inventory!.Value.Money;
        var bought = log.Entries[BuyMenuRun.Bought];
        // A player who opened the menu with 800 must have 100 left, with the new weapon already in
        // the selected slot.
        Assert.Equal((money - 700, "Secondary", "Deagle 7/4"), bought.Inventory);
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"MenuGrid::OnItemButton: Deagle for 700$, money {money} to {money - 700}"), run.Output, StringComparison.Ordinal);

        // The inventory's announcement gives every bot's copy of the buyer the same weapon.
        var buyer = run.Output.Split('\n').Select(l => l.Trim()).Single(l => l.Contains("INFO  AddWeapon: ", StringComparison.Ordinal) && l.EndsWith(" weapon: Deagle", StringComparison.Ordinal));
        // Cutting off everything before "AddWeapon: " drops the host's log prefix; what remains
        // must appear word for word behind each bot's own prefix.
        var copy = buyer[buyer.IndexOf("AddWeapon: ", StringComparison.Ordinal)..];
        foreach (var bot in new[] { "bot1", "bot2", "bot3" })
        {
            Assert.Contains($"[{bot}] {copy}", run.Output, StringComparison.Ordinal);
            Assert.Contains($"[{bot}] SkirmPlayer:RpcAddWeapont(Deagle): ", run.Output, StringComparison.Ordinal);
        }

        var fired = log.Entries[BuyMenuRun.Fired];
        Assert.Equal("playing", fired.Screen);
        Assert.StartsWith("Deagle ", fired.Inventory!.Value.Weapon, StringComparison.Ordinal);
        // "Deagle 6/4" gives 6, the part before the slash. The weapon was bought with 7, so a
        // value of at most 6 proves that a shot was fired.
        var rounds = int.Parse(fired.Inventory.Value.Weapon.Split(' ')[1].Split('/')[0], CultureInfo.InvariantCulture);
        Assert.InRange(rounds, 0, 6);
        Assert.Equal(money - 700, fired.Inventory.Value.Money);
        // The script waited for the shot's tracer on screen.
        Assert.DoesNotContain("still not tracer", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_menu_is_drawn_in_a_dark_box_with_its_items_and_prices_over_the_map()
    {
        HostPlayTests.RequireDisplay();
        // Called for its checks alone: the pictures mean nothing unless the script reached its
        // end.
        Played();
        ScreenArtifacts.Keep(run.Shot("buy-primary"), "buy-menu");
        ScreenArtifacts.Keep(run.Shot("buy-refused"), "buy-menu-refused");
        ScreenArtifacts.Keep(run.Shot("buy-home"), "buy-menu-home");
        var image = PngImage.Load(run.Shot("buy-primary"));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        AssertNotOneColour(image);
        // The box: 960x480, 40 above the middle.
        var box = (X: 160, Y: 80, W: 960, H: 480);
        // Buttons, captions and prices cover much of the box, so about a third of its pixels in
        // the background colour is enough.
        Assert.True(Share(image, box, p => Near(p, DialogColour, 0.025f)) > 0.35, "the box is not drawn in its dark colour");
        // The title and the money along the top, the prices in the grid, the page captions down the left.
        Assert.True(Count(image, (box.X + 20, box.Y + 10, 120, 50), p => Near(p, AccentColour, 0.15f)) > 80, "no title");
        // Starts 760 into the box, so it looks at the right end of the top bar, clear of the
        // title.
        Assert.True(Count(image, (box.X + 760, box.Y + 10, 180, 50), Bright) > 150, "no money");
        Assert.True(Count(image, (box.X + 256, box.Y + 92, 666, 300), p => Near(p, AccentColour, 0.15f)) > 300, "no prices in the grid");
        Assert.True(Count(image, (box.X + 256, box.Y + 92, 666, 300), Bright) > 3000, "no items in the grid");
        Assert.True(Count(image, (box.X + 32, box.Y + 92, 196, 240), Bright) > 400, "no page captions");
        // Outside the box the map is still seen, dimmed.
        Assert.True(Share(image, (0, 0, 150, 720), p => Near(p, DialogColour, 0.025f)) < 0.5, "the view around the box is covered");
    }

    [SkippableFact]
    public void At_800x600_the_menu_is_laid_out_again_at_its_own_shape()
    {
        HostPlayTests.RequireDisplay();
        var small = Played().Entries[BuyMenuRun.Small];
        Assert.Equal("buy", small.Screen);
        Assert.Contains("ScriptedInput::Resize: 800x600", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("the window is still", run.Output, StringComparison.Ordinal);
        ScreenArtifacts.Keep(run.Shot("buy-800x600"), "buy-menu-800x600");
        var image = PngImage.Load(run.Shot("buy-800x600"));
        Assert.Equal((800, 600), (image.Width, image.Height));
        AssertNotOneColour(image);
        // One scale for both sides (800/1280): a box of 600x300, 25 above the middle; not stretched to the window.
        var box = (X: 100, Y: 125, W: 600, H: 300);
        Assert.True(Share(image, (box.X + 10, box.Y + 10, box.W - 20, box.H - 20), p => Near(p, DialogColour, 0.025f)) > 0.35, "the box is not where one scale puts it");
        // A strip just outside the left edge, x 60 to 89. Scaling by height instead (600/720)
        // would make the box 800 wide and fill it.
        Assert.True(Share(image, (box.X - 40, box.Y, 30, box.H), p => Near(p, DialogColour, 0.025f)) < 0.3, "the box is wider than one scale makes it");
        // A strip just above the box, y 85 to 114. Stretching the height by 600/720 would make the
        // box 400 tall with its top near 67, covering this strip.
        Assert.True(Share(image, (box.X, box.Y - 40, box.W, 30), p => Near(p, DialogColour, 0.025f)) < 0.3, "the box is taller than one scale makes it");
        // The equipment page: four items with their prices.
        // Small text: its glyphs are mostly edges, so the colour is met loosely.
        Assert.True(Count(image, (box.X + 160, box.Y + 57, 416, 188), p => Near(p, AccentColour, 0.25f)) > 40, "no prices in the grid");
        // The grid rectangle of the 1280x720 test times 0.625: 256 becomes 160, 92 becomes 57, 666
        // becomes 416 and 300 becomes 188. The pixel thresholds are lower as well, since the text
        // covers fewer pixels.
        Assert.True(Count(image, (box.X + 160, box.Y + 57, 416, 188), Bright) > 500, "no items in the grid");
    }

    [SkippableFact]
    public void At_1920x1080_the_menu_grows_with_the_window()
    {
        HostPlayTests.RequireDisplay();
        Assert.Equal("buy", Played().Entries[BuyMenuRun.Large].Screen);
        ScreenArtifacts.Keep(run.Shot("buy-1920x1080"), "buy-menu-1920x1080");
        var image = PngImage.Load(run.Shot("buy-1920x1080"));
        Assert.Equal((1920, 1080), (image.Width, image.Height));
        AssertNotOneColour(image);
        // 1.5 times the 1280x720 layout.
        var box = (X: 240, Y: 120, W: 1440, H: 720);
        Assert.True(Share(image, (box.X + 10, box.Y + 10, box.W - 20, box.H - 20), p => Near(p, DialogColour, 0.025f)) > 0.35, "the box is not where the scale puts it");
        Assert.True(Share(image, (box.X - 60, box.Y, 40, box.H), p => Near(p, DialogColour, 0.025f)) < 0.3, "the box is wider than the scale makes it");
        // The grid rectangle again, times 1.5: 256 becomes 384 and 666 becomes 999. The page is
        // still the equipment one, as the script only resizes between the two pictures.
        Assert.True(Count(image, (box.X + 384, box.Y + 138, 999, 450), p => Near(p, AccentColour, 0.15f)) > 300, "no prices in the grid");
    }

    [SkippableFact]
    public void Back_in_the_game_a_line_in_the_corner_says_how_to_switch_to_the_on_screen_controls()
    {
        HostPlayTests.RequireDisplay();
        Played();
        ScreenArtifacts.Keep(run.Shot("playing"), "playing-controls-hint");
        var image = PngImage.Load(run.Shot("playing"));
        AssertNotOneColour(image);
        // "F2: on-screen controls" in a light grey, early in the round, over a wall or the sky; none of the menu's box is left.
        Assert.True(Count(image, (12, 8, 260, 30), p => Math.Min(p.R, Math.Min(p.G, p.B)) > 0.55f && Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 0.15f) > 100, "no hint in the top-left corner");
        // The same rectangle as the open menu at this size, where the share had to be above 0.35;
        // a little is allowed because the map may hold similar dark pixels.
        Assert.True(Share(image, (160, 80, 960, 480), p => Near(p, DialogColour, 0.025f)) < 0.2, "the buy menu's box is still drawn");
    }

    /// <summary>
    /// Each test calls this after RequireDisplay. The whole output is the failure message, because
    /// a script that stopped early can only be explained from there.
    /// </summary>
    private ScriptLog Played()
    {
        Assert.True(run.Exited, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(run.Log.Entries.Count == BuyMenuRun.Entries, run.Output);
        return run.Log;
    }

    // A blank window is one colour almost everywhere; the flat-shaded floor of a real picture may fill half of it.
    private static void AssertNotOneColour(PngImage image)
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            // Packs red, green and blue into one integer key; the fourth byte of each pixel,
            // alpha, is left out.
            var key = image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // At 1280x720 the commonest colour must cover fewer than 691200 of the 921600 pixels.
        Assert.True(counts.Values.Max() < image.Width * image.Height * 3 / 4, "one colour covers most of the window");
    }

    private static bool Bright((float R, float G, float B) p) => p.R > 0.8f && p.G > 0.8f && p.B > 0.8f;

    /// <summary>
    /// Each channel must lie within d on its own, so an accent blue of 0.25 with d at 0.15 accepts
    /// values between 0.10 and 0.40.
    /// </summary>
    private static bool Near((float R, float G, float B) p, (float R, float G, float B) c, float d) =>
        MathF.Abs(p.R - c.R) < d && MathF.Abs(p.G - c.G) < d && MathF.Abs(p.B - c.B) < d;

    /// <summary>
    /// The right and bottom edges are exclusive, and the rectangle has to lie within the image, as
    /// nothing here clips it.
    /// </summary>
    private static int Count(PngImage image, (int X, int Y, int W, int H) r, Func<(float R, float G, float B), bool> test)
    {
        var n = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
            for (var x = r.X; x < r.X + r.W; x++)
                if (test(image[x, y])) n++;
        return n;
    }

    /// <summary>
    /// The cast avoids integer division, which would turn any share below 1 into 0. An empty
    /// rectangle gives NaN, which fails both the "more than" and the "less than" checks.
    /// </summary>
    private static double Share(PngImage image, (int X, int Y, int W, int H) r, Func<(float R, float G, float B), bool> test) =>
        Count(image, r, test) / (double)(r.W * r.H);
}
