namespace Bolvane.Engine.Audio;

/// <summary>
/// One clip sounding from a source. Its position is kept in clip seconds from a moment of world time,
/// so a change of pitch moves the end of the clip correctly.
/// </summary>
internal sealed class AudioVoice(AudioClip clip, bool loop, float volumeScale, double now, float pitch, AudioSource? source = null)
{
    /// <summary>Where it sounds from, when its source is placed in the world; null for a sound heard as it is.</summary>
    public AudioSource? Source { get; } = source;

    /// <summary>The source's volume for it, before the world's volume and the distance.</summary>
    public float Level { get; set; }

    /// <summary>The share the distance leaves, 0 to 1.</summary>
    public float Gain { get; set; } = 1f;

    /// <summary>-1 left to 1 right.</summary>
    public float Pan { get; set; }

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
