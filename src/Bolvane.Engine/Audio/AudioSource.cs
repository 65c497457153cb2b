using Bolvane.Engine.Core;

namespace Bolvane.Engine.Audio;

/// <summary>
/// Plays sounds from its object: its own clip (one at a time, optionally looping) and any number of
/// overlapping one-shots. Deactivating or disabling it silences it.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 3f;

    private readonly List<AudioVoice> oneShots = [];
    private AudioVoice? main;
    private float volume = 1f;
    private float pitch = 1f;
    private bool mute;

    public AudioClip? Clip { get; set; }

    /// <summary>Heard from where its object is: quieter far from the listener, panned to its side. Off: heard as it is (menus).</summary>
    public bool Spatial { get; set; }

    /// <summary>Plays <see cref="Clip"/> whenever the source is enabled: a sound that comes with its object.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped; takes effect at the next play.</summary>
    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
            RefreshVolumes();
        }
    }

    /// <summary>Speed and pitch together, from <see cref="MinPitch"/> to <see cref="MaxPitch"/>: 2 plays twice as fast.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (main is not null) World.Audio.SetPitch(main, pitch);
            foreach (var shot in oneShots) World.Audio.SetPitch(shot, pitch);
        }
    }

    /// <summary>A muted source plays on unheard.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            RefreshVolumes();
        }
    }

    /// <summary>True while its clip or any of its one-shots is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var now = World.TimeAsDouble;
            if (main is not null && main.IsPlayingAt(now)) return true;
            foreach (var shot in oneShots)
                if (shot.IsPlayingAt(now)) return true;
            return false;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, cutting off the clip this source was playing.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, "Play")) return;
        if (main is not null) World.Audio.Stop(main);
        main = World.Audio.Start(Clip!, Loop, 1f, EffectiveVolume(1f), pitch, this);
    }

    /// <summary>Plays a clip once over whatever this source is playing, at a share of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, "PlayOneShot")) return;
        var now = World.TimeAsDouble;
        oneShots.RemoveAll(s => !s.IsPlayingAt(now));
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        oneShots.Add(World.Audio.Start(clip!, false, scale, EffectiveVolume(scale), pitch, this));
    }

    /// <summary>Silences the clip and the one-shots.</summary>
    public void Stop()
    {
        if (main is not null) World.Audio.Stop(main);
        main = null;
        foreach (var shot in oneShots) World.Audio.Stop(shot);
        oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    private bool CanPlay(AudioClip? clip, string operation)
    {
        // Nobody hears a dedicated server.
        if (World.Application.IsBatchMode) return false;
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"AudioSource::{operation}: '{Name}' is inactive or disabled");
            return false;
        }
        if (clip is null)
        {
            World.Log.Warning($"AudioSource::{operation}: no clip on '{Name}'");
            return false;
        }
        return true;
    }

    private float EffectiveVolume(float scale) => mute ? 0f : MathUtil.Clamp01(volume * scale);

    private void RefreshVolumes()
    {
        if (main is not null) World.Audio.SetVolume(main, EffectiveVolume(main.VolumeScale));
        foreach (var shot in oneShots) World.Audio.SetVolume(shot, EffectiveVolume(shot.VolumeScale));
    }
}
