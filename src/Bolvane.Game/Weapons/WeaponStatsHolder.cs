using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;

namespace Bolvane.Game.Weapons;

/// <summary>
/// Sits on the root of a weapon object made from a template and carries what the template wired: its
/// values, its muzzle flash, its sounds and its impact effects. The weapon's behaviour reads them when it is created.
/// </summary>
public sealed class WeaponStatsHolder : Component
{
    /// <summary>The template's values.</summary>
    public WeaponStats stats = null!;

    /// <summary>The flash at the barrel's end, hidden until a shot; its position is where shots start.</summary>
    public GameObject muzzleFlash = null!;

    public AudioClip? audioFire;
    public AudioClip? audioClipIn;
    public AudioClip? audioClipOut;
    public AudioClip? audioEmpty;

    /// <summary>The burst where a shot strikes the map.</summary>
    public ParticleSystem? hitEffect;

    /// <summary>The burst where a shot strikes an enemy.</summary>
    public ParticleSystem? hitEffectBlood;
}
