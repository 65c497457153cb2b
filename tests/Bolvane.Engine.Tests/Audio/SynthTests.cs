/*
 * Tests the sound generator by measuring the float arrays it returns, as no device is involved.
 * Length, peaks, zero crossings, mean and RMS stand for what one would hear, and the two helpers
 * at the end do the counting and the RMS. Inputs are chosen so that the right answer can be worked
 * out by hand, and the last test chains the steps into a clip.
 */
using Bolvane.Engine.Audio;

namespace Bolvane.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = Synth.DefaultSampleRate;

    /// <summary>
    /// Expected lengths are seconds times sample rate: at the default rate 0.1 s is 2205 samples. A
    /// delay adds its time in front, 4410 + 2205 = 6615, and a mix is as long as its longest input,
    /// 0.4 s or 8820.
    /// </summary>
    public static TheoryData<string, float[], int> Lengths => new()
    {
        { "tone", Synth.Tone(Waveform.Sine, 440, 0.5f), Rate / 2 },
        { "tone at 8000", Synth.Tone(Waveform.Square, 440, 0.25f, sampleRate: 8000), 2000 },
        { "sweep", Synth.Sweep(Waveform.Saw, 800, 80, 0.1f), 2205 },
        { "noise", Synth.Noise(0.3f, seed: 7), 6615 },
        { "empty", Synth.Noise(0f, seed: 7), 0 },
        { "envelope", Synth.Envelope(Synth.Noise(0.2f, 1), 0.01f, 0.5f), 4410 },
        { "low pass", Synth.LowPass(Synth.Noise(0.2f, 1), 300), 4410 },
        { "delay", Synth.Delay(Synth.Noise(0.2f, 1), 0.1f), 6615 },
        { "mix", Synth.Mix(Synth.Noise(0.2f, 1), Synth.Tone(Waveform.Sine, 50, 0.4f)), 8820 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void SoundsLastAsLongAsAsked(string what, float[] samples, int expected)
    {
        // A plain condition with a message, so that a failure names the case.
        Assert.True(samples.Length == expected, $"{what}: {samples.Length} samples, expected {expected}");
    }

    [Theory]
    [InlineData(Waveform.Sine, 1f, 0f)]
    [InlineData(Waveform.Square, 1f, 1f)]
    [InlineData(Waveform.Saw, 1f, 0f)]
    [InlineData(Waveform.Triangle, 1f, 0f)]
    [InlineData(Waveform.Sine, 0.3f, 0f)]
    public void TonesSwingFullyWithinTheirAmplitude(Waveform wave, float amplitude, float first)
    {
        // 40 samples a cycle, so the peaks fall on samples.
        var s = Synth.Tone(wave, Rate / 40f, 0.2f, amplitude);
        // A square starts at its top, the other waves at zero.
        Assert.Equal(first * amplitude, s[0], 3);
        // A saw falls just before its top sample: allow one step of its ramp.
        Assert.InRange(s.Max(), 0.949f * amplitude, amplitude);
        // A saw climbs 2 in 40 samples, 0.05 a step, so its highest sample may be only 0.95 of the
        // amplitude; 0.949 leaves room for rounding.
        Assert.InRange(s.Min(), -amplitude, -0.949f * amplitude);
    }

    [Theory]
    [InlineData(Waveform.Sine, 100f)]
    [InlineData(Waveform.Square, 100f)]
    [InlineData(Waveform.Saw, 250f)]
    [InlineData(Waveform.Triangle, 1000f)]
    public void TonesHaveTheirFrequency(Waveform wave, float hertz)
    {
        // Over exactly one second the count of cycles is the frequency; the margin of 1 covers a
        // cycle cut off at either end.
        var s = Synth.Tone(wave, hertz, 1f);
        Assert.InRange(RisingZeroCrossings(s), hertz - 1, hertz + 1);
    }

    [Fact]
    public void ASweepGlidesFromItsStartToItsEnd()
    {
        // For an even glide in pitch the cycles in a stretch are the drop in frequency divided by
        // ln 10: (2000 - 1125) / 2.303 is about 380 and (356 - 200) / 2.303 about 68. A glide
        // linear in hertz would give about 444 and 106, outside both ranges.
        var s = Synth.Sweep(Waveform.Sine, 2000, 200, 1f);
        var quarter = s.Length / 4;
        // Evenly in pitch: 2000 Hz to about 1125 in the first quarter, about 356 to 200 in the last.
        Assert.InRange(RisingZeroCrossings(s[..quarter]), 365, 395);
        Assert.InRange(RisingZeroCrossings(s[^quarter..]), 62, 76);
    }

    [Fact]
    public void NoiseIsFullBandAndTheSameForTheSameSeed()
    {
        var a = Synth.Noise(1f, seed: 3);
        Assert.Equal(a, Synth.Noise(1f, seed: 3));
        Assert.NotEqual(a, Synth.Noise(1f, seed: 4));
        Assert.All(a, x => Assert.InRange(x, -1f, 1f));
        Assert.InRange(a.Average(), -0.02f, 0.02f);
        // The peak must come close to 1, so noise that stays in a narrower range fails.
        Assert.InRange(a.Max(), 0.99f, 1f);
    }

    [Fact]
    public void AnEnvelopeRisesThenDiesAway()
    {
        // With a constant input of 1 the output is the envelope curve itself.
        var ones = Enumerable.Repeat(1f, Rate).ToArray();
        var s = Synth.Envelope(ones, attack: 0.1f, decay: 0.4f);
        Assert.Equal(0f, s[0]);
        // 0.05 s is half of the 0.1 s attack, which rises in a straight line.
        Assert.Equal(0.5f, s[Rate / 20], 3);
        Assert.Equal(1f, s[Rate / 10], 3);
        // 0.3 s is 0.2 s into the 0.4 s decay; half the decay is left, and 0.5 squared is 0.25.
        Assert.Equal(0.25f, s[Rate * 3 / 10], 3); // half way down, fast at first
        // The decay counts from the end of the attack, so silence begins at 0.1 + 0.4 = 0.5 s.
        Assert.Equal(0f, s[Rate / 2]);
        Assert.Equal(0f, s[^1]);
        Assert.Equal(1f, ones[Rate / 2]); // the input is left alone
    }

    [Fact]
    public void ALowPassKeepsLowsAndCutsHighs()
    {
        var low = Synth.Tone(Waveform.Sine, 60, 0.5f);
        var high = Synth.Tone(Waveform.Sine, 6000, 0.5f);
        // Comparing RMS after and before cancels the tone's own level, leaving only what the
        // filter does.
        Assert.InRange(Rms(Synth.LowPass(low, 400)) / Rms(low), 0.95f, 1.01f);
        Assert.InRange(Rms(Synth.LowPass(high, 400)) / Rms(high), 0f, 0.1f);
    }

    [Fact]
    public void MixingSumsAndClampsAndDelayPlacesInTime()
    {
        var click = new[] { 0.75f, -0.75f };
        // The delay shifts the click by one sample and the scaled copy is 0.15, -0.15. The sums
        // are 0.75 + 0.15 = 0.9, then -0.75 + 0.75 - 0.15 = -0.15, then -0.75.
        var mixed = Synth.Mix(click, Synth.Delay(click, 1f / Rate), Synth.Scale(click, 0.2f));
        Assert.Equal([0.9f, -0.15f, -0.75f], mixed, (x, y) => MathF.Abs(x - y) < 1e-5f);
        Assert.Equal([1f, -1f], Synth.Mix(click, click));
        Assert.Equal([1f, -1f], Synth.Scale(click, 4f));
        Assert.Empty(Synth.Mix());
    }

    [Theory]
    [InlineData(-1f, 440f)]
    [InlineData(0.1f, 0f)]
    [InlineData(float.NaN, 440f)]
    public void BadArgumentsAreRefused(float seconds, float hertz)
    {
        // Accepts classes derived from ArgumentException too. NaN has its own case because it is
        // neither below nor above zero, so a simple comparison lets it pass.
        Assert.ThrowsAny<ArgumentException>(() => Synth.Tone(Waveform.Sine, hertz, seconds));
    }

    [Fact]
    public void ASynthesisedGunshotMakesAPlayableClip()
    {
        var crack = Synth.Envelope(Synth.Noise(0.25f, seed: 11), 0.002f, 0.2f);
        var thump = Synth.Envelope(Synth.Sweep(Waveform.Sine, 180, 50, 0.25f), 0.002f, 0.24f);
        // The weights add up to 1.3, so peaks that coincide rely on the clamping in Mix.
        var clip = Synth.ToClip("shot", Synth.Mix(Synth.Scale(crack, 0.7f), Synth.Scale(thump, 0.6f)));
        Assert.Equal(0.25f, clip.Length, 3);
        Assert.All(clip.ToPcm16(), x => Assert.InRange(x, (short)-32767, (short)32767));
        // Rules out a clip of the right length that is silent.
        Assert.True(Rms(clip.Samples.ToArray()) > 0.05f);
    }

    /// <summary>
    /// Counts steps from below zero to zero or above. A sample of exactly 0 is counted once, on
    /// arrival, and a wave that starts at 0 gets no count for its start.
    /// </summary>
    private static int RisingZeroCrossings(float[] s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    /// <summary>
    /// Needs at least one sample, as it divides by the length.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);
}
