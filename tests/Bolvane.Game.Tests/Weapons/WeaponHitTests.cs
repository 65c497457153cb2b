/*
 * Checks what a shot does to what it strikes, on the shooter's peer and on the client that replays
 * it: damage, blood, tracers, log lines and grenades. Duel builds the scene on every peer around
 * the gun from WeaponFiringTests.Armed, and ReplayCopy fetches the client's copy of that gun. On
 * the owner, Shoot(Vector3.Zero) fires along the stored aim and reports the hit; on the copy,
 * Shoot takes the received point, draws the shot and returns Vector3.Zero. Damage needs network
 * steps to reach the peers, so the rig is stepped before lives are read.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>
/// Shots that strike: the host's own player "me" fires at a box in front of its muzzle that stands for a
/// body part of the client's player "you"; the client holds a copy of "me" that replays shots.
/// </summary>
public class WeaponHitTests
{
    /// <summary>Distance from the shot's origin to the front of the target box.</summary>
    private const float Distance = 4.5f;

    /// <summary>
    /// The head rows show the loss over distance: 40 - 1 x 4.5 = 35.5, reported as 36, and 10 - 2 x
    /// 4.5 = 1. The other parts start from the same 40 and give less; the arm row has no loss over
    /// distance, so its 13 comes from the part alone.
    /// </summary>
    [Theory]
    [InlineData(HitBoxType.Head, 40, 1f, 36)]
    [InlineData(HitBoxType.Torse, 40, 1f, 16)]
    [InlineData(HitBoxType.LegL, 40, 1f, 9)]
    [InlineData(HitBoxType.ArmR, 40, 0f, 13)]
    [InlineData(HitBoxType.Head, 10, 2f, 1)]
    public void A_shot_on_an_enemy_hit_box_reports_the_damage_of_its_part_and_distance_and_every_peer_takes_it(HitBoxType part, int bulletDamage, float overDistance, int damage)
    {
        using var rig = new MatchRig(clients: 1);
        var (gun, target) = Duel(rig, Team.Terro, layer: HitBox.Layer, part);
        gun.bulletDamage = bulletDamage;
        gun.bulletDamageOverDistance = overDistance;

        var point = gun.Shoot(Vector3.Zero);

        Assert.Equal(Distance, gun.fireHit.Distance, 3);
        Assert.Equal(point, gun.fireHit.Point);
        Assert.True(gun.hitEffectBlood!.IsPlaying);
        Assert.False(gun.hitEffect!.IsPlaying);
        Assert.Contains(MatchRig.Ui(rig.Host).hudTextTop!.Entries, e => e.Text == "-" + damage + " (you @ " + part + ")");
        // The hit has to travel before lives change. The 5 steps after that would reveal a second
        // hit counted for the same shot.
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "you").GetLife() < 100)));
        rig.Step(5);
        Assert.All(rig.Peers, p => Assert.Equal(100 - damage, MatchRig.Player(p, "you").GetLife()));
        Assert.NotEqual(Vector3.Zero, target);
    }

    /// <summary>
    /// A teammate stops the ray like an enemy, so a point comes back and a tracer is drawn, but no
    /// hit is reported. The 20 steps give a wrongly sent hit time to arrive before the lives are
    /// read.
    /// </summary>
    [Fact]
    public void A_shot_on_a_teammate_draws_its_tracer_but_no_blood_and_does_no_damage()
    {
        using var rig = new MatchRig(clients: 1);
        var (gun, _) = Duel(rig, Team.Counter, layer: HitBox.Layer, HitBoxType.Head);

        Assert.NotEqual(Vector3.Zero, gun.Shoot(Vector3.Zero));

        Assert.True(gun.linesRay[0].Enabled);
        Assert.False(gun.hitEffectBlood!.IsPlaying);
        Assert.DoesNotContain(MatchRig.Ui(rig.Host).hudTextTop!.Entries, e => e.Text.Contains(" @ ", StringComparison.Ordinal));
        rig.Step(20);
        Assert.All(rig.Peers, p => Assert.Equal(100, MatchRig.Player(p, "you").GetLife()));
    }

    /// <summary>
    /// The copy is handed the aim point directly. Blood shows that the replay finds the hit box
    /// itself, yet it must not report damage: the shooter's peer does that, and a report from each
    /// replay would take life again.
    /// </summary>
    [Fact]
    public void A_replayed_shot_draws_the_tracer_and_blood_toward_the_sent_point_but_reports_nothing()
    {
        using var rig = new MatchRig(clients: 1);
        var (_, target) = Duel(rig, Team.Terro, layer: HitBox.Layer, HitBoxType.Head);
        var copy = ReplayCopy(rig);
        var rounds = copy.GetBullets();

        Assert.Equal(Vector3.Zero, copy.Shoot(target));

        Assert.True(copy.linesRay[0].Enabled);
        // Both depths are rounded to whole numbers, as the target is the box's centre and the face
        // that the ray meets lies 0.25 nearer.
        Assert.Equal(target.Z, copy.linesRay[0].GetPosition(1).Z, 0);
        Assert.True(copy.hitEffectBlood!.IsPlaying);
        Assert.Equal(rounds - 1, copy.GetBullets());
        Assert.DoesNotContain(MatchRig.Ui(rig.Clients[0]).hudTextTop!.Entries, e => e.Text.Contains(" @ ", StringComparison.Ordinal));
        rig.Step(20);
        Assert.All(rig.Peers, p => Assert.Equal(100, MatchRig.Player(p, "you").GetLife()));
    }

    /// <summary>
    /// The fixed points are (0, 1, 0) for a reload and (0, -1, 0) for an empty click. The whole
    /// point must match, so (0.5, 1, 0) is a shot and takes 12 rounds to 11. A shot goes ahead even
    /// without rounds, taking 0 to -1, because the owner has already fired it.
    /// </summary>
    [Theory]
    // rounds and spares of the copy, the point received → rounds and spares after
    [InlineData(5, 2, 0f, 1f, 30, 1)]
    [InlineData(5, 0, 0f, 1f, 5, 0)]
    [InlineData(5, 2, 0f, -1f, 5, 2)]
    [InlineData(0, 0, 0f, 3f, -1, 0)]
    [InlineData(12, 3, 0.5f, 1f, 11, 3)]
    public void A_replay_reads_the_two_fixed_points_as_reload_and_empty_click_and_fires_on_any_other_whatever_the_magazine(
        int bullets, int chargers, float x, float y, int bulletsAfter, int chargersAfter)
    {
        using var rig = new MatchRig(clients: 1);
        Duel(rig, Team.Terro, layer: HitBox.Layer, HitBoxType.Head);
        var copy = ReplayCopy(rig);
        copy.SetBullets(bullets);
        copy.SetChargers(chargers);
        // A block that does not end: the replay must act in spite of it, since the rate of fire is
        // judged on the owner's peer.
        copy.nextFireTime = float.MaxValue;

        Assert.Equal(Vector3.Zero, copy.Shoot(new Vector3(x, y, 0)));

        Assert.Equal((bulletsAfter, chargersAfter), (copy.GetBullets(), copy.GetChargers()));
    }

    /// <summary>
    /// The target box lies on the grenade layer and carries a FakeGrenade on each peer. The
    /// shooter's peer, first in the list, calls CmdExplode once; the replay of the returned point
    /// must not, or one shot would set the grenade off several times.
    /// </summary>
    [Fact]
    public void A_shot_striking_a_grenade_sets_it_off_from_the_shooters_peer_only_and_sends_where_it_struck()
    {
        using var rig = new MatchRig(clients: 1);
        var (gun, _) = Duel(rig, Team.Terro, layer: Weapon.GrenadeLayer, HitBoxType.Head);
        var grenades = rig.Peers.Select(p => p.World.AllObjects().Single(go => go.Name == "Target").AddComponent<FakeGrenade>()).ToList();

        var point = gun.Shoot(Vector3.Zero);

        Assert.Equal(gun.fireHit.Point, point);
        Assert.NotEqual(Vector3.Zero, point);
        Assert.Equal(1, grenades[0].explodes);
        Assert.False(gun.hitEffect!.IsPlaying);

        Assert.Equal(Vector3.Zero, ReplayCopy(rig).Shoot(point));
        Assert.Equal(0, grenades[1].explodes);
    }

    /// <summary>
    /// Only the host's box loses its player, as the host is the one firing. Shoot must get past the
    /// missing player without throwing, and skip both blood and damage.
    /// </summary>
    [Fact]
    public void A_hit_box_without_a_player_is_logged_and_the_pellet_does_nothing_more()
    {
        using var rig = new MatchRig(clients: 1);
        var (gun, _) = Duel(rig, Team.Terro, layer: HitBox.Layer, HitBoxType.Head);
        rig.Host.World.AllObjects().Single(go => go.Name == "Target").GetComponent<HitBox>()!.player = null;
        var capture = new CaptureLogSink();
        rig.Host.World.Log.AddSink(capture);

        gun.Shoot(Vector3.Zero);

        Assert.True(capture.Contains("Weapon::ShootBullet: other player is null"));
        Assert.False(gun.hitEffectBlood!.IsPlaying);
        rig.Step(20);
        Assert.All(rig.Peers, p => Assert.Equal(100, MatchRig.Player(p, "you").GetLife()));
    }

    /// <summary>
    /// CmdHit is called directly, without a weapon, to test the server's own lower bound. Damage is
    /// subtracted from life, so -20 would turn 100 into 120; 1 is the smallest damage that counts.
    /// </summary>
    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(-20, 100, true)]
    [InlineData(1, 99, false)]
    [InlineData(25, 75, false)]
    public void The_server_drops_a_hit_of_less_than_1_which_would_heal(int damage, int life, bool dropped)
    {
        using var rig = new MatchRig(clients: 1);
        Duel(rig, Team.Terro, layer: HitBox.Layer, HitBoxType.Head);
        var capture = new CaptureLogSink();
        rig.Host.World.Log.AddSink(capture);
        var (me, you) = (MatchRig.Player(rig.Host, "me"), MatchRig.Player(rig.Host, "you"));

        rig.HostManager.CmdHit(me.NetId, you.NetId, damage);
        rig.Step(20);

        Assert.All(rig.Peers, p => Assert.Equal(life, MatchRig.Player(p, "you").GetLife()));
        Assert.Equal(dropped, capture.Contains("SkirmGameManager::CmdHit: dropped damage " + damage));
    }

    /// <summary>
    /// "me" on the Counter side armed with a spreadless AK47 aiming at a box on <paramref name="layer"/>
    /// for <paramref name="part"/> of "you" (on <paramref name="team"/>, life 100) on every peer, its front
    /// <see cref="Distance"/> from the shot's origin; returns the weapon and the aim point.
    /// </summary>
    private static (Weapon Gun, Vector3 Target) Duel(MatchRig rig, Team team, int layer, HitBoxType part)
    {
        var gun = WeaponFiringTests.Armed(rig, "AK47");
        rig.Join("you", rig.Clients[0]);
        // With both spread values at zero the ray goes straight to the target, so the rows can
        // expect exact distances and damage.
        gun.precisionAngle = 0;
        gun.precisionRunningFactor = 0;
        var muzzle = gun.muzzleFlash!.Transform.Position;
        const float half = 0.25f;
        // The box's front is Distance - 1 / 1.5, about 3.83, from the muzzle, which puts the
        // shot's origin about 0.67 behind the muzzle. Adding half gives the centre, about 4.08
        // ahead.
        var target = muzzle + new Vector3(0, 0, Distance - 1 / 1.5f + half);
        // Each peer has its own world, so team, life and box are set in each by hand; without a
        // box there, a replay would have nothing to strike.
        foreach (var peer in rig.Peers)
        {
            MatchRig.Player(peer, "me").data.team = Team.Counter;
            var you = MatchRig.Player(peer, "you");
            you.data.team = team;
            you.data.life = 100;
            var box = new GameObject(peer.World, "Target") { Layer = layer };
            box.Transform.Position = target;
            box.AddComponent<BoxCollider>().Size = new Vector3(2 * half);
            var hitBox = box.AddComponent<HitBox>();
            hitBox.player = you;
            hitBox.type = part;
        }
        AddEffects(gun);
        // Replaces the floor aim left by Armed.
        gun.player!.animationController!.hit = new RaycastHit { Point = target };
        rig.Step();
        return (gun, target);
    }

    /// <summary>The client's copy of "me"'s weapon, once the relays have made it there.</summary>
    private static Weapon ReplayCopy(MatchRig rig)
    {
        var client = rig.Clients[0];
        // The weapon reaches the client some steps after the host is armed, and effects can be
        // added only once it exists.
        Assert.True(rig.StepUntil(() => MatchRig.Player(client, "me").inventory!.GetWeapon() is { IsActiveAndEnabled: true }));
        var copy = MatchRig.Player(client, "me").inventory!.GetWeapon()!;
        Assert.False(copy.IsOwner);
        AddEffects(copy);
        return copy;
    }

    /// <summary>
    /// Fills in only what the weapon lacks. The tests read IsPlaying on both effects, so they must
    /// exist before the shot.
    /// </summary>
    private static void AddEffects(Weapon gun)
    {
        gun.hitEffect ??= new GameObject(gun.World, "Impact").AddComponent<ParticleSystem>();
        gun.hitEffectBlood ??= new GameObject(gun.World, "Blood").AddComponent<ParticleSystem>();
    }

    /// <summary>
    /// Counts the CmdExplode calls that a weapon makes through IThrownGrenade, without any
    /// explosion.
    /// </summary>
    private sealed class FakeGrenade : Component, IThrownGrenade
    {
        public int explodes;

        public void CmdExplode() => explodes++;
    }
}
