namespace Bolvane.Engine.Audio;

/// <summary>
/// One clip sounding from a source. Its position is kept in clip seconds from a moment of world time,
/// so a change of pitch moves the end of the clip correctly.
/// </summary>
internal sealed class AudioVoice(AudioClip clip, bool loop, float volumeScale, double now, float pitch)
{
    public AudioClip Clip { get; } = clip;

    public bool Loop { get; } = loop;

    /// <summary>1 for the source's own clip; a one-shot's scale of the source's volume.</summary>
    public float VolumeScale { get; } = volumeScale;

    public int Handle { get; set; }

    public bool Ended { get; set; }

    private double Since { get; set; } = now;

    private double PositionSince { get; set; }

    private float Pitch { get; set; } = pitch;

    public bool IsPlayingAt(double now) => !Ended && (Loop || PositionSince + (now - Since) * Pitch < Clip.Length);

    public void Repitch(double now, float pitch)
    {
        var position = PositionSince + (now - Since) * Pitch;
        PositionSince = Loop ? position % Clip.Length : position;
        Since = now;
        Pitch = pitch;
    }
}
