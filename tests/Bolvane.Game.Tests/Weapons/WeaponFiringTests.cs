/*
 * Fires, reloads and recoils a weapon in the hand of the host's own player and reads the result
 * from the weapon's counters, nextFireTime, tracers and the host camera. Armed supplies the gun:
 * it spawns the player through Spawned if the rig has none yet and points the aim at the floor.
 * Shoot(Vector3.Zero) then asks for the owner's own shot. It returns the point to send to other
 * peers, one of two fixed points for a reload or an empty click, or Vector3.Zero when the weapon
 * is blocked.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>A weapon in the host's own player's hand, aimed at the floor: rate of fire, ammunition, reloads, recoil, tracers.</summary>
public class WeaponFiringTests
{
    /// <summary>
    /// nextFireTime is moved by hand instead of stepping the world, so the edge is tested exactly:
    /// at nextFireTime == now the shot is refused, 0.0001 s earlier it leaves. At 400 rpm the wait
    /// is 60 / 400 = 0.15 s. A refused shot must cost no round, hence 29 stays 29 before it falls
    /// to 28.
    /// </summary>
    [Theory]
    [InlineData(685f)]
    [InlineData(400f)]
    [InlineData(60f)]
    public void A_shot_blocks_the_next_for_60_over_rpm_seconds_and_a_shot_at_exactly_that_time_does_not_leave(float rpm)
    {
        using var rig = new MatchRig();
        var gun = Armed(rig, "AK47");
        gun.rpm = rpm;

        Assert.NotEqual(Vector3.Zero, gun.Shoot(Vector3.Zero));
        var now = rig.Host.World.Time;
        Assert.Equal(now + 60f / rpm, gun.nextFireTime, 5);
        Assert.Equal(29, gun.GetBullets());

        gun.nextFireTime = now;
        Assert.Equal(Vector3.Zero, gun.Shoot(Vector3.Zero));
        Assert.Equal(29, gun.GetBullets());

        gun.nextFireTime = now - 1e-4f;
        Assert.NotEqual(Vector3.Zero, gun.Shoot(Vector3.Zero));
        Assert.Equal(28, gun.GetBullets());
    }

    /// <summary>
    /// Shoot is called on each frame under one ShootStart, and a drop in the round count marks a
    /// frame that fired. Shots land on 0, 9, 18 and so on up to 99, so 12 fit in 100 frames.
    /// fireCount reaches the same 12 because ShootEnd, which clears it, is not called.
    /// </summary>
    [Fact]
    public void Held_down_at_685_rpm_the_weapon_fires_once_per_interval_of_frames()
    {
        using var rig = new MatchRig(frameTime: 0.01f);
        var gun = Armed(rig, "AK47");
        gun.rpm = 685f;
        gun.ShootStart();
        var shotFrames = new List<int>();
        for (var frame = 0; frame < 100; frame++)
        {
            var before = gun.GetBullets();
            gun.Shoot(Vector3.Zero);
            if (gun.GetBullets() < before) shotFrames.Add(frame);
            rig.Step();
        }
        // Frames of 10 ms: a shot every 9 frames (0.0876 s rounded up to the frame).
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i * 9), shotFrames);
        Assert.Equal(12, gun.fireCount);
    }

    /// <summary>
    /// The reload changes the counters at once, within the same Shoot call, while the wait is held
    /// in nextFireTime: with 0 rounds and 2 spares the call returns ReloadPoint and leaves 30 and
    /// 1. With 0 and 0 nothing changes and EmptyPoint comes back.
    /// </summary>
    [Theory]
    // rounds, spares → point returned, rounds and spares after, blocked for the reload
    [InlineData(5, 2, false, 4, 2, false)]
    [InlineData(0, 2, true, 30, 1, true)]
    [InlineData(0, 1, true, 30, 0, true)]
    [InlineData(0, 0, false, 0, 0, false)]
    public void A_shot_on_an_empty_magazine_reloads_from_a_spare_or_clicks(int bullets, int chargers, bool reloads, int bulletsAfter, int chargersAfter, bool blocked)
    {
        using var rig = new MatchRig();
        var gun = Armed(rig, "AK47");
        gun.SetBullets(bullets);
        gun.SetChargers(chargers);

        var point = gun.Shoot(Vector3.Zero);

        // A real shot has no fixed value to expect, so its own point is used here and the height
        // check below covers it.
        var expected = (bullets, chargers) switch
        {
            (0, 0) => Weapon.EmptyPoint,
            (0, _) => Weapon.ReloadPoint,
            _ => point,
        };
        Assert.Equal(expected, point);
        if (bullets > 0) Assert.True(point.Y < 0.01f && point != Weapon.EmptyPoint, "a real shot sends the floor point");
        Assert.Equal(reloads, point == Weapon.ReloadPoint);
        Assert.Equal((bulletsAfter, chargersAfter), (gun.GetBullets(), gun.GetChargers()));
        // One second separates a reload from the wait between shots, which is 60 / rpm and so
        // under a second above 60 rpm.
        Assert.Equal(blocked, gun.nextFireTime > rig.Host.World.Time + 1f);
    }

    /// <summary>
    /// The rounds left are thrown away, not added: 5 rounds and 2 spares give 30 and 1, not 35.
    /// Without a spare the call changes nothing, so 5 and 0 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 30, 1)]
    [InlineData(29, 1, 30, 0)]
    [InlineData(5, 0, 5, 0)]
    public void A_reload_fills_the_magazine_from_a_spare_losing_the_rounds_left_and_needs_a_spare(int bullets, int chargers, int bulletsAfter, int chargersAfter)
    {
        using var rig = new MatchRig();
        var gun = Armed(rig, "AK47");
        gun.SetBullets(bullets);
        gun.SetChargers(chargers);
        gun.Reload();
        Assert.Equal((bulletsAfter, chargersAfter), (gun.GetBullets(), gun.GetChargers()));
    }

    /// <summary>
    /// Steps are 0.01 s: after 45 of them 0.45 s have passed and the 0.5 s reload still blocks;
    /// after 8 more it is 0.53 s and the shot leaves. The magazine already reads 30 during the
    /// block, so the round count does not tell whether a reload is over.
    /// </summary>
    [Fact]
    public void A_reload_blocks_the_weapon_until_its_sounds_end_after_the_reload_time()
    {
        using var rig = new MatchRig(frameTime: 0.01f);
        var gun = Armed(rig, "AK47");
        gun.reloadTime = 0.5f;
        gun.SetBullets(0);
        Assert.Equal(Weapon.ReloadPoint, gun.Shoot(Vector3.Zero));

        rig.Step(45);
        Assert.Equal(Vector3.Zero, gun.Shoot(Vector3.Zero));
        Assert.Equal(30, gun.GetBullets());
        rig.Step(8);
        Assert.NotEqual(Vector3.Zero, gun.Shoot(Vector3.Zero));
        Assert.Equal(29, gun.GetBullets());
    }

    /// <summary>
    /// Reload sets nextFireTime far ahead at its start, and the block is lifted early only when the
    /// reload runs to its end, which it does not do while the weapon's object is inactive. So 0.5 s
    /// of hiding, longer than the 0.2 s reload, leaves nextFireTime as it was, and showing the gun
    /// again does not free it.
    /// </summary>
    [Fact]
    public void A_reload_cut_short_by_hiding_the_weapon_leaves_it_full_but_blocked_for_ten_reload_times()
    {
        using var rig = new MatchRig(frameTime: 0.01f);
        var gun = Armed(rig, "AK47");
        gun.reloadTime = 0.2f;
        gun.Reload();
        var blockedUntil = gun.nextFireTime;
        gun.GameObject.SetActive(false);
        rig.Step(50);
        gun.GameObject.SetActive(true);
        Assert.Equal(blockedUntil, gun.nextFireTime);
        Assert.Equal(Vector3.Zero, gun.Shoot(Vector3.Zero));
        Assert.Equal(30, gun.GetBullets());
    }

    /// <summary>
    /// The kick is subtracted, so a lower pitch looks further up: 10 - 2.5 = 7.5. In the last row
    /// -34 - 3 = -37 is held at -35, and the release still gives -34: it returns to the pitch at
    /// ShootStart and does not add the recoil back, as -35 + 3 would be -32.
    /// </summary>
    [Theory]
    // ideal pitch when the trigger is pressed, recoil → ideal pitch after one shot
    [InlineData(10f, 1f, 9f)]
    [InlineData(10f, 2.5f, 7.5f)]
    [InlineData(-34f, 3f, -35f)]
    public void A_shot_kicks_the_view_up_by_the_recoil_and_releasing_the_trigger_brings_it_back(float start, float recoil, float kicked)
    {
        using var rig = new MatchRig();
        var gun = Armed(rig, "AK47");
        gun.recoil = recoil;
        var camera = MatchRig.Camera(rig.Host);
        camera.IdealPitch = start;
        gun.ShootStart();
        gun.Shoot(Vector3.Zero);
        Assert.Equal(kicked, camera.IdealPitch, 4);
        gun.ShootEnd();
        Assert.Equal(start, camera.IdealPitch, 4);
        Assert.Equal(0, gun.fireCount);
    }

    /// <summary>
    /// Full turns are taken out before the limit applies: -370 + 360 = -10 is inside and kept,
    /// while -50 becomes -35.
    /// </summary>
    [Theory]
    [InlineData(-50f, -35f)]
    [InlineData(50f, 35f)]
    [InlineData(12f, 12f)]
    [InlineData(-370f, -10f)]
    public void The_ideal_pitch_stays_within_35_degrees_up_and_down(float set, float kept)
    {
        using var rig = new MatchRig();
        var camera = MatchRig.Camera(rig.Host);
        camera.IdealPitch = set;
        Assert.Equal(kept, camera.IdealPitch, 4);
    }

    [Fact]
    public void Every_weapon_has_one_hidden_yellow_tracer_named_ray_and_its_index_per_pellet()
    {
        using var rig = new MatchRig();
        foreach (var stats in WeaponTable.All.Where(s => s.IsFirearm))
        {
            // From the second pass on Armed finds the player already in the registry, so one rig
            // serves all the firearms and only the weapon is new.
            var gun = Armed(rig, stats.Model.ToString());
            Assert.Equal(stats.BulletsPerFire, gun.linesRay.Count);
            for (var i = 0; i < gun.linesRay.Count; i++)
            {
                var line = gun.linesRay[i];
                Assert.Equal("ray" + i, line.Name);
                Assert.Same(gun.Transform, line.Transform.Parent);
                Assert.False(line.Enabled);
                Assert.Equal((0.01f, 0.01f, 2), (line.StartWidth, line.EndWidth, line.PositionCount));
                Assert.Equal(Color.Yellow, line.StartColor);
            }
        }
    }

    /// <summary>
    /// The pellets leave in one call and cost one round between them. The visuals are timed in
    /// frames, not seconds: after the first Step the tracers are off and the flash is still on,
    /// after the second the flash is off too.
    /// </summary>
    [Fact]
    public void A_shotgun_shot_draws_a_tracer_per_pellet_for_one_frame_and_the_flash_for_two_using_one_round()
    {
        using var rig = new MatchRig();
        var gun = Armed(rig, "Shotgun");
        Assert.Equal(9, gun.bulletsPerFire);
        var rounds = gun.GetBullets();
        Assert.NotEqual(Vector3.Zero, gun.Shoot(Vector3.Zero));
        Assert.Equal(rounds - 1, gun.GetBullets());
        Assert.All(gun.linesRay, line => Assert.True(line.Enabled));
        Assert.All(gun.linesRay, line => Assert.True(line.GetPosition(1).Y < 0.01f, "ends on the floor"));
        Assert.True(gun.muzzleFlash!.ActiveSelf);
        rig.Step();
        Assert.All(gun.linesRay, line => Assert.False(line.Enabled));
        Assert.True(gun.muzzleFlash.ActiveSelf);
        rig.Step();
        Assert.False(gun.muzzleFlash.ActiveSelf);
    }

    /// <summary>
    /// The body is displaced from the model before SetHand is called. SetHand must clear the body's
    /// local offset and rotation as well as move the weapon, or the model would be held away from
    /// the hand.
    /// </summary>
    [Fact]
    public void Taken_in_hand_a_weapon_sits_at_the_hand_and_its_body_moved_on_the_ground_goes_back_into_the_model()
    {
        using var rig = new MatchRig();
        var gun = Armed(rig, "AK47");
        var body = gun.Body!;
        body.Transform.LocalPosition = new Vector3(3, -2, 1);
        body.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0);
        var hand = new GameObject(rig.Host.World, "Hand");
        hand.Transform.Position = new Vector3(4, 5, 6);

        gun.SetHand(hand.Transform);

        Assert.Equal(hand.Transform.Position, gun.Transform.Position);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (body.Transform.LocalPosition, body.Transform.LocalRotation));
        // The child goes to the weapon's own offset modelPos, not to zero.
        Assert.Equal(gun.modelPos, gun.child!.Transform.LocalPosition);
    }

    /// <summary>
    /// The wait covers all peers, not just the host, since the hit tests go on to use the clients'
    /// copies of this player.
    /// </summary>
    private static SkirmPlayer Spawned(MatchRig rig)
    {
        var me = rig.Join("me");
        MatchRig.Manager(rig.Host).OnChooseTeam("CTA");
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "me").IsAlive())));
        return me;
    }

    /// <summary>The host's own player, alive on the Counter side and a metre up, holding a fresh weapon of that model and aiming steeply down at the floor.</summary>
    internal static Weapon Armed(MatchRig rig, string model)
    {
        var me = MatchRig.Registry(rig.Host).Get("me") ?? Spawned(rig);
        // Added only if missing. Shoot takes the owner's aim from its hit, which is set below.
        me.animationController ??= me.GameObject.AddComponent<AnimationController>();
        me.animationController.player = me;
        me.Transform.Position = new Vector3(0, 1, 0);
        var gun = me.inventory!.AddWeapon(model)!;
        me.inventory.SetSlot(gun.slot);
        rig.Step();
        // Read after SetSlot and a Step, when the weapon is in the hand, because the aim is worked
        // out from where the muzzle then is. Moving the player afterwards leaves the aim behind.
        var muzzle = gun.muzzleFlash!.Transform.Position;
        me.animationController.hit = new Engine.Physics.RaycastHit { Point = new Vector3(muzzle.X, 0, muzzle.Z + 0.3f) };
        return gun;
    }
}
