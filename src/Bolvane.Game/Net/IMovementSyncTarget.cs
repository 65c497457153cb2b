using System.Numerics;

namespace Bolvane.Game.Net;

/// <summary>
/// What movement synchronisation needs from the player on the same object: its life, the aim point of
/// its aim ray cast and the joystick value of its animation controller. The owner's values are read and
/// sent; other copies get the received ones as they arrive, without smoothing.
/// </summary>
public interface IMovementSyncTarget
{
    /// <summary>Health; at 0 or below the owner sends zero aim and movement.</summary>
    int Life { get; }

    /// <summary>The point the aim ray cast struck, in world space (read on the owner, set on other copies).</summary>
    Vector3 AimPoint { get; set; }

    /// <summary>The two-axis movement input the animation controller holds.</summary>
    Vector2 MoveInput { get; }

    /// <summary>Hands received movement input to the animation controller, as the owner's joystick would; <see cref="MoveInput"/> reads it back.</summary>
    void OnMove(Vector2 move);
}
