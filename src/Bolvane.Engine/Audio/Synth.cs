namespace Bolvane.Engine.Audio;

/// <summary>
/// Pure functions that make and shape mono sample buffers (-1 to 1) for small procedural sounds: a
/// gunshot is a noise burst over a falling sweep, a click a few milliseconds of square wave, a footstep
/// low-passed noise, an explosion long low-passed noise with a slow decay.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>The number of samples that last this long.</summary>
    public static int SampleCount(float seconds, int sampleRate = DefaultSampleRate)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A duration is finite and not negative.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        return (int)MathF.Round(seconds * sampleRate);
    }

    /// <summary>A steady tone.</summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(wave, frequency, frequency, seconds, amplitude, sampleRate);

    /// <summary>A tone whose frequency glides evenly in pitch (exponentially in hertz) from start to end.</summary>
    public static float[] Sweep(Waveform wave, float startHz, float endHz, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        if (!(startHz > 0) || !(endHz > 0)) throw new ArgumentOutOfRangeException(nameof(startHz), $"Frequencies are positive: {startHz}, {endHz}.");
        var samples = new float[SampleCount(seconds, sampleRate)];
        var gain = Math.Clamp(amplitude, 0f, 1f);
        var ratio = endHz / startHz;
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = gain * Shape(wave, (float)phase);
            var frequency = startHz * MathF.Pow(ratio, (float)i / samples.Length);
            phase += frequency / sampleRate;
            phase -= Math.Floor(phase);
        }
        return samples;
    }

    /// <summary>White noise, the same for the same seed.</summary>
    public static float[] Noise(float seconds, int seed, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[SampleCount(seconds, sampleRate)];
        var gain = Math.Clamp(amplitude, 0f, 1f);
        var random = new Random(seed);
        for (var i = 0; i < samples.Length; i++) samples[i] = gain * (float)(random.NextDouble() * 2.0 - 1.0);
        return samples;
    }

    /// <summary>
    /// Shapes a sound: it rises from silence over <paramref name="attack"/> seconds, then falls back to
    /// silence over <paramref name="decay"/> seconds (fast at first, like a struck thing), silent after.
    /// </summary>
    public static float[] Envelope(float[] samples, float attack, float decay, int sampleRate = DefaultSampleRate)
    {
        var attackSamples = SampleCount(attack, sampleRate);
        var decaySamples = SampleCount(decay, sampleRate);
        var shaped = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            float gain;
            if (i < attackSamples) gain = (float)i / attackSamples;
            else if (i < attackSamples + decaySamples)
            {
                var left = 1f - (float)(i - attackSamples) / decaySamples;
                gain = left * left;
            }
            else gain = 0f;
            shaped[i] = samples[i] * gain;
        }
        return shaped;
    }

    /// <summary>Softens a sound above a cutoff frequency (one pole): noise becomes a thud or a rumble.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        if (!(cutoffHz > 0)) throw new ArgumentOutOfRangeException(nameof(cutoffHz), cutoffHz, "A cutoff is positive.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        var filtered = new float[samples.Length];
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            filtered[i] = y;
        }
        return filtered;
    }

    /// <summary>Multiplies by a gain, clamped to -1..1.</summary>
    public static float[] Scale(float[] samples, float gain)
    {
        var scaled = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++) scaled[i] = Math.Clamp(samples[i] * gain, -1f, 1f);
        return scaled;
    }

    /// <summary>The sound after a stretch of silence: with <see cref="Mix"/>, places sounds in time.</summary>
    public static float[] Delay(float[] samples, float seconds, int sampleRate = DefaultSampleRate)
    {
        var delayed = new float[SampleCount(seconds, sampleRate) + samples.Length];
        samples.CopyTo(delayed, delayed.Length - samples.Length);
        return delayed;
    }

    /// <summary>Sounds played together: summed, as long as the longest, clamped to -1..1.</summary>
    public static float[] Mix(params float[][] tracks)
    {
        var mixed = new float[tracks.Length == 0 ? 0 : tracks.Max(t => t.Length)];
        foreach (var track in tracks)
            for (var i = 0; i < track.Length; i++) mixed[i] += track[i];
        for (var i = 0; i < mixed.Length; i++) mixed[i] = Math.Clamp(mixed[i], -1f, 1f);
        return mixed;
    }

    /// <summary>A mono clip of the samples.</summary>
    public static AudioClip ToClip(string name, float[] samples, int sampleRate = DefaultSampleRate) => new(name, samples, sampleRate);

    // One cycle, phase 0 to 1, each shape starting at 0 or its top so a tone starts cleanly.
    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * phase),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * ((phase + 0.5f) % 1f) - 1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs((phase + 0.25f) % 1f - 0.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, "Unknown waveform."),
    };
}
