/*
 * Tests when a grenade goes off, whom it hurts and what is left afterwards. Bot or Ready sets up
 * players with a team, a place and armour, and Grenade spawns a grenade that belongs to one of
 * them. The test then sets it off with DestroySelf, CmdExplode, a shot or the passing of the fuse,
 * and runs a few frames. Damage is read as the armour lost, and the visible blast is found through
 * Explosions, which has to be asked soon after because the effect does not last.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>
/// Blasts on a host: grenades of bots (players of nobody, so the grenade lies still where it is put) go off
/// by their fuse or by request; the victims carry a deep armour so that the damage can be read from it.
/// </summary>
public sealed class ExplodableTests : IDisposable
{
    /// <summary>
    /// Far above the 200 of one blast, so the armour takes all of it, life stays at 100 and the
    /// loss is the exact damage.
    /// </summary>
    private const int Armour = 1000;

    private readonly MatchRig rig = new(roundTime: 600, mapTime: 6000, frameTime: 0.05f);

    public void Dispose() => rig.Dispose();

    [Theory]
    // distance from the blast → damage (0: none)
    [InlineData(0f, 200)]
    [InlineData(1.9f, 200)]
    [InlineData(2.0f, 100)]
    [InlineData(3.5f, 66)]
    [InlineData(4f, 50)]
    [InlineData(5f, 40)]
    [InlineData(6.2f, 33)]
    [InlineData(7.99f, 28)]
    [InlineData(8.0f, 0)]
    [InlineData(12f, 0)]
    public void A_player_takes_the_base_damage_divided_by_the_whole_distance_within_8_units(float distance, int damage)
    {
        // About 25 units from the blast, so the thrower's own armour must stay whole.
        var thrower = Bot("thrower", Team.Counter, new Vector3(-18, 0, -18));
        var victim = Bot("victim", Team.Terro, new Vector3(distance, 0, 0));
        var grenade = Grenade(thrower, Vector3.Zero);

        grenade.DestroySelf();
        rig.Step(3);

        // The base of 200 is divided by the distance cut to a whole number: 3.5 gives 200 / 3 = 66
        // and 7.99 gives 200 / 7 = 28. Below 1 the full 200 applies, as if the divisor were 1, and
        // from 8 on there is none.
        Assert.Equal(damage, Armour - victim.GetShield());
        Assert.Equal(100, victim.GetLife());
        Assert.Equal(Armour, thrower.GetShield());
    }

    [Fact]
    public void The_thrower_and_teammates_are_hit_like_enemies_each_from_the_same_base()
    {
        var enemy = Bot("enemy", Team.Terro, new Vector3(6.5f, 0, 0));
        var thrower = Bot("thrower", Team.Counter, new Vector3(0, 0, 1.5f));
        var mate = Bot("mate", Team.Counter, new Vector3(-4.2f, 0, 0));
        var far = Bot("far", Team.Counter, new Vector3(0, 0, -9));
        var grenade = Grenade(thrower, Vector3.Zero);

        grenade.DestroySelf();
        rig.Step(3);

        // At 6.5, 1.5, 4.2 and 9 units the divisors are 6, 1 and 4, and the last is out of range.
        // Each share is taken from the full 200, whoever else was hit.
        Assert.Equal([33, 200, 50, 0], new[] { enemy, thrower, mate, far }.Select(p => Armour - p.GetShield()));
    }

    [Fact]
    public void The_fuse_sets_the_grenade_off_two_seconds_after_the_server_made_it()
    {
        var thrower = Bot("thrower", Team.Counter, new Vector3(1, 0, 0));
        var grenade = Grenade(thrower, Vector3.Zero);

        // The grenade has already lived through the one 0.05 s frame run by Grenade, so this stops
        // about 0.15 s before the fuse ends.
        rig.Seconds(Explodable.FuseSeconds - 0.2f);
        Assert.False(grenade.exploding);
        Assert.Equal(Armour, thrower.GetShield());

        rig.Seconds(0.4f);
        Assert.Equal(200, Armour - thrower.GetShield());
        Assert.False(GameObject.IsAlive(grenade.GameObject));
    }

    [Fact]
    public void The_blast_shows_its_effect_half_a_unit_above_the_grenade_and_the_server_destroys_the_grenade()
    {
        var thrower = Bot("thrower", Team.Counter, new Vector3(10, 0, 0));
        var grenade = Grenade(thrower, new Vector3(3, 1.2f, -4));
        // Kept now because the grenade is gone by the time the server's table is searched for it.
        var netId = grenade.NetId;

        grenade.DestroySelf();
        rig.Step(2);

        var effect = Assert.Single(Explosions());
        Assert.Equal(new Vector3(3, 1.7f, -4), effect.Transform.Position);
        Assert.False(GameObject.IsAlive(grenade.GameObject));
        Assert.False(rig.Host.Server!.Spawned.ContainsKey(netId));
    }

    [Fact]
    public void A_thrower_who_left_still_shows_the_blast_but_hurts_nobody()
    {
        var thrower = Bot("thrower", Team.Counter, new Vector3(1, 0, 0));
        var victim = Bot("victim", Team.Terro, new Vector3(0, 0, 1));
        var grenade = Grenade(thrower, Vector3.Zero);

        // The blast then finds no player behind the grenade. The victim, one unit away, would
        // otherwise lose 200.
        rig.Host.Server!.Destroy(thrower.GameObject);
        rig.Step(2);
        grenade.DestroySelf();
        rig.Step(3);

        Assert.Single(Explosions());
        Assert.Equal((100, Armour), (victim.GetLife(), victim.GetShield()));
        Assert.False(GameObject.IsAlive(grenade.GameObject));
    }

    [Fact]
    public void Requests_after_the_first_find_the_grenade_exploding_and_do_nothing()
    {
        // The host's own player: its client is the thrower's, whose requests count.
        var thrower = Ready(rig.Join("thrower"), Team.Counter, new Vector3(-18, 0, -18));
        var victim = Bot("victim", Team.Terro, new Vector3(1, 0, 0));
        // The host's own player would really throw it, so speed 0 keeps it at the given place, one
        // unit from the victim.
        var grenade = Grenade(thrower, Vector3.Zero, speed: 0);

        // Two shots in one frame, then the fuse.
        grenade.CmdExplode();
        grenade.CmdExplode();
        grenade.DestroySelf();
        rig.Step(3);
        Assert.Single(Explosions());
        // The requests were accepted and had no further effect, which is different from being
        // turned away.
        Assert.False(rig.Host.Log.Contains("Explodable::CmdExplode: dropped"));
        // Runs on for a whole fuse, so a late second blast would show as 400 instead of 200.
        rig.Seconds(Explodable.FuseSeconds);

        Assert.Equal(200, Armour - victim.GetShield());
    }

    [Fact]
    public void A_grenade_already_exploding_ignores_its_fuse()
    {
        var thrower = Bot("thrower", Team.Counter, new Vector3(1, 0, 0));
        var grenade = Grenade(thrower, Vector3.Zero);
        // Set by hand with no blast behind it: the flag alone has to hold back the fuse, and then
        // the grenade is not destroyed either.
        grenade.exploding = true;

        rig.Seconds(3);

        Assert.Empty(Explosions());
        Assert.Equal(Armour, thrower.GetShield());
        Assert.True(GameObject.IsAlive(grenade.GameObject));
    }

    [Fact]
    public void A_shot_of_the_thrower_striking_the_grenade_sets_it_off_before_its_fuse()
    {
        var gun = WeaponFiringTests.Armed(rig, "AK47");
        // With no spread at rest or while running, the shot goes where it is aimed.
        gun.precisionAngle = 0;
        gun.precisionRunningFactor = 0;
        var me = gun.player!;
        var server = rig.Host.Server!;
        var muzzle = gun.muzzleFlash!.Transform.Position;
        var go = server.Instantiate(GrenadeTemplates.GrenadeName, new Vector3(muzzle.X, 0.3f, muzzle.Z + 3), Quaternion.Identity);
        var grenade = go.GetComponent<Explodable>()!;
        // The owner is written before Spawn, so the grenade has it from its first frame on.
        grenade.playerId.Value = me.NetId;
        // Dropped, not thrown: it comes to rest on the floor in front of the gun.
        grenade.speed = 0;
        // Spawned for the host's own connection, which gives that client the authority checked
        // below.
        Assert.True(server.Spawn(go, server.LocalConnection));
        // Long enough for the grenade to settle and its collider to be on, and well within the two
        // seconds of the fuse, so the blast that follows comes from the shot.
        rig.Seconds(0.6f);
        Assert.True(grenade.HasAuthority);
        Assert.True(go.GetComponent<Collider>()!.Enabled);

        // Gives the gun its aim point, and the next line clears the wait between shots so that it
        // may fire now.
        me.animationController!.hit = new RaycastHit { Point = go.Transform.Position };
        gun.nextFireTime = 0;
        Assert.NotEqual(Vector3.Zero, gun.Shoot(Vector3.Zero));
        // Makes sure the ray met the grenade itself and not the floor or a wall.
        Assert.Same(go, gun.fireHit.Collider?.GameObject);
        rig.Step(3);

        Assert.False(GameObject.IsAlive(go));
        Assert.Single(Explosions());
    }

    [Fact]
    public void A_copy_off_the_server_only_warns_when_asked_to_go_off()
    {
        var capture = new CaptureLogSink();
        // A plain world with no server, in which the grenade comes straight from its template
        // without being spawned.
        var world = new World("test", clock: new ManualClock(), seed: 1, log: new Log(capture));
        GrenadeTemplates.Register(world);
        var grenade = world.Templates.Instantiate(GrenadeTemplates.GrenadeName).GetComponent<Explodable>()!;

        grenade.DestroySelf();
        world.Step();

        Assert.True(capture.Contains("Explodable::DestroySelf: not on the server"));
        // The call must leave the grenade as it was: not marked as exploding, and with no effect
        // made.
        Assert.False(grenade.exploding);
        Assert.DoesNotContain(world.AllObjects(), go => go.Name == GrenadeTemplates.ExplosionName);
    }

    /// <summary>A living bot of that team at that place, with <see cref="Armour"/> armour.</summary>
    private SkirmPlayer Bot(string nick, Team team, Vector3 at) => Ready(rig.AddBot(nick), team, at);

    private static SkirmPlayer Ready(SkirmPlayer player, Team team, Vector3 at)
    {
        player.SetTeam(team, team == Team.Counter ? ModelType.CTA : ModelType.TEA);
        player.Reset(true, false, true);
        // Place and armour are set after Reset, so they hold whatever Reset does to the player.
        player.Transform.Position = at;
        player.SetShield(Armour);
        return player;
    }

    /// <summary>A grenade of <paramref name="thrower"/> made by the server at that place, started (thrown at <paramref name="speed"/> when its thrower is the host's own).</summary>
    private Explodable Grenade(SkirmPlayer thrower, Vector3 at, float? speed = null)
    {
        var server = rig.Host.Server!;
        var go = server.Instantiate(GrenadeTemplates.GrenadeName, at, Quaternion.Identity);
        var grenade = go.GetComponent<Explodable>()!;
        // Owner and speed are set before Spawn and the first frame, since the grenade starts in
        // that frame. Without a given speed the template's own stays.
        grenade.playerId.Value = thrower.NetId;
        if (speed is { } thrown) grenade.speed = thrown;
        Assert.True(server.Spawn(go));
        rig.Step();
        // The grenade must have turned the net id into the player; otherwise a damage test could
        // not tell a missing thrower from a harmless blast.
        Assert.Same(thrower, grenade.player);
        return grenade;
    }

    /// <summary>
    /// Destroyed effects are left out, so the count is that of the blasts still showing.
    /// </summary>
    private List<GameObject> Explosions() =>
        rig.Host.World.AllObjects().Where(go => go.Name == GrenadeTemplates.ExplosionName && !go.IsDestroyed).ToList();
}
