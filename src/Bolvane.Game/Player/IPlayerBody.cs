using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Player;

/// <summary>
/// What the player and its inventory ask of the animated body models: which look is shown, which
/// state plays, the knife and the hand that holds the weapon.
/// </summary>
public interface IPlayerBody
{
    /// <summary>The right hand, which holds the selected weapon.</summary>
    Transform? HandR { get; }

    /// <summary>Shows the body model of one look.</summary>
    void SetModel(ModelType look);

    /// <summary>Plays an animation state.</summary>
    void Play(AnimState state);

    void ShowKnife(bool shown);

    /// <summary>The animation set for a weapon, or the knife's for none.</summary>
    void SetAnimController(Weapon? weapon);
}
