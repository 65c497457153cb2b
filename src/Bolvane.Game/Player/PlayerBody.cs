using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Player;

/// <summary>The player's body as the player and its inventory see it: the body models and their animation controller.</summary>
public sealed class PlayerBody(ModelController models, AnimationController animation) : IPlayerBody
{
    public ModelController Models { get; } = models;

    public AnimationController Animation { get; } = animation;

    /// <summary>The shown model's right hand.</summary>
    public Transform? HandR => Models.GetModel()?.handR;

    public void SetModel(ModelType look) => Models.SetModel(look);

    public void Play(AnimState state) => Animation.Play(state);

    /// <summary>Every model's knife, so that a look change keeps the knife as it was.</summary>
    public void ShowKnife(bool shown)
    {
        foreach (var model in Models.models)
            model.knife?.GameObject.SetActive(shown);
    }

    public void SetAnimController(Weapon? weapon)
    {
        if (weapon is null) Animation.SetAnimController(AnimType.Knife);
        else Animation.SetAnimController(weapon);
    }
}
