namespace Bolvane.Engine.Audio;

/// <summary>
/// A device that makes sounds heard. The audio model decides what plays and for how long; a device only
/// starts, adjusts and stops what it is told. Handles are the device's own and never 0.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a clip at a volume (0 to 1) and pitch (1 is as recorded); returns its handle.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Stops a sound; a handle that has ended or is unknown is ignored.</summary>
    void Stop(int handle);

    void SetVolume(int handle, float volume);

    void SetPitch(int handle, float pitch);

    /// <summary>Places a sound between the ears: -1 left, 0 centre, 1 right. A device without stereo ignores it.</summary>
    void SetPan(int handle, float pan) { }

    /// <summary>Once a frame: where a device restarts looping sounds and recycles finished ones.</summary>
    void Update();
}
