using Bolvane.Engine.Audio;
using Bolvane.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bolvane.Desktop.Audio;

/// <summary>
/// Plays clips on the sound card through raylib. Each clip is loaded once, on first play, from its
/// 16-bit samples; overlapping plays of a clip use aliases of that sound. Without a working device it
/// plays nothing. Call from the thread that made it; dispose once, when the program ends.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Copies of one clip that may sound at once; one more cuts off the oldest.</summary>
    public const int MaxVoicesPerClip = 8;

    private readonly Log log;
    private readonly bool ready;
    private readonly Dictionary<AudioClip, ClipSounds?> clips = [];
    private readonly Dictionary<int, DeviceVoice> voices = [];
    private readonly List<int> finished = [];
    private int lastHandle;
    private bool disposed;

    public RaylibAudioBackend(Log log)
    {
        this.log = log;
        InitAudioDevice();
        ready = IsAudioDeviceReady();
        if (!ready) log.Warning("RaylibAudioBackend::Init: no audio device; the game plays silently");
    }

    /// <summary>Whether sounds reach a device.</summary>
    public bool IsReady => ready && !disposed;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var handle = ++lastHandle;
        if (!IsReady) return handle;
        var sounds = SoundsOf(clip);
        if (sounds is null) return handle;
        var slot = sounds.Acquire(handle, MaxVoicesPerClip, out var evicted);
        if (evicted != 0) voices.Remove(evicted);
        var sound = sounds[slot];
        SetSoundVolume(sound, volume);
        SetSoundPitch(sound, pitch);
        PlaySound(sound);
        voices[handle] = new DeviceVoice(sounds, slot, loop);
        return handle;
    }

    public void Stop(int handle)
    {
        if (!voices.Remove(handle, out var voice)) return;
        StopSound(voice.Sound);
        voice.Sounds.Release(voice.Slot);
    }

    public void SetVolume(int handle, float volume)
    {
        if (voices.TryGetValue(handle, out var voice)) SetSoundVolume(voice.Sound, volume);
    }

    public void SetPitch(int handle, float pitch)
    {
        if (voices.TryGetValue(handle, out var voice)) SetSoundPitch(voice.Sound, pitch);
    }

    public void SetPan(int handle, float pan)
    {
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        if (voices.TryGetValue(handle, out var voice)) SetSoundPan(voice.Sound, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
    }

    public void Update()
    {
        if (!IsReady) return;
        finished.Clear();
        foreach (var (handle, voice) in voices)
        {
            if (IsSoundPlaying(voice.Sound)) continue;
            // Raylib sounds do not loop by themselves.
            if (voice.Loop) PlaySound(voice.Sound);
            else finished.Add(handle);
        }
        foreach (var handle in finished)
        {
            voices.Remove(handle, out var voice);
            voice!.Sounds.Release(voice.Slot);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!ready) return;
        foreach (var voice in voices.Values) StopSound(voice.Sound);
        voices.Clear();
        foreach (var sounds in clips.Values) sounds?.Unload();
        clips.Clear();
        CloseAudioDevice();
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var known)) return known;
        var pcm = clip.ToPcm16();
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                // Raylib counts frames here: samples per channel.
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // Raylib copies the samples, so the array may go once the sound is loaded.
            sound = LoadSoundFromWave(wave);
        }
        ClipSounds? sounds = null;
        if (IsSoundValid(sound)) sounds = new ClipSounds(sound);
        else log.Warning($"RaylibAudioBackend::Play: clip '{clip.Name}' could not be loaded; it stays silent");
        clips[clip] = sounds;
        return sounds;
    }
}
