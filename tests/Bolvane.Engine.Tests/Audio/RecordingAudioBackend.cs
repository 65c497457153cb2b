/*
 * Stands in for a sound device in tests: calls are written into public collections and nothing is
 * heard. Play hands out the handle that the later calls use as their key, so a test reads its
 * first sound back as Played[0] and then as Volumes[1] or Pans[1].
 */
using Bolvane.Engine.Audio;

namespace Bolvane.Engine.Tests.Audio;

/// <summary>A device that remembers what it was told and which of its sounds are still on.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    private int lastHandle;

    public List<(int Handle, string Clip, float Volume, float Pitch, bool Loop)> Played { get; } = [];

    public List<int> Stopped { get; } = [];

    public Dictionary<int, float> Volumes { get; } = [];

    public Dictionary<int, float> Pitches { get; } = [];

    public HashSet<int> Sounding { get; } = [];

    public Dictionary<int, float> Pans { get; } = [];

    public int Updates { get; private set; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // Counting up before use makes the first handle 1, so handle n belongs to Played[n - 1].
        var handle = ++lastHandle;
        Played.Add((handle, clip.Name, volume, pitch, loop));
        Volumes[handle] = volume;
        Pitches[handle] = pitch;
        Sounding.Add(handle);
        return handle;
    }

    public void Stop(int handle)
    {
        Stopped.Add(handle);
        // Only the sounding set shrinks; the last volume, pitch and pan of a stopped handle stay
        // readable.
        Sounding.Remove(handle);
    }

    public void SetVolume(int handle, float volume) => Volumes[handle] = volume;

    public void SetPitch(int handle, float pitch) => Pitches[handle] = pitch;

    public void SetPan(int handle, float pan) => Pans[handle] = pan;

    public void Update() => Updates++;

    public void Dispose() { }
}
