namespace Bolvane.Engine.Audio;

/// <summary>Plays nothing: for dedicated servers, tests and machines without a sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int lastHandle;

    public int Play(AudioClip clip, float volume, float pitch, bool loop) => ++lastHandle;

    public void Stop(int handle) { }

    public void SetVolume(int handle, float volume) { }

    public void SetPitch(int handle, float pitch) { }

    public void Update() { }

    public void Dispose() { }
}
