using System.Numerics;
using Bolvane.Game.Net;

namespace Bolvane.Game.Player;

// What the movement synchronisation reads from the owner and hands to the other copies: life, aim and joystick.
public sealed partial class SkirmPlayer : IMovementSyncTarget
{
    public int Life => data.life;

    /// <summary>The point the animation controller's aim ray struck; on other copies, the owner's as last received.</summary>
    public Vector3 AimPoint
    {
        get => animationController?.hit.Point ?? Vector3.Zero;
        set
        {
            if (animationController is { } animation) animation.hit = animation.hit with { Point = value };
        }
    }

    public Vector2 MoveInput => animationController?.move ?? Vector2.Zero;

    public void OnMove(Vector2 move) => animationController?.OnMove(move);
}
