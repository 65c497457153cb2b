using Raylib_cs;

namespace Bolvane.Desktop.Audio;

/// <summary>A handle's sound: which slot of which clip's sounds, and whether to restart it when it ends.</summary>
internal sealed record DeviceVoice(ClipSounds Sounds, int Slot, bool Loop)
{
    public Sound Sound => Sounds[Slot];
}
