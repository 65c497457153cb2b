/*
 * Checks the small calculations behind the in-game display: money, ammunition, life, scope steps,
 * buy button, round clock, name panel, life bar, damage arrow, hit marker and kill line. Each test
 * hands plain values to a method and compares the returned text, number or colour, with no scene
 * built and no frame stepped. The data rows carry the rules, above all the limits at which a
 * result changes. A row that fails therefore points to the calculation itself and not to timing or
 * layout.
 */
using System.Numerics;
using Bolvane.Game.Core;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Ui;

public sealed class HudTextTests
{
    [Theory]
    [InlineData(800, "$ 800")]
    [InlineData(0, "$ 0")]
    [InlineData(16000, "$ 16000")]
    public void Money_reads_dollar_space_amount(int money, string text) => Assert.Equal(text, Hud.MoneyText(money));

    /// <summary>
    /// The second number is magazines times magazine size, so 3 magazines of 30 read as 90; the
    /// rounds in the weapon are not part of it.
    /// </summary>
    [Theory]
    [InlineData(30, 3, 30, "30/90")]
    [InlineData(5, 2, 30, "5/60")]
    [InlineData(0, 0, 10, "0/0")]
    [InlineData(7, 1, 7, "7/7")]
    public void Rounds_read_magazine_then_magazines_times_size(int rounds, int magazines, int size, string text) =>
        Assert.Equal(text, Hud.BulletsText(rounds, magazines, size));

    [Theory]
    [InlineData(100, "100")]
    [InlineData(1, "1")]
    [InlineData(0, "0")]
    [InlineData(-35, "0")]
    public void Life_is_never_shown_below_zero(int life, string text) => Assert.Equal(text, Hud.LifeText(life));

    /// <summary>
    /// 60.7 must step to 25 just as 60 does, so an exact comparison of floats would break that row.
    /// 40 is not one of the steps and falls back to 60, unscoped.
    /// </summary>
    [Theory]
    [InlineData(60f, 25f, true)]
    [InlineData(60.7f, 25f, true)] // whole degrees count
    [InlineData(25f, 5f, true)]
    [InlineData(5f, 60f, false)]
    [InlineData(40f, 60f, false)]
    public void The_scope_cycles_sixty_twenty_five_five(float fieldOfView, float next, bool scoped) =>
        Assert.Equal((next, scoped), Hud.NextScope(fieldOfView));

    /// <summary>
    /// The nullable result is a change and not a state: true shows the button, false hides it, null
    /// leaves it alone. Second 30 still shows it and 31 hides it. The last row hides a shown button
    /// even for someone outside a team.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, true)]
    [InlineData(30, false, true, true)]
    [InlineData(30, true, true, null)]
    [InlineData(30, false, false, null)] // a spectator never gets it
    [InlineData(31, true, true, false)]
    [InlineData(31, false, true, null)]
    [InlineData(90, true, false, false)]
    public void The_buy_button_shows_for_the_first_thirty_seconds_of_a_round(int elapsed, bool shown, bool inTeam, bool? change) =>
        Assert.Equal(change, Hud.BuyButtonChange(elapsed, shown, inTeam));

    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(125, "02:05")]
    [InlineData(0, "00:00")]
    [InlineData(-3, "00:00")]
    public void The_round_clock_reads_minutes_and_seconds(int remaining, string text)
    {
        // The manager is made with new, outside any scene, so the clock has to work from this
        // field alone: 125 is 2 × 60 + 5, read as 02:05, and -3 is held at zero.
        var manager = new SkirmGameManager { timeRemainingRound = remaining };
        Assert.Equal(text, manager.GetRemainingTime());
    }

    // Name panel: distance in units to (shown, scale, lift above the anchor).
    [Theory]
    [InlineData(0f, true, 1f, 30f)]
    [InlineData(10f, true, 0.7f, 20f)]
    [InlineData(30f, true, 0.1f, 0f)]
    [InlineData(35f, false, -0.05f, -5f)]
    [InlineData(250f, false, -2f, -70f)] // counted up to 100
    public void The_name_panel_shrinks_and_sinks_with_distance_and_goes_beyond_thirty(float distance, bool shown, float scale, float lift)
    {
        // The rows follow scale = 1 - 0.03 × distance and lift = 30 - distance: at 10 units, 0.7
        // and 20. The distance is capped at 100, so 250 gives -2 and -70. Both out values are
        // filled in even when the panel is not shown.
        var ok = UiPlayerHud.Placement(new Vector3(0.5f, 0.5f, 5f), distance, new Vector2(1280, 720), out var offset, out var s);
        Assert.Equal(shown, ok);
        Assert.Equal(scale, s, 4);
        Assert.Equal(640f, offset.X);
        Assert.Equal(360f - lift, offset.Y, 3);
    }

    /// <summary>
    /// The distance is 5, well within range, so only the anchor can refuse the panel. The borders
    /// count as outside: exactly 0 or exactly 1 fails.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -1f)] // behind the camera
    [InlineData(0f, 0.5f, 5f)]
    [InlineData(1f, 0.5f, 5f)]
    [InlineData(0.5f, 1.2f, 5f)]
    [InlineData(0.5f, 0f, 5f)]
    public void The_name_panel_goes_when_its_anchor_is_off_the_view(float x, float y, float z) =>
        Assert.False(UiPlayerHud.Placement(new Vector3(x, y, z), 5f, new Vector2(1280, 720), out _, out _));

    [Fact]
    public void The_name_panel_is_placed_where_the_anchor_falls_with_y_down()
    {
        // The anchor's y runs upwards and the offset's downwards: (1 - 0.75) × 600 = 150, less the
        // full lift of 30 at distance 0.
        Assert.True(UiPlayerHud.Placement(new Vector3(0.25f, 0.75f, 3f), 0f, new Vector2(1000, 600), out var offset, out _));
        Assert.Equal(new Vector2(250, 150 - 30), offset);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(1.5f, 0f, 1f)]
    public void The_life_bar_goes_from_red_to_green(float fraction, float red, float green)
    {
        // Red is one minus the fraction and green is the fraction, which is held at 1, so 1.5
        // gives the same colour as full life.
        var c = UiPlayerHud.LifeColor(fraction);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(green, c.G, 4);
    }

    // Camera at the origin looking along +z; attackers around it, all out of view.
    [Theory]
    [InlineData(0f, 0f, 10f, ScreenEdge.Ahead)]
    [InlineData(10f, 0f, 1f, ScreenEdge.Right)]
    [InlineData(-10f, 0f, 1f, ScreenEdge.Left)]
    [InlineData(0f, 0f, -10f, ScreenEdge.Behind)]
    [InlineData(3f, 0f, -10f, ScreenEdge.Behind)]
    [InlineData(-10f, 0f, -9f, ScreenEdge.Left)]
    public void The_damage_arrow_points_to_the_side_the_shot_came_from(float x, float y, float z, ScreenEdge edge) =>
        Assert.Equal(edge, DamageIndicator.EdgeFor(Vector3.Zero, Vector3.UnitZ, new Vector3(x, y, z), new Vector3(2f, 0.5f, z)));

    /// <summary>
    /// The attacker stands where the Ahead row puts it, at (0, 0, 10). Only the view position
    /// differs, 0.5 across instead of 2, and that alone turns the answer into null.
    /// </summary>
    [Fact]
    public void No_damage_arrow_for_an_attacker_in_view() =>
        Assert.Null(DamageIndicator.EdgeFor(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 10f)));

    /// <summary>
    /// Alpha falls in a straight line over 0.35 seconds, so 0.175 gives one half. A negative age
    /// gives 0, not a value above 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.175f, 0.5f)]
    [InlineData(0.35f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(-0.1f, 0f)]
    public void The_hit_marker_fades_in_a_third_of_a_second(float age, float alpha) => Assert.Equal(alpha, HitMarker.AlphaAt(age), 3);

    /// <summary>
    /// Square brackets in a nick become round ones, as they would otherwise be read as colour tags
    /// and recolour the line. When killer and victim are the same player, one name and "fell" are
    /// left.
    /// </summary>
    [Theory]
    [InlineData("Ann", Team.Counter, "Bob", Team.Terro, false, "[5999FF]Ann[-] [C0C0C0]killed[-] [FF734D]Bob[-]")]
    [InlineData("Ann", Team.Counter, "Ann", Team.Counter, true, "[FFC040]>[-] [5999FF]Ann[-] [C0C0C0]fell[-]")]
    [InlineData("[FF0000]x", Team.Terro, "Bob", Team.Terro, false, "[FF734D](FF0000)x[-] [C0C0C0]killed[-] [FF734D]Bob[-]")]
    public void A_kill_line_names_both_in_their_team_colours(string killer, Team killerTeam, string victim, Team victimTeam, bool mine, string line) =>
        Assert.Equal(line, KillFeed.Line(killer, killerTeam, victim, victimTeam, mine));
}
