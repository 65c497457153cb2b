using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Net;

namespace Bolvane.Game.Tests.Net;

/// <summary>A player stand-in: settable life, aim and joystick, and a record of every input handed over.</summary>
public sealed class MovementSyncTestTarget : Component, IMovementSyncTarget
{
    public int Life { get; set; } = 100;

    public Vector3 AimPoint { get; set; }

    public Vector2 MoveInput { get; set; }

    /// <summary>Every movement input received, with this peer's game time.</summary>
    public List<(double Time, Vector2 Move)> Moves { get; } = [];

    /// <summary>Like the animation controller: the handed-over input becomes the held one.</summary>
    public void OnMove(Vector2 move)
    {
        MoveInput = move;
        Moves.Add((World.TimeAsDouble, move));
    }
}
