using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;

namespace Bolvane.Game.Player;

/// <summary>
/// The sounds of a player's body taking harm: a smack for each hit that leaves it alive, a groan when
/// it falls. Life is lowered by the same client call on every peer, so every peer hears them.
/// </summary>
public sealed class PlayerSounds : Component
{
    public SkirmPlayer? player;

    public AudioClip? audioHit;

    public AudioClip? audioDeath;

    public AudioSource? audioSource;

    private int lastLife = -1;

    protected override void Update()
    {
        if (player is null) return;
        var life = player.GetLife();
        // A life that rises (a new round) or stays is no harm; the first frame only learns it.
        if (lastLife > 0 && life < lastLife)
        {
            var clip = life > 0 ? audioHit : audioDeath;
            if (clip is not null) audioSource?.PlayOneShot(clip);
        }
        lastLife = life;
    }
}
