/*
 * Tests the HUD against a local player, Ann, in a running game scene: its panels, scope, reload,
 * clock, hit signs, grenade and celebration. Act is the shared path: it runs an action inside the
 * world's scope and then steps the rig 20 times, so the assertions read the state after the world
 * has reacted. The constructor shows the HUD first and lets it settle for 30 steps. Ui is looked
 * up through the world's singletons on each use, and Hud and Manager are reached through it.
 */
using System.Numerics;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Tests.Ui;

/// <summary>The HUD of the real game scene acting on a living local player with the default pistol.</summary>
public sealed class HudPlayTests : IDisposable
{
    private readonly LocalPlayerRig rig = new();

    public HudPlayTests()
    {
        using (rig.World.Enter()) Ui.Show(UiState.Hud, "none");
        rig.Step(30);
    }

    public void Dispose() => rig.Dispose();

    private GameUi Ui => rig.World.Singletons.Get<GameUi>()!;

    private Hud Hud => Ui.hud!;

    private SkirmGameManager Manager => Ui.gameManager!;

    private float FieldOfView => rig.MainCamera.FieldOfView;

    private void Act(Action action)
    {
        // The scope closes at the end of this statement, before the rig steps.
        using (rig.World.Enter()) action();
        rig.Step(20);
    }

    /// <summary>
    /// Adding the rifle is not relied on to select it, so the primary slot is set as well.
    /// </summary>
    private void GiveAwp() => Act(() =>
    {
        rig.Player.inventory!.AddWeapon("AWP");
        rig.Player.inventory.SetSlot(Slot.Primary);
    });

    [Fact]
    public void The_panels_show_money_life_and_the_pistol_with_no_primary()
    {
        Act(Hud.Refresh);

        Assert.Equal("$ 800", Hud.moneyLabel!.Text);
        Assert.Equal("100", Hud.lifeLabel!.Text);
        Assert.Equal("00/00", Hud.weaponPrimary!.uiLabelBullets!.Text);
        var pistol = rig.Player.inventory!.GetWeapon(Slot.Secondary)!;
        Assert.Equal("Glock", Hud.weaponSecondary!.uiSpriteWeapon!.Icon);
        // The label is rounds loaded, a slash, then spare rounds: chargers times bulletsStock.
        Assert.Equal(pistol.GetBullets() + "/" + pistol.GetChargers() * pistol.bulletsStock, Hud.weaponSecondary.uiLabelBullets!.Text);
        // The pistol in hand lights its panel; the empty primary one is dimmed.
        Assert.True(Hud.weaponSecondary.GetComponent<Widget>()!.Alpha > 0.99f);
        Assert.True(Hud.weaponPrimary.GetComponent<Widget>()!.Alpha < 0.5f);
    }

    [Fact]
    public void The_scope_cycles_with_the_sniper_rifle_and_goes_with_the_pistol()
    {
        GiveAwp();
        Assert.True(Hud.snipeButton!.GameObject.ActiveSelf);
        Assert.Equal("AWP", Hud.weaponPrimary!.uiSpriteWeapon!.Icon);

        // Three presses go through 25, 5 and back to the normal 60, where the sprite is off again.
        var seen = new List<(float, bool)>();
        for (var i = 0; i < 3; i++)
        {
            Act(Hud.OnButtonSnipe);
            seen.Add((FieldOfView, Hud.scopeSprite!.GameObject.ActiveSelf));
        }
        Assert.Equal([(25f, true), (5f, true), (60f, false)], seen);

        // Puts the scope back on at 25, so that the switch to the pistol has something to undo.
        Act(Hud.OnButtonSnipe);
        Act(Hud.OnButtonWeaponSecondary);
        Assert.Equal(60f, FieldOfView);
        Assert.False(Hud.scopeSprite!.GameObject.ActiveSelf);
        Assert.False(Hud.snipeButton.GameObject.ActiveSelf);
        Assert.Equal(Slot.Secondary, rig.Player.inventory!.GetSlot());
    }

    [Theory]
    [InlineData("knife")]
    [InlineData("drop")]
    public void The_knife_and_a_drop_take_the_scope_off(string press)
    {
        GiveAwp();
        Act(Hud.OnButtonSnipe);
        Assert.Equal(25f, FieldOfView);

        Act(press == "knife" ? Hud.OnButtonKnife : Hud.OnButtonDrop);

        Assert.Equal(60f, FieldOfView);
        Assert.False(Hud.scopeSprite!.GameObject.ActiveSelf);
        Assert.False(Hud.snipeButton!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(30, 30, 2)] // a full magazine is not reloaded
    [InlineData(5, 30, 1)]
    public void Pressing_the_weapon_in_hand_reloads_a_magazine_that_is_not_full(int rounds, int after, int chargersAfter)
    {
        GiveAwp();
        var awp = rig.Player.inventory!.GetWeapon(Slot.Primary)!;
        // Fixes the magazine size, so the rows do not depend on the rifle's own figures. With 5
        // rounds and 2 chargers a reload gives 30 and 1, and the label reads 30/30; the 5 left
        // rounds are not kept. A full 30 stays at 2 chargers and reads 30/60.
        awp.bulletsStock = 30;
        awp.SetBullets(rounds);
        awp.SetChargers(2);
        Act(Hud.UpdateWeapons);

        // The rifle is already in hand, so this press means reload rather than switch.
        Act(Hud.OnButtonWeaponPrimary);

        Assert.Equal(after, awp.GetBullets());
        Assert.Equal(chargersAfter, awp.GetChargers());
        Assert.Equal(after + "/" + chargersAfter * 30, Hud.weaponPrimary!.uiLabelBullets!.Text);
    }

    [Theory]
    [InlineData(10, Team.Counter, true)]
    [InlineData(30, Team.Counter, true)]
    [InlineData(31, Team.Counter, false)]
    [InlineData(10, Team.Spectator, false)]
    public void The_buy_button_and_the_clock_follow_the_round(int elapsed, Team team, bool shown)
    {
        rig.Player.data.team = team;
        // The half second keeps the time away from a whole-second edge: elapsed 30 starts the
        // round 30.5 seconds ago and the button still shows, 31 makes it 31.5 and the button is
        // gone.
        Manager.startTimeRound = rig.World.Time - elapsed - 0.5f;
        rig.Step(2);
        Act(Hud.UpdateHud);

        Assert.Equal(shown, Hud.buyButton!.GameObject.ActiveSelf);
        Assert.Equal(Manager.GetRemainingTime(), Hud.timeLabel!.Text);
    }

    [Fact]
    public void The_clock_ticks_by_itself_every_second()
    {
        // Nothing in this test calls UpdateHud, so a change of the label shows that the HUD
        // refreshes it on its own.
        rig.Step(90);
        var before = Hud.timeLabel!.Text;
        rig.Step(120);
        Assert.NotEqual("00:00", before);
        Assert.NotEqual(before, Hud.timeLabel.Text);
        Assert.Equal(Manager.GetRemainingTime(), Hud.timeLabel.Text);
    }

    [Fact]
    public void Our_hit_flashes_the_marker_and_a_kill_goes_to_the_feed()
    {
        var bob = rig.Spawn("Bob", local: false, LocalPlayerRig.Ground + new Vector3(0, 0, 8));
        rig.Step(5);

        // A 20-point hit leaves Bob alive and shows the hit colour, still visible after Act's 20
        // steps; 60 more and the marker is gone. The 500-point hit below is a kill.
        Act(() => Manager.CmdHit(rig.Player.NetId, bob.NetId, 20));
        Assert.True(Hud.hitMarker!.IsShown);
        Assert.Equal(HitMarker.HitColor, Hud.hitMarker.mark!.Color);
        rig.Step(60);
        Assert.False(Hud.hitMarker.IsShown);

        Act(() => Manager.CmdHit(rig.Player.NetId, bob.NetId, 500));
        Assert.Equal(HitMarker.KillColor, Hud.hitMarker.mark!.Color);
        Assert.Contains(Hud.killFeed!.Lines, l => l.Contains("Ann", StringComparison.Ordinal) && l.Contains("Bob", StringComparison.Ordinal) && l.Contains("killed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shot_from_behind_shows_the_arrow_behind_and_life_never_goes_below_zero()
    {
        var camera = rig.MainCamera.Transform;
        // Ten units straight back from the camera; only X and Z are used, and the height comes
        // from the ground.
        var behind = camera.Position - camera.Forward * 10;
        var bob = rig.Spawn("Bob", local: false, new Vector3(behind.X, LocalPlayerRig.Ground.Y, behind.Z));
        rig.Step(5);

        // 100 - 30 = 70. Bob is the shooter, so Ann gets the damage arrow and no hit marker.
        Act(() => Manager.SendRpcHit(bob.NetId, rig.Player.NetId, 30));
        Assert.Equal(ScreenEdge.Behind, Hud.damageIndicator!.Shown);
        Assert.Equal("70", Hud.lifeLabel!.Text);
        Assert.False(Hud.hitMarker!.IsShown); // not our shot

        // The overkill leaves the life at -430 when the HUD reads it.
        Act(() => Manager.SendRpcHit(bob.NetId, rig.Player.NetId, 500));
        Assert.Equal("0", Hud.lifeLabel.Text);
    }

    [Fact]
    public void The_grenade_button_throws_the_one_grenade_and_empties_the_icon()
    {
        // The icon is checked full first, so the later GrenadeEmpty is a change made by the throw.
        Act(Hud.Refresh);
        Assert.Equal("Grenade", Hud.grenadeIcon!.Icon);

        Act(Hud.OnButtonGrenade);
        Assert.Equal("GrenadeEmpty", Hud.grenadeIcon.Icon);
        Assert.Equal(0, rig.Player.inventory!.grenades);
        Assert.Contains("SkirmPlayer:CmdShootGrenade: Ann", rig.Host.Log.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // a dead player does not celebrate
    public void A_celebration_says_its_line_in_the_chat(bool alive, int lines)
    {
        // Life is zeroed before the press, which must then add no line.
        if (!alive) rig.Player.SetLife(0);
        Act(() => Hud.OnButtonCelebrate("Celebrate1", "GG !"));
        rig.Step(10);

        Assert.Equal(lines, Ui.chatTextListBox!.Lines.Count(l => l.Contains("GG !", StringComparison.Ordinal)));
    }
}
