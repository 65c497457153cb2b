using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Model = Bolvane.Game.Core.Model;

namespace Bolvane.Game.Content.Sounds;

/// <summary>
/// Every sound the game makes, synthesised on first use and kept for the world's lifetime, so that
/// nothing is loaded from disk and each template shares one clip per sound. Each firearm class has a
/// shot of its own character: a pistol's short crack, a rifle's fuller bang, a machine gun's quick
/// bark, a sniper rifle's long report and a shotgun's wide boom.
/// </summary>
public sealed class SoundBank
{
    public const string ClipOutName = "Reload.ClipOut";
    public const string ClipInName = "Reload.ClipIn";
    public const string EmptyName = "Empty";
    public const string KnifeSlashName = "Knife.Slash";
    public const string KnifeHitName = "Knife.Hit";
    public const string ThrowName = "Grenade.Throw";
    public const string BlastName = "Grenade.Blast";
    public const string HitName = "Player.Hit";
    public const string DeathName = "Player.Death";
    public const string StepName = "Step";
    public const int StepCount = 3;

    private readonly Dictionary<string, AudioClip> clips = [];

    /// <summary>The world's bank, made on first use.</summary>
    public static SoundBank Of(World world)
    {
        if (world.Singletons.Get<SoundBank>() is { } bank) return bank;
        bank = new SoundBank();
        world.Singletons.Claim(bank);
        return bank;
    }

    /// <summary>The clip's name for a model's shot.</summary>
    public static string ShotName(Model model) => model + ".Fire";

    /// <summary>A firearm's shot; null for the grenade, which is thrown.</summary>
    public AudioClip? Shot(Model model) => model switch
    {
        Model.Glock => Get(ShotName(model), () => Gunshot(seed: 101, crackHz: 3200f, crack: 0.13f, thumpFrom: 190f, thumpTo: 80f, body: 0.12f, gain: 0.75f)),
        Model.Deagle => Get(ShotName(model), () => Gunshot(seed: 102, crackHz: 2600f, crack: 0.2f, thumpFrom: 150f, thumpTo: 50f, body: 0.22f, gain: 0.9f)),
        Model.AK47 => Get(ShotName(model), () => Gunshot(seed: 103, crackHz: 2000f, crack: 0.22f, thumpFrom: 130f, thumpTo: 45f, body: 0.2f, gain: 0.85f)),
        Model.M4A1 => Get(ShotName(model), () => Gunshot(seed: 104, crackHz: 2500f, crack: 0.19f, thumpFrom: 140f, thumpTo: 55f, body: 0.17f, gain: 0.8f)),
        Model.MAC10 => Get(ShotName(model), () => Gunshot(seed: 105, crackHz: 3800f, crack: 0.08f, thumpFrom: 220f, thumpTo: 110f, body: 0.07f, gain: 0.7f)),
        Model.Smg => Get(ShotName(model), () => Gunshot(seed: 106, crackHz: 1800f, crack: 0.12f, thumpFrom: 120f, thumpTo: 60f, body: 0.11f, gain: 0.8f)),
        Model.AWP => Get(ShotName(model), SniperShot),
        Model.Shotgun => Get(ShotName(model), ShotgunShot),
        _ => null,
    };

    /// <summary>The magazine pulled out: a dry slide and a click.</summary>
    public AudioClip ClipOut => Get(ClipOutName, () =>
    {
        var slide = Synth.Envelope(Synth.LowPass(Synth.Noise(0.09f, seed: 201, amplitude: 0.35f), 1500f), 0.01f, 0.08f);
        var click = Synth.Envelope(Synth.Tone(Waveform.Square, 900f, 0.02f, amplitude: 0.3f), 0.001f, 0.02f);
        return Synth.Mix(slide, Synth.Delay(click, 0.07f));
    });

    /// <summary>The new magazine seated: a bright metal clack, twice.</summary>
    public AudioClip ClipIn => Get(ClipInName, () =>
    {
        var clack = Synth.Mix(
            Synth.Envelope(Synth.Tone(Waveform.Square, 1400f, 0.03f, amplitude: 0.3f), 0.001f, 0.03f),
            Synth.Envelope(Synth.Tone(Waveform.Triangle, 620f, 0.05f, amplitude: 0.4f), 0.001f, 0.05f));
        return Synth.Mix(clack, Synth.Delay(Synth.Scale(clack, 0.7f), 0.09f));
    });

    /// <summary>The hammer falling on nothing.</summary>
    public AudioClip Empty => Get(EmptyName, () =>
        Synth.Mix(
            Synth.Envelope(Synth.Tone(Waveform.Square, 2100f, 0.012f, amplitude: 0.35f), 0.0005f, 0.012f),
            Synth.Envelope(Synth.LowPass(Synth.Noise(0.02f, seed: 301, amplitude: 0.3f), 4000f), 0.0005f, 0.02f)));

    /// <summary>The blade through the air: a swelling and fading hiss.</summary>
    public AudioClip KnifeSlash => Get(KnifeSlashName, () => Whoosh(seed: 401, seconds: 0.26f, cutoff: 3000f, gain: 0.55f));

    /// <summary>The blade striking a body: a wet low thud.</summary>
    public AudioClip KnifeHit => Get(KnifeHitName, () => Thud(seed: 402, seconds: 0.18f, fromHz: 170f, toHz: 70f, gain: 0.8f));

    /// <summary>The grenade leaving the hand: a short low whoosh.</summary>
    public AudioClip Throw => Get(ThrowName, () => Whoosh(seed: 501, seconds: 0.3f, cutoff: 1400f, gain: 0.5f));

    /// <summary>A deep thump under a burst of noise that dies away.</summary>
    public AudioClip Blast => Get(BlastName, () =>
    {
        var noise = Synth.LowPass(Synth.Noise(0.9f, seed: 23, amplitude: 0.9f), 600f);
        var thump = Synth.Sweep(Waveform.Sine, 90f, 35f, 0.9f, amplitude: 0.8f);
        return Synth.Envelope(Synth.Mix(noise, thump), 0.005f, 0.85f);
    });

    /// <summary>A player struck: a short smack.</summary>
    public AudioClip Hit => Get(HitName, () => Thud(seed: 601, seconds: 0.12f, fromHz: 240f, toHz: 110f, gain: 0.7f));

    /// <summary>A player falling: a falling groan over a thud.</summary>
    public AudioClip Death => Get(DeathName, () =>
    {
        var groan = Synth.Envelope(Synth.LowPass(Synth.Sweep(Waveform.Saw, 210f, 85f, 0.7f, amplitude: 0.5f), 900f), 0.04f, 0.66f);
        return Synth.Mix(groan, Synth.Delay(Thud(seed: 602, seconds: 0.25f, fromHz: 110f, toHz: 45f, gain: 0.8f), 0.35f));
    });

    /// <summary>Steps on hard ground: short, differently filtered noise bursts.</summary>
    public IReadOnlyList<AudioClip> FootSteps =>
    [
        .. Enumerable.Range(0, StepCount).Select(i => Get(StepName + (i + 1), () =>
            Synth.Envelope(Synth.LowPass(Synth.Noise(0.16f, seed: 11 + i, amplitude: 0.5f), 700f + 250f * i), 0.004f, 0.15f))),
    ];

    private AudioClip Get(string name, Func<float[]> make)
    {
        if (clips.TryGetValue(name, out var clip)) return clip;
        clip = Synth.ToClip(name, make());
        clips[name] = clip;
        return clip;
    }

    /// <summary>A crack of filtered noise over a falling thump: the body of every firearm's report.</summary>
    private static float[] Gunshot(int seed, float crackHz, float crack, float thumpFrom, float thumpTo, float body, float gain)
    {
        var noise = Synth.Envelope(Synth.LowPass(Synth.Noise(crack + 0.02f, seed, amplitude: 0.9f), crackHz), 0.001f, crack);
        var thump = Synth.Envelope(Synth.Sweep(Waveform.Sine, thumpFrom, thumpTo, body + 0.02f, amplitude: 0.7f), 0.001f, body);
        return Synth.Scale(Synth.Mix(noise, thump), gain);
    }

    /// <summary>A sharp crack, a heavy boom and a long rolling tail.</summary>
    private static float[] SniperShot()
    {
        var crack = Synth.Envelope(Synth.LowPass(Synth.Noise(0.1f, seed: 107, amplitude: 1f), 5000f), 0.0005f, 0.08f);
        var boom = Synth.Envelope(Synth.Sweep(Waveform.Sine, 110f, 32f, 0.5f, amplitude: 0.8f), 0.002f, 0.48f);
        var tail = Synth.Envelope(Synth.LowPass(Synth.Noise(0.75f, seed: 108, amplitude: 0.45f), 500f), 0.02f, 0.7f);
        return Synth.Mix(crack, boom, Synth.Delay(tail, 0.03f));
    }

    /// <summary>A broad low blast of noise, the pump racked after it.</summary>
    private static float[] ShotgunShot()
    {
        var blast = Synth.Envelope(Synth.LowPass(Synth.Noise(0.4f, seed: 109, amplitude: 1f), 1200f), 0.001f, 0.38f);
        var thump = Synth.Envelope(Synth.Sweep(Waveform.Sine, 100f, 38f, 0.35f, amplitude: 0.8f), 0.001f, 0.33f);
        var pump = Synth.Envelope(Synth.LowPass(Synth.Noise(0.07f, seed: 110, amplitude: 0.4f), 2500f), 0.005f, 0.06f);
        return Synth.Mix(blast, thump, Synth.Delay(pump, 0.45f), Synth.Delay(pump, 0.56f));
    }

    private static float[] Whoosh(int seed, float seconds, float cutoff, float gain)
    {
        var noise = Synth.LowPass(Synth.Noise(seconds, seed, amplitude: 1f), cutoff);
        // Rises over the first third, then fades: air pushed aside.
        return Synth.Scale(Synth.Envelope(noise, seconds / 3f, seconds * 2f / 3f), gain);
    }

    private static float[] Thud(int seed, float seconds, float fromHz, float toHz, float gain)
    {
        var noise = Synth.Envelope(Synth.LowPass(Synth.Noise(seconds, seed, amplitude: 0.8f), 450f), 0.002f, seconds);
        var tone = Synth.Envelope(Synth.Sweep(Waveform.Sine, fromHz, toHz, seconds, amplitude: 0.8f), 0.002f, seconds);
        return Synth.Scale(Synth.Mix(noise, tone), gain);
    }
}
