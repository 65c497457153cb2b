/*
 * Checks effects that live for a short time or change with each frame, in a bare world without
 * server or players. Time comes from a ManualClock that Step advances in small frames, so
 * lifetimes can be tested just before and just after their end. The fixed seed gives the random
 * flicker the same values on every run, which keeps the checks on its spread repeatable.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>The muzzle flash's flicker, the timed removal of short-lived objects and the blast template that uses it.</summary>
public sealed class EffectTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly World world;

    public EffectTests() => world = new World("test", clock: clock, seed: 1, log: new Log(new CaptureLogSink()));

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void A_delayed_removal_takes_the_object_away_its_delay_after_it_starts(float delay)
    {
        var go = new GameObject(world, "Effect");
        // Set before the first frame starts the component, since the delay is counted from that
        // start.
        go.AddComponent<DestroyDelayed>().delay = delay;
        go.AddComponent<ParticleSystem>().BurstCount = 5;
        Step(0.02f);
        go.GetComponent<ParticleSystem>()!.Play();

        // With a delay of 1 the object is checked about 0.95 s and then 1.05 s after the first
        // frame; with 0.25 at about 0.2 s and 0.3 s.
        Step(delay - 0.05f);
        Assert.True(GameObject.IsAlive(go));
        Step(0.1f);
        Assert.False(GameObject.IsAlive(go));
    }

    [Fact]
    public void The_blast_plays_its_burst_at_once_and_is_gone_a_second_later()
    {
        GrenadeTemplates.Register(world);
        var blast = world.Templates.Instantiate(GrenadeTemplates.ExplosionName, new Vector3(1, 2, 3), Quaternion.Identity);
        // One short frame lets the components start, after which the burst must be running without
        // a call to Play.
        Step(0.02f);
        Assert.True(blast.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.NotNull(blast.GetComponent<Bolvane.Engine.Audio.AudioSource>()!.Clip);
        Step(1.05f);
        Assert.False(GameObject.IsAlive(blast));
    }

    [Fact]
    public void The_muzzle_flash_takes_a_random_size_and_roll_every_frame_and_keeps_its_other_angles()
    {
        var flash = new GameObject(world, "Flash");
        // The X and Y angles must survive the flicker, which writes a new roll into Z each frame.
        flash.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        var animate = flash.AddComponent<MuzzleFlashAnimate>();
        var sizes = new HashSet<float>();
        var rolls = new HashSet<float>();
        for (var i = 0; i < 200; i++)
        {
            Step(1f / 60);
            var scale = flash.Transform.LocalScale;
            // Compares Y and Z with X at once: the size is random but the same on all three axes.
            Assert.Equal((scale.X, scale.X), (scale.Y, scale.Z));
            Assert.InRange(scale.X, 0.2f, 1f);
            var angles = flash.Transform.LocalEulerAngles;
            Assert.Equal(10f, angles.X, 3);
            Assert.Equal(20f, angles.Y, 3);
            Assert.InRange(angles.Z, -1e-3f, 90.001f);
            // The component's own angle and scale fields must hold what was applied to the
            // transform in this frame.
            Assert.Equal(animate.angle.Z, angles.Z, 2);
            Assert.Equal(scale, animate.scale);
            sizes.Add(scale.X);
            rolls.Add(angles.Z);
        }
        // More than 150 different values in 200 frames rule out a flicker that changes now and
        // then. The next line asks for values near both ends, so a narrow band inside the
        // permitted range fails as well.
        Assert.True(sizes.Count > 150 && rolls.Count > 150);
        Assert.True(sizes.Min() < 0.3f && sizes.Max() > 0.9f && rolls.Min() < 10f && rolls.Max() > 80f);
    }

    [Fact]
    public void Every_weapon_flash_flickers()
    {
        WeaponTemplates.Register(world);
        foreach (var stats in WeaponTable.All)
        {
            // Templates are found by the model's name, so a table entry without a registered
            // template or without a muzzle flash fails here too.
            var weapon = world.Templates.Instantiate(stats.Model.ToString());
            Assert.NotNull(weapon.GetComponent<WeaponStatsHolder>()!.muzzleFlash!.GetComponent<MuzzleFlashAnimate>());
        }
    }

    /// <summary>Frames of at most 1/20 s, the last one short, so that no frame is cut to the world's longest.</summary>
    private void Step(float seconds)
    {
        // 0.12 s becomes frames of 0.05, 0.05 and 0.02 s. The small limit keeps a rounding
        // remainder from adding one more, almost empty frame.
        for (var left = seconds; left > 1e-6f; left -= 0.05f)
        {
            clock.Advance(MathF.Min(left, 0.05f));
            world.Step();
        }
    }
}
