using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bolvane.Desktop.Audio;

/// <summary>
/// The device sounds of one clip: the loaded sound and aliases of it (sharing its samples), so that
/// copies of the clip can overlap. Each slot is free or held by a handle.
/// </summary>
internal sealed class ClipSounds(Sound sound)
{
    private readonly List<Sound> sounds = [sound];
    private readonly List<int> holders = [0];

    /// <summary>A slot for a new voice: a free one, else a new alias while under the limit, else the one held longest.</summary>
    public int Acquire(int handle, int limit, out int evicted)
    {
        evicted = 0;
        for (var i = 0; i < sounds.Count; i++)
        {
            if (holders[i] == 0 && !IsSoundPlaying(sounds[i]))
            {
                holders[i] = handle;
                return i;
            }
        }
        if (sounds.Count < limit)
        {
            var alias = LoadSoundAlias(sounds[0]);
            if (IsSoundValid(alias))
            {
                sounds.Add(alias);
                holders.Add(handle);
                return sounds.Count - 1;
            }
        }
        // Handles grow, so the smallest is the oldest voice.
        var oldest = 0;
        for (var i = 1; i < sounds.Count; i++)
            if (holders[i] != 0 && (holders[oldest] == 0 || holders[i] < holders[oldest])) oldest = i;
        evicted = holders[oldest];
        StopSound(sounds[oldest]);
        holders[oldest] = handle;
        return oldest;
    }

    public Sound this[int slot] => sounds[slot];

    public void Release(int slot) => holders[slot] = 0;

    public void Unload()
    {
        for (var i = sounds.Count - 1; i >= 1; i--) UnloadSoundAlias(sounds[i]);
        UnloadSound(sounds[0]);
        sounds.Clear();
        holders.Clear();
    }
}
