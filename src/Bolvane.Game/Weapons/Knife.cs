using System.Globalization;
using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Player;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Weapons;

/// <summary>
/// The knife in a body's right hand. Its hit test runs at the strike of every slash on every peer that
/// plays it; only the attacker's own peer reports the damage.
/// </summary>
public sealed class Knife : Component
{
    /// <summary>The physics layer of knives, which the aim ray passes through.</summary>
    public const int Layer = 14;

    /// <summary>How close an enemy's body must come to the knife to be struck.</summary>
    public const float Reach = 1.2f;

    /// <summary>The owner.</summary>
    public SkirmPlayer? player;

    /// <summary>Damage of one strike.</summary>
    public int power = 50;

    public AudioSource? audioSource;

    /// <summary>The swing, heard on every peer that plays the slash.</summary>
    public AudioClip? audioSlash;

    /// <summary>The blade striking a body.</summary>
    public AudioClip? audioHit;

    /// <summary>Blood at the blade when it strikes.</summary>
    public ParticleSystem? hitEffectBlood;

    // The knife stays hidden until its slot is chosen, so its source may be wanted before it ever started.
    private AudioSource Source => audioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    protected override void Start()
    {
        _ = Source;
        SetLayer(Transform);
    }

    /// <summary>The swing's sound.</summary>
    public void PlaySlash() => Play(audioSlash);

    /// <summary>The sound of the blade striking a body.</summary>
    public void PlayHit() => Play(audioHit);

    /// <summary>Strikes every living enemy whose body is within reach of the blade.</summary>
    public void CheckCollisions()
    {
        if (player is null)
        {
            World.Log.Warning("Knife::CheckCollisions: player == null");
            return;
        }
        if (player.gameManager?.players is not { } registry) return;
        var at = Transform.Position;
        foreach (var other in registry.Get().ToList())
        {
            if (other.NetId == player.NetId || other.GetTeam() == player.GetTeam() || other.GetLife() <= 0) continue;
            if (DistanceToBody(other, at) >= Reach) continue;
            if (hitEffectBlood is not null)
            {
                hitEffectBlood.Transform.Position = at;
                hitEffectBlood.Play();
            }
            PlayHit();
            if (!player.IsLocalPlayer) continue;
            player.gameManager.ui?.MessageTopShort(MessageType.Damage, power.ToString(CultureInfo.InvariantCulture));
            player.gameManager.CmdHit(player.NetId, other.NetId, power);
        }
    }

    /// <summary>
    /// How far <paramref name="point"/> lies from the nearest hit box of the player's shown body: a blade
    /// at an enemy's chest is beside him, however far his feet are. A player with no body is out of reach.
    /// </summary>
    public static float DistanceToBody(SkirmPlayer other, Vector3 point)
    {
        var nearest = float.PositiveInfinity;
        foreach (var box in other.modelController?.GetModel()?.hitBoxes ?? [])
            if (Component.IsAlive(box)) nearest = MathF.Min(nearest, Vector3.Distance(box.ClosestPoint(point), point));
        return nearest;
    }

    private void Play(AudioClip? clip)
    {
        // A copy whose knife is hidden (its slot not known here yet) strikes silently rather than warn.
        if (clip is null || !Source.IsActiveAndEnabled) return;
        Source.PlayOneShot(clip);
    }

    private static void SetLayer(Transform t)
    {
        t.GameObject.Layer = Layer;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i));
    }
}
