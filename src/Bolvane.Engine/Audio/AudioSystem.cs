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
    private float volume = 1f;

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

    /// <summary>The volume of everything this world plays, 0 to 1: the player's setting.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
            foreach (var v in voices) SendVolume(v);
        }
    }

    /// <summary>Whether each clip started is written to the log: a record of what a run made heard.</summary>
    public bool LogPlays { get; set; }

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

    internal AudioVoice Start(AudioClip clip, bool loop, float volumeScale, float level, float pitch, AudioSource? source = null)
    {
        var voice = new AudioVoice(clip, loop, volumeScale, world.TimeAsDouble, pitch, source is { Spatial: true } ? source : null) { Level = level };
        Place(voice);
        if (LogPlays) world.Log.Info(PlayLine(voice));
        voice.Handle = backend.Play(clip, DeviceVolume(voice), pitch, loop);
        // A device may reuse a slot that was panned for another sound.
        backend.SetPan(voice.Handle, voice.Pan);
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

    internal void SetVolume(AudioVoice voice, float level)
    {
        voice.Level = level;
        SendVolume(voice);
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
        // Sources and the listener move: the placed voices follow.
        foreach (var v in voices)
        {
            if (v.Source is null) continue;
            var (gain, pan) = (v.Gain, v.Pan);
            Place(v);
            if (MathF.Abs(gain - v.Gain) > 0.005f) SendVolume(v);
            if (MathF.Abs(pan - v.Pan) > 0.005f && v.Handle != 0) backend.SetPan(v.Handle, v.Pan);
        }
        backend.Update();
    }

    private float DeviceVolume(AudioVoice voice) => MathUtil.Clamp01(voice.Level * volume * voice.Gain);

    private void SendVolume(AudioVoice voice)
    {
        if (!voice.Ended && voice.Handle != 0) backend.SetVolume(voice.Handle, DeviceVolume(voice));
    }

    /// <summary>Heard from the main camera; without one, or for a sound not placed in the world, as it is.</summary>
    private void Place(AudioVoice voice)
    {
        if (voice.Source is not { IsDestroyed: false } source || world.Render.MainCamera is not { IsDestroyed: false } camera) return;
        var ear = camera.Transform;
        (voice.Gain, voice.Pan) = SpatialMix.Of(ear.Position, ear.Right, source.Transform.Position);
    }

    private static string PlayLine(AudioVoice voice)
    {
        var line = "AudioSystem::Play: " + voice.Clip.Name;
        if (voice.Source is null) return line;
        var at = voice.Source.Transform.Position;
        return line + string.Create(System.Globalization.CultureInfo.InvariantCulture, $" at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}) gain {voice.Gain:0.00} pan {voice.Pan:0.00}");
    }
}
