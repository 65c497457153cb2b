using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Player;

/// <summary>
/// One body model of a look. Its colliders and hit boxes are collected once, on creation, inactive ones
/// included; its animator's aim pass and the knife slash's event are handed on to the player.
/// </summary>
public sealed class Model : Component, IAnimatorIkHandler, IAnimationEventHandler
{
    /// <summary>The event the knife slashes fire at their strike.</summary>
    public const string KnifeEvent = "OnKnifeEvent";

    public AnimationController? animationController;

    /// <summary>This model's animator; the animation controller works on the shown model's.</summary>
    public Animator? animator;

    /// <summary>Shown while the knife slot is selected.</summary>
    public Knife? knife;

    /// <summary>Right hand: a held weapon is attached here.</summary>
    public Transform? handR;

    /// <summary>Left hand: thrown grenades start here.</summary>
    public Transform? handL;

    /// <summary>Where the floating player panel is drawn.</summary>
    public Transform? hudText;

    /// <summary>Every collider of the model and its descendants; a thrown grenade ignores them.</summary>
    public Collider[] colliders = [];

    /// <summary>Every hit box of the model and its descendants; the registry searches them.</summary>
    public List<HitBox> hitBoxes = [];

    /// <summary>The look this model shows.</summary>
    public ModelType type;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        colliders = [.. GameObject.GetComponentsInChildren<Collider>(includeInactive: true)];
        hitBoxes = GameObject.GetComponentsInChildren<HitBox>(includeInactive: true);
    }

    public void OnAnimatorIK(int layerIndex) => animationController?.OnAnimatorIKCB(layerIndex);

    public void OnAnimationEvent(string name)
    {
        if (name == KnifeEvent) OnKnifeEvent();
    }

    /// <summary>The knife's hit test, at the strike of a slash, on every peer that plays it.</summary>
    public void OnKnifeEvent() => knife?.CheckCollisions();
}
