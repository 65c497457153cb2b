/*
 * Checks how a clip derives its length, refuses bad input, converts to 16 bits and owns its
 * samples.
 */
using Bolvane.Engine.Audio;

namespace Bolvane.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Samples are interleaved: 22050 over 2 channels is 11025 frames, which at 44100 a second last
    /// 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(22050, 22050, 1, 22050, 1f)]
    [InlineData(22050, 44100, 2, 11025, 0.25f)]
    [InlineData(3, 100, 1, 3, 0.03f)]
    public void ALengthIsItsFramesOverItsRate(int samples, int rate, int channels, int frames, float seconds)
    {
        var clip = new AudioClip("c", new float[samples], rate, channels);
        Assert.Equal(frames, clip.Frames);
        Assert.Equal(seconds, clip.Length, 6);
    }

    /// <summary>
    /// Refused are no samples, a zero rate, and counts that do not divide evenly into channels.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1)]
    [InlineData(3, 100, 2)]
    [InlineData(4, 0, 1)]
    [InlineData(4, 100, 3)]
    public void ABadClipIsRefused(int samples, int rate, int channels)
    {
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("c", new float[samples], rate, channels));
    }

    [Fact]
    public void SixteenBitSamplesAreScaledAndClamped()
    {
        var clip = new AudioClip("c", [0f, 1f, -1f, 0.5f, 3f, -3f, float.NaN], 100);
        // The scale is 32767 both ways, 16383.5 rounds to 16384, and NaN becomes silence.
        Assert.Equal([0, 32767, -32767, 16384, 32767, -32767, 0], clip.ToPcm16());
    }

    [Fact]
    public void AClipKeepsItsOwnCopyOfTheSamples()
    {
        var samples = new float[] { 0.25f, 0.5f };
        var clip = new AudioClip("c", samples, 100);
        samples[0] = 1f;
        Assert.Equal(0.25f, clip.Samples[0]);
    }
}
