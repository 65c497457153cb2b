/*
 * Checks what a death, a reset and a kill do to a player on the host: life, armour, weapons, body,
 * screen and camera. Many tests take a player from Alive, change it by direct calls instead of
 * playing a round, and read the result back. Dying starts a delay of two seconds before the body
 * is hidden and an effect appears, so several tests step time to just before and just after that
 * point. A player from Join is the host's local one; a bot stands for anybody else.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Ui;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Tests.Player;

public sealed class SkirmPlayerLifecycleTests : IDisposable
{
    /// <summary>
    /// At 0.1 seconds a frame, the checks at 1.9 and 2.1 seconds after a death lie one frame to
    /// either side of the two-second hide.
    /// </summary>
    private readonly MatchRig rig = new(roundTime: 600, mapTime: 6000, frameTime: 0.1f);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Life of 20 or less sets armour to exactly 20 on reset, also when there was more: life 20
    /// with armour 60 ends at 20. At life 21 the armour stays as it is, even at 0.
    /// </summary>
    [Theory]
    [InlineData(80, 50, 50)]
    [InlineData(15, 0, 20)]
    [InlineData(20, 60, 20)]
    [InlineData(21, 0, 0)]
    [InlineData(100, 100, 100)]
    public void A_survivor_reset_has_full_life_and_armour_of_at_least_20_when_life_was_low(int life, int shield, int shieldAfter)
    {
        var p = Alive("p");
        p.SetLife(life);
        p.SetShield(shield);
        p.Reset(true, false, false);
        Assert.Equal((100, shieldAfter), (p.GetLife(), p.GetShield()));
    }

    [Fact]
    public void A_player_who_died_with_armour_comes_back_with_20()
    {
        var p = Alive("p");
        p.SetShield(30);
        p.Die(true, false);
        Assert.Equal((0, 0, 1), (p.GetLife(), p.GetShield(), p.GetDeaths()));
        p.Reset(true, false, true);
        Assert.Equal((100, 20), (p.GetLife(), p.GetShield()));
    }

    [Fact]
    public void A_reset_replaces_weapons_only_when_asked()
    {
        var p = Alive("p");
        p.inventory!.AddWeapon("AK47");
        var rifle = p.inventory.GetWeapon(Slot.Primary);

        p.Reset(true, false, false);
        Assert.Same(rifle, p.inventory.GetWeapon(Slot.Primary));

        p.Reset(true, false, true);
        Assert.Null(p.inventory.GetWeapon(Slot.Primary));
        Assert.Equal(["Glock"], p.inventory.weapons.Select(w => w.model.ToString()));
    }

    [Fact]
    public void A_reset_without_enabling_leaves_the_weapons_and_hides_the_player_dead()
    {
        var p = Alive("p");
        p.inventory!.AddWeapon("AK47");
        var carried = p.inventory.weapons.ToList();
        // The third flag asks for new weapons, but with the first flag false it has no effect: the
        // player is switched off, not equipped.
        p.Reset(false, true, true);
        Assert.Equal(carried, p.inventory.weapons);
        Assert.Equal(0, p.GetLife());
        Assert.False(p.models!.ActiveSelf);
    }

    [Fact]
    public void A_death_drops_the_selected_weapon_destroys_the_others_and_hides_the_body_two_seconds_later()
    {
        var p = Alive("p");
        p.inventory!.AddWeapon("AK47");
        // The rifle has to be the selected weapon, since only that one is dropped. The Glock
        // leaves nothing under the droppeds holder, and with no weapon left the slot falls back to
        // the knife.
        p.inventory.SetSlot(Slot.Primary);

        p.Die(true, false);

        Assert.Empty(p.inventory.weapons);
        Assert.Equal(Slot.Knife, p.inventory.GetSlot());
        Assert.Contains("Die", MatchRig.Body(p).Played);
        var droppeds = HostMaps().droppeds;
        Assert.Equal(["AK47-" + p.NetId], droppeds!.Transform.Children.Select(c => c.Name));
        rig.Seconds(1.9f);
        Assert.True(p.models!.ActiveSelf);
        Assert.Empty(DeathEffects());
        rig.Seconds(0.2f);
        Assert.False(p.models.ActiveSelf);
        Assert.Single(DeathEffects());
    }

    [Fact]
    public void A_restart_within_the_two_seconds_brings_the_player_back_for_good()
    {
        var p = Alive("p");
        p.Die(true, false);
        rig.Seconds(1f);
        // The hide is due one second after this reset, well inside the three seconds stepped next,
        // so it must be called off or the living player would vanish.
        p.Reset(true, false, true);
        rig.Seconds(3f);
        Assert.True(p.models!.ActiveSelf);
        Assert.Equal(100, p.GetLife());
        Assert.Empty(DeathEffects());
    }

    [Fact]
    public void Of_two_deaths_with_a_respawn_between_only_the_second_hides_the_body()
    {
        var p = Alive("p");
        p.Die(true, false);
        rig.Seconds(1f);
        p.Reset(true, false, true);
        rig.Seconds(0.5f);
        p.Die(true, false);
        // Counted from the first death, the second comes at 1.5 s and this check at 2.5 s, after
        // the first hide would have struck at 2.0 s. The second hide is due at 3.5 s and is
        // checked at 3.6 s.
        rig.Seconds(1f);
        Assert.True(p.models!.ActiveSelf);
        rig.Seconds(1.1f);
        Assert.False(p.models.ActiveSelf);
        Assert.Single(DeathEffects());
    }

    [Fact]
    public void An_immediate_death_hides_the_body_at_once_without_animation_or_effect()
    {
        var p = Alive("p");
        p.Die(true, true);
        Assert.False(p.models!.ActiveSelf);
        Assert.DoesNotContain("Die", MatchRig.Body(p).Played);
        rig.Seconds(3f);
        Assert.Empty(DeathEffects());
    }

    [Fact]
    public void A_kill_pays_300_and_only_the_local_player_is_told()
    {
        var me = rig.Join("me");
        var other = rig.AddBot("other");
        var chat = MatchRig.Ui(rig.Host).chatTextListBox!;

        // The bot goes first, so the empty chat proves that its kill announces nothing. Both end
        // at 1100, which is the 800 they start with plus the 300.
        other.AddKills();
        Assert.Empty(chat.Lines);
        me.AddKills();

        Assert.Equal((1100, 1), (other.inventory!.GetMoney(), other.GetKills()));
        Assert.Equal((1100, 1), (me.inventory!.GetMoney(), me.GetKills()));
        Assert.Equal(["[00FF00][INFO]: + 300$[-]"], chat.Lines);
    }

    [Fact]
    public void The_local_players_screen_follows_its_life()
    {
        var me = rig.Join("me");
        me.SetTeam(Team.Counter, ModelType.CTA);
        var ui = MatchRig.Ui(rig.Host);
        ui.Show(UiState.Spectator, "none");
        me.Reset(true, false, true);
        Assert.Equal(UiState.Hud, ui.uiState);
        Assert.True(me.controller!.Enabled);

        me.Die(true, false);
        Assert.Equal(UiState.Spectator, ui.uiState);
        rig.Seconds(2.1f);
        Assert.False(me.controller.Enabled);
    }

    [Fact]
    public void The_local_players_new_nickname_is_kept_for_the_next_connection()
    {
        var me = rig.Join("me");
        var other = rig.AddBot("other");
        me.OnChangeNickHook("me", "newme");
        // The bot is renamed last, so if its hook wrote the preference too, "newother" would be
        // stored in place of "newme".
        other.OnChangeNickHook("other", "newother");
        Assert.Equal(("newme", "newother"), (me.Name, other.Name));
        Assert.Equal("newme", rig.Host.World.Preferences.GetString(Preferences.playerKey));
    }

    [Fact]
    public void A_living_local_player_keeps_its_own_camera()
    {
        var me = Alive("me", join: true);
        var other = Alive("other");
        me.SetCameraTarget(other);
        Assert.Same(me, MatchRig.Camera(rig.Host).GetTargetPlayer());
        Assert.Contains("SkirmPlayer::SetCameraTarget: other", rig.Host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_dead_local_player_with_nobody_alive_to_watch_keeps_the_camera_and_the_panel()
    {
        var me = Alive("me", join: true);
        var panel = MatchRig.Ui(rig.Host).playerHud!;
        panel.Show(me);
        me.Die(true, true);
        me.SetCameraTarget(null);
        // The panel is asked to go, but a spectator keeps it.
        Assert.True(panel.visible);
        Assert.False(panel.IsFadingOut);
        Assert.Same(me, MatchRig.Camera(rig.Host).GetTargetPlayer());
    }

    /// <summary>
    /// Only a joined player is the host's local one, which the camera and panel tests need. The
    /// reset with new weapons leaves a Terro at full life holding just a Glock.
    /// </summary>
    private SkirmPlayer Alive(string nick, bool join = false)
    {
        var p = join ? rig.Join(nick) : rig.AddBot(nick);
        p.SetTeam(Team.Terro, ModelType.TEA);
        p.Reset(true, false, true);
        return p;
    }

    private MapManager HostMaps() => rig.Host.World.AllObjects().First(go => go.Name == "MapManager").GetComponent<MapManager>()!;

    private List<Bolvane.Engine.Core.GameObject> DeathEffects() => [.. rig.Host.World.AllObjects().Where(go => go.Name == MatchRig.DeathEffect)];
}
