/*
 * Checks whom the two panels show, in which colour and for how long. Ahead puts another player in
 * the camera's line of sight, Show hands that player to the floating panel and runs two frames,
 * and the test then reads the panel's fields. Setting the local player's life to zero makes a
 * spectator of him, for whom other rules hold: enemies are shown and the panel does not time out.
 * Frames must pass between a call and a check on alpha, because the panels fade.
 */
using System.Numerics;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Tests.Ui;

/// <summary>The floating name panel and the spectator panel in the real game scene, seen by a local player standing on the test floor.</summary>
public sealed class UiPlayerHudTests : IDisposable
{
    private readonly LocalPlayerRig rig = new();

    public void Dispose() => rig.Dispose();

    private GameUi Ui => rig.World.Singletons.Get<GameUi>()!;

    private UiPlayerHud Panel => Ui.playerHud!;

    private Widget PanelWidget => Panel.GetComponent<Widget>()!;

    /// <summary>Another player straight ahead of the camera, on the floor, <paramref name="distance"/> units away.</summary>
    private SkirmPlayer Ahead(string name, float distance, Team team)
    {
        var camera = rig.MainCamera.Transform;
        // The height is dropped and the rest normalised, so that distance is measured along the
        // floor however the camera is pitched. It needs a camera that does not look straight up or
        // down, where nothing would be left to normalise.
        var flat = Vector3.Normalize(camera.Forward with { Y = 0 });
        var at = camera.Position + flat * distance;
        // The feet go to floor level, so the distance from the camera also contains the camera's
        // height and can exceed the parameter.
        var other = rig.Spawn(name, local: false, at with { Y = LocalPlayerRig.Ground.Y });
        other.data.team = team;
        rig.Step(3);
        return other;
    }

    private void Show(SkirmPlayer target)
    {
        // Each call costs two frames, which matters to tests that count frames.
        using (rig.World.Enter()) Panel.Show(target);
        rig.Step(2);
    }

    [Fact]
    public void A_living_player_sees_a_team_mate_in_green_and_no_enemy()
    {
        var enemy = Ahead("Eve", 8, Team.Terro);
        Show(enemy);
        // The local player is on the Counter side, so Eve of Terro is refused as a target while he
        // lives.
        Assert.NotEqual(enemy, Panel.targetPlayer);

        var mate = Ahead("Bob", 8, Team.Counter);
        Show(mate);
        Assert.True(Panel.visible);
        Assert.Equal("Bob", Panel.nameLabel!.Text);
        Assert.Equal(UiPlayerHud.Friend, Panel.nameLabel.Color);
        // Gives the fade-in time to finish; visible is already true before the alpha has risen.
        rig.Step(15);
        Assert.True(PanelWidget.FinalAlpha > 0.9f);
    }

    [Fact]
    public void A_dead_player_sees_an_enemy_in_red_and_keeps_the_panel()
    {
        var enemy = Ahead("Eve", 8, Team.Terro);
        // Must come before Show, since a living viewer would have the enemy refused.
        rig.Player.SetLife(0);
        Show(enemy);

        Assert.True(Panel.visible);
        Assert.Equal(UiPlayerHud.Enemy, Panel.nameLabel!.Color);
        rig.Step(90); // well past the half second: a spectator keeps it
        Assert.True(Panel.visible);
        Assert.False(Panel.IsFadingOut);
    }

    [Fact]
    public void The_panel_goes_half_a_second_after_the_last_show()
    {
        var mate = Ahead("Bob", 8, Team.Counter);
        for (var i = 0; i < 40; i++) Show(mate); // shown every other frame: it stays
        Assert.True(Panel.visible);
        Assert.False(Panel.IsFadingOut);

        // Has to outlast the half second and the fade-out after it, as the alpha is checked too.
        rig.Step(60);
        Assert.False(Panel.visible);
        Assert.True(PanelWidget.Alpha < 0.01f);
    }

    [Theory]
    [InlineData(35f, false)]
    [InlineData(10f, true)]
    public void Beyond_thirty_units_the_panel_goes_and_nearer_it_grows(float distance, bool shown)
    {
        var mate = Ahead("Bob", distance, Team.Counter);
        Show(mate);
        Show(mate);

        Assert.Equal(!shown, Panel.IsFadingOut);
        // The scale follows the measured distance and not the parameter. At 10 units it is 1 -
        // 30/100 = 0.7, and it would be down to 0.1 at 30 units, where the panel goes.
        var d = Vector3.Distance(rig.MainCamera.Transform.Position, mate.Transform.Position);
        if (shown) Assert.Equal(1 - 3 * d / 100, PanelWidget.Scale.X, 3);
    }

    [Fact]
    public void The_life_bar_shows_the_target_life_from_red_to_green()
    {
        var mate = Ahead("Bob", 8, Team.Counter);
        mate.SetLife(25);
        Show(mate);

        // 25 life out of 100 fills a quarter of the bar. The colour is compared with LifeColor at
        // the same value, so this ties the bar to that function whatever shades it returns.
        Assert.Equal(0.25f, Panel.lifeSlider!.Value, 3);
        Assert.Equal(UiPlayerHud.LifeColor(0.25f), Panel.lifeSlider.FillColor);
    }

    [Fact]
    public void Aiming_at_a_team_mate_shows_the_panel_by_itself()
    {
        Ahead("Bob", 6, Team.Counter);
        // Show is not called here: the panel has to get its target from where the local player is
        // looking.
        rig.Step(10);

        Assert.Equal("Bob", Panel.targetPlayer?.Name);
        Assert.True(Panel.visible);
    }

    [Fact]
    public void The_spectator_panel_names_the_player_followed()
    {
        var mate = Ahead("Bob", 8, Team.Counter);
        rig.Player.SetLife(0);
        using (rig.World.Enter())
        {
            // The spectator screen is opened first and the camera target set after it, in one
            // scope, before any frame runs.
            Ui.Show(UiState.Spectator, "none");
            rig.Player.SetCameraTarget(mate);
        }
        rig.Step(20);

        var panel = rig.Find<SpectatorPanel>(HudScreen.SpectatorName);
        Assert.Equal("Bob", panel.nameLabel!.Text);
        Assert.Equal(UiStyle.CounterColor, panel.nameLabel.Color);
        // Fixes the start of the line and leaves the rest of the statistics free to change.
        Assert.StartsWith("Life 100", panel.statsLabel!.Text, StringComparison.Ordinal);
        Assert.True(panel.GetComponent<Widget>()!.FinalAlpha > 0.9f);
    }

    [Fact]
    public void The_next_player_button_moves_the_camera_on_to_another_living_player()
    {
        Ahead("Bob", 8, Team.Counter);
        Ahead("Cid", 12, Team.Terro);
        rig.Player.SetLife(0);
        using (rig.World.Enter()) Ui.Show(UiState.Spectator, "none");
        rig.Step(20);
        var next = rig.Find<Button>("Next");
        var panel = rig.Find<SpectatorPanel>(HudScreen.SpectatorName);

        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The rectangle is read again for each click in case the layout has moved. The click
            // lands in its middle (X 100 and width 40 give 120) and goes through the root, so the
            // button must really be reachable there.
            var r = next.ScreenRect;
            using (rig.World.Enter()) next.Root!.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            rig.Step(5);
            seen.Add(panel.nameLabel!.Text);
        }

        // Bob, Cid, Bob passes and so does Cid, Bob, Cid, as the starting player is not fixed. Cid
        // is an enemy, so a spectator follows both teams, and the dead local player must not turn
        // up.
        Assert.All(seen, name => Assert.Contains(name, new[] { "Bob", "Cid" }));
        Assert.Equal(2, seen.Distinct().Count());
        Assert.NotEqual(seen[0], seen[1]);
    }
}
