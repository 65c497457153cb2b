/*
 * Judges the HUD and the spectator panel from pictures of one scripted run, by counting the pixels
 * in fixed window rectangles whose colour falls in a set band. HudRun is a class fixture, so the
 * tests share a single run with its log and screenshots. Each test asks for a display, then goes
 * through Entry, which keeps the pictures and checks that the run ended well before it hands out a
 * log entry. The order of the entries matters: 0 goes with the picture "spectating", 1 with "hud"
 * and 2 with "hud-fire".
 */
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>The HUD and the spectator panel in the real window, checked by pixels where they must be (1280x720, the reference layout).</summary>
public sealed class HudScreenTests(HudRun run) : IClassFixture<HudRun>
{
    // Regions as (x, y, width, height) in window pixels.
    private static readonly (int X, int Y, int W, int H) Clock = (570, 10, 140, 50);
    private static readonly (int X, int Y, int W, int H) Vitals = (16, 640, 300, 64);
    /// <summary>
    /// Ends at x 1264 and y 704, 16 pixels from the right and bottom edges, as Vitals is from the
    /// left and bottom.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) Money = (1034, 652, 230, 52);
    private static readonly (int X, int Y, int W, int H) Weapons = (1034, 510, 230, 132);
    /// <summary>
    /// Centred, with 360 pixels left on either side. Vitals ends at x 316 and Money starts at 1034,
    /// so neither adds to the counts taken here.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) SpectatorBox = (360, 584, 560, 112);

    [SkippableFact]
    public void The_hud_shows_clock_life_armour_money_and_weapons_on_dark_boxes_while_playing()
    {
        HostPlayTests.RequireDisplay();
        var hud = Entry(1);
        Assert.Equal("Hud", hud.Ui);
        var image = PngImage.Load(run.Shot("hud"));
        // The regions are absolute pixels, so counts from a picture of another size would mean
        // nothing.
        Assert.Equal((1280, 720), (image.Width, image.Height));

        Assert.True(LargestColourShare(image) < BlankShare, "one colour covers most of the window");
        foreach (var (name, region) in new[] { ("clock", Clock), ("life and armour", Vitals), ("weapons", Weapons) })
        {
            Assert.True(Count(image, region, Text) >= 40, $"no text in the {name} box");
            // A quarter of the box is enough, because text and icons cover part of the ground: for
            // the clock that is 140 * 50 / 4 = 1750 pixels.
            Assert.True(Count(image, region, Dark) >= region.W * region.H / 4, $"the {name} box has no dark ground");
        }
        Assert.True(Count(image, Money, MoneyGreen) >= 40, "no green money");
        Assert.True(Count(image, Vitals, HeartRed) >= 20, "no red heart by the life");
        // The panel counts as present only with both its text and a half-dark box (31360 pixels),
        // so a dark scene or a bright wall alone does not fail the test.
        Assert.True(Count(image, SpectatorBox, Text) < 40 || Count(image, SpectatorBox, Dark) < SpectatorBox.W * SpectatorBox.H / 2, "the spectator panel over the HUD");
    }

    [SkippableFact]
    public void A_shot_on_screen_keeps_the_weapon_panels_drawn()
    {
        HostPlayTests.RequireDisplay();
        var fire = Entry(2);
        Assert.Equal("Hud", fire.Ui);
        // Without a local tracer in the log entry, the picture would say nothing about a shot on
        // screen.
        Assert.Contains(fire.Tracers, t => t.Local);
        var image = PngImage.Load(run.Shot("hud-fire"));
        Assert.True(Count(image, Weapons, Text) >= 40, "no weapon panel text after the shot");
    }

    [SkippableFact]
    public void A_player_waiting_for_the_round_sees_the_spectator_panel_naming_whom_it_follows_and_no_hud()
    {
        HostPlayTests.RequireDisplay();
        var watching = Entry(0);
        Assert.Equal("Spectator", watching.Ui);
        var image = PngImage.Load(run.Shot("spectating"));

        Assert.True(LargestColourShare(image) < BlankShare, "one colour covers most of the window");
        Assert.True(Count(image, SpectatorBox, Dark) >= SpectatorBox.W * SpectatorBox.H / 3, "the spectator panel has no dark ground");
        Assert.True(Count(image, SpectatorBox, Text) >= 40, "no text in the spectator panel");
        // The followed bot's name in its team's colour.
        Assert.True(Count(image, SpectatorBox, TeamColour) >= 30, "no team colour in the spectator panel");
        // Under 10 rather than none, so a few greenish pixels of the scene behind do not fail the
        // test.
        Assert.True(Count(image, Money, MoneyGreen) < 10, "the HUD's money shows while spectating");
    }

    private ScriptLog.Entry Entry(int index)
    {
        // Kept before they are judged, so a failed check can be looked at.
        ScreenArtifacts.Keep(run.Shot("spectating"), "hud-spectating");
        ScreenArtifacts.Keep(run.Shot("hud"), "hud-playing");
        ScreenArtifacts.Keep(run.Shot("hud-fire"), "hud-fire");
        Assert.True(run.Exited, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        // An exact count, since a missing or extra log entry would shift the indexes the tests
        // rely on.
        Assert.True(run.Log.Entries.Count == 3, run.Output);
        return run.Log.Entries[index];
    }

    /// <summary>
    /// The smallest channel decides, so the pixel must be near white: (0.9, 0.9, 0.8) is not text.
    /// </summary>
    private static bool Text((float R, float G, float B) p) => Math.Min(p.R, Math.Min(p.G, p.B)) > 0.85f;

    /// <summary>
    /// The largest channel decides, so a strong pure colour such as (0, 0, 0.9) is not dark.
    /// </summary>
    private static bool Dark((float R, float G, float B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) < 0.3f;

    private static bool MoneyGreen((float R, float G, float B) p) => p.G > 0.75f && p.R < 0.65f && p.B < 0.65f;

    private static bool HeartRed((float R, float G, float B) p) => p.R > 0.75f && p.G < 0.5f && p.B < 0.5f;

    /// <summary>
    /// Two bands, a blue and an orange: (0.3, 0.6, 0.9) fits the first and (0.9, 0.45, 0.2) the
    /// second.
    /// </summary>
    private static bool TeamColour((float R, float G, float B) p) =>
        (p.B > 0.75f && p.R < 0.5f && p.G is > 0.4f and < 0.75f) || (p.R > 0.8f && p.G is > 0.3f and < 0.6f && p.B < 0.45f);

    /// <summary>
    /// The right and bottom edges are exclusive. The region is not clipped, so it must lie within
    /// the picture.
    /// </summary>
    private static int Count(PngImage image, (int X, int Y, int W, int H) r, Func<(float R, float G, float B), bool> match)
    {
        var n = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
            for (var x = r.X; x < r.X + r.W; x++)
                if (match(image[x, y])) n++;
        return n;
    }

    /// <summary>
    /// A blank or unlit window is one colour almost everywhere; a flat-shaded wall right by the camera of
    /// the player being watched can fill half a real picture.
    /// </summary>
    private const float BlankShare = 0.75f;

    // The share of the window's most common colour (sampled, a little quantised).
    private static float LargestColourShare(PngImage image)
    {
        var counts = new Dictionary<int, int>();
        var total = 0;
        for (var y = 0; y < image.Height; y += 4)
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                // Packs five bits a channel into one key, so nearly equal shades count as one
                // colour; white gives 32767. Every fourth pixel both ways makes 320 * 180 = 57600
                // samples at 1280x720.
                var key = ((int)(r * 31) << 10) | ((int)(g * 31) << 5) | (int)(b * 31);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                total++;
            }
        return (float)counts.Values.Max() / total;
    }
}
