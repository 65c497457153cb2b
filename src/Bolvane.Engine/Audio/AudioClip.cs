namespace Bolvane.Engine.Audio;

/// <summary>A sound held in memory: interleaved PCM samples from -1 to 1, one or two channels.</summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (samples.IsEmpty) throw new ArgumentException($"Clip '{name}' has no samples.", nameof(samples));
        if (samples.Length % channels != 0)
            throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not split into {channels} channels.", nameof(samples));
        Name = name;
        this.samples = samples.ToArray();
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Interleaved: left, right, left, right... for two channels.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Samples per second of each channel.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => samples.Length / Channels;

    /// <summary>Seconds, at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The samples as signed 16-bit integers, clamped to the range, for devices that take them.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            pcm[i] = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    public override string ToString() => Name;
}
