/*
 * Runs a weapon in a MatchRig that steps 0.01 s a frame and compares the clips that reach the
 * audio backend with an expected list. Each test arms a gun, puts a RecordingDevice in place of
 * the world's backend through Listen, and only then reloads or shoots, since clips played earlier
 * would not be recorded. The device notes the clip's name and the world time of each Play call.
 */
using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>What a weapon makes heard: the shot, the reload's clips in their order and time, the empty click.</summary>
public class WeaponSoundTests
{
    [Theory]
    // clips the weapon has → what is heard, with the hundredths of a second after the reload began
    [InlineData(true, true, "out@0 in@21")]
    [InlineData(false, true, "in@0")]
    [InlineData(true, false, "out@0")]
    [InlineData(false, false, "")]
    public void A_reload_plays_the_clip_out_then_the_clip_in_halfway_or_the_clip_in_alone_and_frees_the_weapon_after_the_reload_time(bool hasOut, bool hasIn, string heard)
    {
        using var rig = new MatchRig(frameTime: 0.01f);
        var gun = WeaponFiringTests.Armed(rig, "AK47");
        var device = Listen(rig.Host.World);
        // Half of 0.405 is 0.2025, first reached on frame 21, hence in@21. A second half counted
        // from there ends at 0.4125, on frame 42. So the gun is still held after 40 steps and free
        // after 43, whether the wait was split or whole.
        gun.reloadTime = 0.405f;
        gun.audioClipOut = hasOut ? Clip("out") : null;
        gun.audioClipIn = hasIn ? Clip("in") : null;

        var start = rig.Host.World.Time;
        gun.Reload();
        rig.Step(40);
        Assert.True(gun.nextFireTime > rig.Host.World.Time);
        // Each wait ends on the first frame at or after its time, so two halves may take a frame more than one whole.
        rig.Step(3);
        Assert.True(gun.nextFireTime <= rig.Host.World.Time);

        var expected = heard.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // World time is a float, so the difference is rounded to whole hundredths before it is
        // compared.
        Assert.Equal(expected, device.Heard.Select(h => h.Clip + "@" + (int)MathF.Round((h.Time - start) * 100f)));
    }

    [Fact]
    public void Every_shot_plays_the_fire_clip_and_an_empty_click_does_not_cut_into_one_still_sounding()
    {
        using var rig = new MatchRig(frameTime: 0.01f);
        var gun = WeaponFiringTests.Armed(rig, "AK47");
        var device = Listen(rig.Host.World);
        gun.audioFire = Clip("fire");
        gun.audioEmpty = Clip("empty");

        gun.Shoot(Vector3.Zero);
        rig.Step(20);
        gun.Shoot(Vector3.Zero);
        gun.SetBullets(0);
        gun.SetChargers(0);
        rig.Step(20);
        Assert.Equal(Weapon.EmptyPoint, gun.Shoot(Vector3.Zero));
        // One frame is 0.01 s, while a test clip holds 4410 samples at 44100 a second, 0.1 s of
        // sound. The second click therefore falls inside the first and must add nothing, whereas
        // the 20 steps between earlier shots outlast a clip.
        rig.Step(1);
        Assert.Equal(Weapon.EmptyPoint, gun.Shoot(Vector3.Zero));

        Assert.Equal(["fire", "fire", "empty"], device.Heard.Select(h => h.Clip));
    }

    private static AudioClip Clip(string name) => new(name, new float[4410], 44100);

    private static RecordingDevice Listen(World world)
    {
        var device = new RecordingDevice(world);
        world.Audio.Backend = device;
        return device;
    }

    private sealed class RecordingDevice(World world) : IAudioBackend
    {
        private int next;

        public List<(string Clip, float Time)> Heard { get; } = [];

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Heard.Add((clip.Name, world.Time));
            return ++next;
        }

        public void Stop(int handle) { }

        public void SetVolume(int handle, float volume) { }

        public void SetPitch(int handle, float pitch) { }

        public void Update() { }

        public void Dispose() { }
    }
}
