using Bolvane.Engine.Core;

namespace Bolvane.Engine.Audio;

/// <summary>
/// A world's audio: the voices its sources have started and the device they go to. Whether a voice is
/// playing follows from world time, so it is the same with or without a device.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly World world;
    private readonly List<AudioVoice> voices = [];
    private IAudioBackend backend = new SilentAudioBackend();

    internal AudioSystem(World world) => this.world = world;

    /// <summary>
    /// The device; silent unless the program sets one. Voices already sounding on the old device are
    /// stopped there and play on silently until they end. The device belongs to whoever made it.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == backend) return;
            foreach (var v in voices)
            {
                backend.Stop(v.Handle);
                v.Handle = 0;
            }
            backend = value;
        }
    }

    /// <summary>Voices sounding now.</summary>
    public int VoiceCount => voices.Count(v => v.IsPlayingAt(world.TimeAsDouble));

    public void Dispose()
    {
        foreach (var v in voices)
        {
            v.Ended = true;
            if (v.Handle != 0) backend.Stop(v.Handle);
        }
        voices.Clear();
    }

    internal AudioVoice Start(AudioClip clip, bool loop, float volumeScale, float volume, float pitch)
    {
        var voice = new AudioVoice(clip, loop, volumeScale, world.TimeAsDouble, pitch);
        voice.Handle = backend.Play(clip, volume, pitch, loop);
        voices.Add(voice);
        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        if (voice.Ended) return;
        voice.Ended = true;
        if (voice.Handle != 0) backend.Stop(voice.Handle);
        voices.Remove(voice);
    }

    internal void SetVolume(AudioVoice voice, float volume)
    {
        if (!voice.Ended && voice.Handle != 0) backend.SetVolume(voice.Handle, volume);
    }

    internal void SetPitch(AudioVoice voice, float pitch)
    {
        if (voice.Ended) return;
        voice.Repitch(world.TimeAsDouble, pitch);
        if (voice.Handle != 0) backend.SetPitch(voice.Handle, pitch);
    }

    /// <summary>Ends the voices whose clip has run out by world time, then lets the device catch up.</summary>
    internal void Update()
    {
        var now = world.TimeAsDouble;
        for (var i = voices.Count - 1; i >= 0; i--)
            if (!voices[i].IsPlayingAt(now)) Stop(voices[i]);
        backend.Update();
    }
}
