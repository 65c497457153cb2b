using Bolvane.Engine.Core;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Game.Player;

/// <summary>Marks a body-part collider (on the hit-box layer) as a part of a player that shots and the aim recognise.</summary>
public sealed class HitBox : Component
{
    /// <summary>The physics layer of every hit box.</summary>
    public const int Layer = 9;

    /// <summary>The owner.</summary>
    public SkirmPlayer? player;

    /// <summary>The body part: it scales bullet damage and is named in the shooter's damage message.</summary>
    public HitBoxType type;
}
