using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Player;

/// <summary>
/// Drives the shown body model's animator on every peer: the set of the held weapon, named states, the
/// movement blend, the aim of the weapon and upper body, and footsteps. For the local player it also
/// casts the aim ray, whose result is where its weapons fire.
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>How far the aim ray reaches.</summary>
    public const float AimDistance = 1000f;

    /// <summary>The aim ray passes through the ignored layer, the local player's own body and knives.</summary>
    public static readonly int AimMask = LayerMask.Except(2, SkirmPlayer.LocalPlayerLayer, Knife.Layer);

    private static readonly string[] CelebrationStates =
        [.. new[] { AnimState.Celebrate1, AnimState.Celebrate2, AnimState.Dance1, AnimState.Dance2, AnimState.Dance3, AnimState.Dance4, AnimState.Dance5, AnimState.Dance6 }
            .Select(s => s.ToString())];

    public SkirmPlayer? player;

    /// <summary>The player's body models; the shown one's animator is the one driven.</summary>
    public ModelController? modelController;

    /// <summary>The complete set, for rifles.</summary>
    public RuntimeAnimatorController? rifleAnimatorController;

    public RuntimeAnimatorController? overrideAnimatorAssault;
    public RuntimeAnimatorController? overrideAnimatorHandgun;
    public RuntimeAnimatorController? overrideAnimatorKnife;
    public RuntimeAnimatorController? overrideAnimatorMachinegun;

    public AnimType animType = AnimType.Handgun;

    private AnimState animState;

    /// <summary>The movement input last accepted, each axis -1 to 1.</summary>
    public Vector2 move;

    /// <summary>The aim: the local player's own ray, or for others a point set from their movement updates.</summary>
    public RaycastHit hit;

    public List<AudioClip> footSteps = [];

    /// <summary>Plays the footsteps.</summary>
    public AudioSource? audioSource;

    public AnimState GetAnimState() => animState;

    public Animator? GetAnimator() => modelController?.GetModel()?.animator;

    public void SetAnimController(Weapon w) => SetAnimController(w.animType);

    /// <summary>Puts the set of that type on the shown model's animator.</summary>
    public void SetAnimController(AnimType at)
    {
        animType = at;
        var set = at switch
        {
            AnimType.Rifle => rifleAnimatorController,
            AnimType.Assault => overrideAnimatorAssault,
            AnimType.Knife => overrideAnimatorKnife,
            AnimType.Machinegun => overrideAnimatorMachinegun,
            _ => overrideAnimatorHandgun,
        };
        if (GetAnimator() is { } animator && set is not null) animator.Controller = set;
    }

    /// <summary>Plays a state; a death plays one of the three deaths and stops the legs.</summary>
    public void Play(AnimState an)
    {
        animState = an;
        var state = an.ToString();
        var animator = GetAnimator();
        if (an == AnimState.Die)
        {
            move = Vector2.Zero;
            if (animator is { IsActiveAndEnabled: true }) SetMovement(animator, Vector2.Zero);
            state = "Die" + World.Random.Next(1, 4);
        }
        if (animator is { IsActiveAndEnabled: true }) animator.Play(state);
    }

    /// <summary>Plays the reload so that it lasts about as long as the weapon's reload time.</summary>
    public void PlayReload(float duration)
    {
        if (player is null || player.IsDead()) return;
        animState = AnimState.Reload;
        if (GetAnimator() is not { } animator) return;
        animator.SetFloat("rspeed", duration * (animType == AnimType.Handgun ? 1.5f : 2f));
        if (animator.IsActiveAndEnabled) animator.Play(nameof(AnimState.Reload));
    }

    /// <summary>Takes the movement input; refused (false, nothing changed) while dead or celebrating.</summary>
    public bool OnMove(Vector2 mv)
    {
        if (player is null || player.IsDead() || IsPlayingCelebration()) return false;
        move = mv;
        if (GetAnimator() is { IsActiveAndEnabled: true } animator) SetMovement(animator, mv);
        return true;
    }

    public bool IsPlayingHe() => GetAnimator()?.CurrentStateName(1) == nameof(AnimState.He);

    public bool IsPlayingKnife() => GetAnimator()?.CurrentStateName(1) is nameof(AnimState.KnifeA) or nameof(AnimState.KnifeB);

    public bool IsPlayingCelebration() => GetAnimator()?.CurrentStateName(0) is { } state && CelebrationStates.Contains(state);

    /// <summary>
    /// The aim pass of the shown model's animator: the local player's aim ray from the centre of the view,
    /// then the held weapon and the upper body (not the head) turned toward its point.
    /// </summary>
    public void OnAnimatorIKCB(int layerIndex)
    {
        _ = layerIndex;
        if (player is null || player.IsDead() || IsPlayingCelebration()) return;
        if (player.IsLocalPlayer && Camera.Main is { } camera)
        {
            var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
            // Nothing struck: aim at the end of the ray rather than at the world's origin.
            hit = World.Physics.Raycast(ray, out var struck, AimDistance, AimMask)
                ? struck
                : new RaycastHit { Point = ray.Origin + ray.Direction * AimDistance, Distance = AimDistance };
        }
        if (player.GetInventory()?.GetWeapon() is { } weapon) weapon.Transform.LookAt(hit.Point);
        if (GetAnimator() is not { } animator) return;
        animator.SetLookAtWeight(1f, 1f, 0f, 0f, 1f);
        animator.SetLookAtPosition(hit.Point);
    }

    /// <summary>Footsteps while moving, louder and quicker the faster; every clip of the list can be drawn.</summary>
    protected override void Update()
    {
        var speed = move.Length();
        if (speed <= 0f || audioSource is null) return;
        audioSource.Volume = 0.5f * speed;
        audioSource.Pitch = speed;
        if (audioSource.IsPlaying || footSteps.Count == 0) return;
        audioSource.Clip = footSteps[World.Random.Next(footSteps.Count)];
        audioSource.Play();
    }

    private static void SetMovement(Animator animator, Vector2 mv)
    {
        animator.SetFloat("x", mv.X);
        animator.SetFloat("y", mv.Y);
        animator.SetFloat("speed", mv.Length());
    }
}
