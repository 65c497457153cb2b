/*
 * Checks the sound bank's clips as sample data, then the templates that carry them, by building
 * weapons, players and grenades in a small world and reading which clips they hold or start. The
 * constructor gives each test a fresh world whose audio backend is Heard, a recorder that plays
 * nothing and keeps the names of started clips in order. Tests that listen drive the world with
 * Step, which moves the manual clock and then runs one frame. Templates have to be registered in
 * the world before a test instantiates them.
 */
using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content;
using Bolvane.Game.Content.Sounds;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using Model = Bolvane.Game.Core.Model;

namespace Bolvane.Game.Tests.Content.Sounds;

/// <summary>The synthesised sounds and the shipped templates that carry them.</summary>
public sealed class SoundBankTests : IDisposable
{
    /// <summary>
    /// Taken from the weapon table, so a new firearm row joins these tests by itself.
    /// </summary>
    private static readonly Model[] Firearms = [.. WeaponTable.All.Where(s => s.IsFirearm).Select(s => s.Model)];

    /// <summary>
    /// Time in the world moves only when Step advances this clock.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly World world;
    private readonly Heard device;

    public SoundBankTests()
    {
        // The fixed seed makes the world's random choices repeat from run to run.
        world = new World("test", clock: clock, seed: 1, log: new Log(new CaptureLogSink()));
        device = new Heard();
        // Set before a test creates any object, so no sound those objects start is missed.
        world.Audio.Backend = device;
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_sound_is_audible_within_range_short_and_made_once_per_world()
    {
        var bank = SoundBank.Of(world);
        // Shot returns null for a model without a report, as the grenade check below shows; the
        // firearms must all have one.
        AudioClip[] all = [.. Firearms.Select(m => bank.Shot(m)!), bank.ClipOut, bank.ClipIn, bank.Empty, bank.KnifeSlash, bank.KnifeHit,
            bank.Throw, bank.Blast, bank.Hit, bank.Death, .. bank.FootSteps];
        Assert.All(all, clip =>
        {
            var peak = clip.Samples.ToArray().Max(MathF.Abs);
            // The lower bound rejects a clip that is silent or nearly so, the upper one samples
            // beyond full scale.
            Assert.InRange(peak, 0.15f, 1f);
            Assert.InRange(clip.Length, 0.01f, 1.2f);
        });
        // Names must be unique because the other tests tell sounds apart by name alone.
        Assert.Equal(all.Length, all.Select(c => c.Name).Distinct().Count());
        Assert.Same(bank, SoundBank.Of(world));
        Assert.Same(bank.Shot(Model.AK47), bank.Shot(Model.AK47));
        Assert.Null(bank.Shot(Model.Grenade));
    }

    [Fact]
    public void Each_firearm_has_a_shot_of_its_own_character()
    {
        var bank = SoundBank.Of(world);
        // The reports are compared sample by sample, not by name, so two models given the same
        // waveform under different names are caught.
        var shots = Firearms.ToDictionary(m => m, m => bank.Shot(m)!);
        // No two firearms share a report.
        foreach (var a in Firearms)
            foreach (var b in Firearms.Where(b => b != a))
                Assert.False(shots[a].Samples.SequenceEqual(shots[b].Samples), $"{a} sounds like {b}");
        // The sniper rifle's report rolls longest, the machine pistol's bark is the shortest, the pistol is shorter than the rifles.
        Assert.All(Firearms.Where(m => m != Model.AWP), m => Assert.True(shots[Model.AWP].Length > shots[m].Length, m.ToString()));
        // Strictly shorter, so a tie for the shortest report fails as well.
        Assert.All(Firearms.Where(m => m != Model.MAC10), m => Assert.True(shots[Model.MAC10].Length < shots[m].Length, m.ToString()));
        Assert.True(shots[Model.Glock].Length < shots[Model.AK47].Length);
        // The shotgun's blast is darker (fewer sign changes a second) than the pistol's crack.
        Assert.True(Crossings(shots[Model.Shotgun]) < Crossings(shots[Model.Glock]));
    }

    [Fact]
    public void Every_shipped_firearm_fires_reloads_and_clicks_with_its_sounds_from_a_source_placed_on_it()
    {
        WeaponTemplates.Register(world);
        foreach (var model in Firearms)
        {
            // The clips are read right after AddComponent with no Step between, so the weapon must
            // have picked them up by then.
            var weapon = world.Templates.Instantiate(model.ToString(), Vector3.Zero, Quaternion.Identity).AddComponent<Weapon>();
            // A missing clip yields null here and fails the comparison instead of throwing.
            Assert.Equal(SoundBank.ShotName(model), weapon.audioFire?.Name);
            Assert.Equal(SoundBank.ClipOutName, weapon.audioClipOut?.Name);
            Assert.Equal(SoundBank.ClipInName, weapon.audioClipIn?.Name);
            Assert.Equal(SoundBank.EmptyName, weapon.audioEmpty?.Name);
            Assert.True(weapon.audioSource!.Spatial);
            Assert.NotNull(weapon.hitEffect);
            Assert.NotNull(weapon.hitEffectBlood);
        }
        var grenade = world.Templates.Instantiate(nameof(Model.Grenade), Vector3.Zero, Quaternion.Identity).AddComponent<Weapon>();
        Assert.Null(grenade.audioFire);
    }

    [Fact]
    public void The_shipped_player_steps_slashes_and_strikes_with_its_sounds_and_every_body_knife_has_a_placed_source()
    {
        PlayerTemplate.Register(world);
        WeaponTemplates.Register(world);
        var player = world.Templates.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        var animation = player.GetComponent<AnimationController>()!;
        Assert.Equal(["Step1", "Step2", "Step3"], animation.footSteps.Select(c => c.Name));
        Assert.True(animation.audioSource!.Spatial);
        // Inactive children are searched too, so a knife on a switched-off part of the body is
        // still checked.
        var knives = player.GetComponentsInChildren<Knife>(includeInactive: true);
        // Needed because Assert.All passes on an empty collection.
        Assert.NotEmpty(knives);
        Assert.All(knives, k =>
        {
            Assert.Equal(SoundBank.KnifeSlashName, k.audioSlash?.Name);
            Assert.Equal(SoundBank.KnifeHitName, k.audioHit?.Name);
            Assert.True(k.GetComponent<AudioSource>()!.Spatial);
        });
    }

    [Fact]
    public void A_player_is_heard_when_struck_and_when_it_falls_but_not_when_its_life_comes_back()
    {
        PlayerTemplate.Register(world);
        WeaponTemplates.Register(world);
        var player = world.Templates.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<SkirmPlayer>()!;
        // Sets the starting point, so that the first drop to be heard is the one from 100 to 60.
        player.SetLife(100);
        Step();
        player.SetLife(60);
        // The second of these two steps runs with life unchanged at 60 and must not repeat the hit
        // sound.
        Step();
        Step();
        // Falling from 60 to 0 must give the death sound alone, without another hit sound before
        // it.
        player.SetLife(0);
        Step();
        player.SetLife(100);
        Step();
        // The prefix filter leaves out whatever else the world plays; the exact list also shows
        // that the return to 100 life added nothing.
        Assert.Equal([SoundBank.HitName, SoundBank.DeathName], device.Names.Where(n => n.StartsWith("Player.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_grenade_whooshes_as_it_appears_and_its_blast_booms()
    {
        GrenadeTemplates.Register(world);
        world.Templates.Instantiate(GrenadeTemplates.GrenadeName, Vector3.Zero, Quaternion.Identity);
        Step();
        // The whole list is compared, so a second sound in that one frame would fail.
        Assert.Equal([SoundBank.ThrowName], device.Names);
        var blast = world.Templates.Instantiate(GrenadeTemplates.ExplosionName, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(SoundBank.BlastName, blast.GetComponent<AudioSource>()!.Clip?.Name);
        Assert.True(blast.GetComponent<AudioSource>()!.Spatial);
    }

    private void Step()
    {
        // The clock moves first, so that the frame which follows sees a sixtieth of a second gone
        // by.
        clock.Advance(1f / 60);
        world.Step();
    }

    /// <summary>
    /// Counts sign changes per second, with zero taken as not negative: samples -1, 0, 1, -1 change
    /// sign twice, which over half a second gives 4. Dividing by the length lets clips of different
    /// duration be compared.
    /// </summary>
    private static int Crossings(AudioClip clip)
    {
        var s = clip.Samples;
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 != s[i] < 0) n++;
        return (int)(n / clip.Length);
    }

    /// <summary>
    /// Records starts only: volume, pitch, looping and stops leave no trace in Names.
    /// </summary>
    private sealed class Heard : IAudioBackend
    {
        private int next;

        public List<string> Names { get; } = [];

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Names.Add(clip.Name);
            // Incremented before it is returned, so handles start at 1 and no two are alike.
            return ++next;
        }

        public void Stop(int handle) { }

        public void SetVolume(int handle, float volume) { }

        public void SetPitch(int handle, float pitch) { }

        public void Update() { }

        public void Dispose() { }
    }
}
