using System.Numerics;
using Bolvane.Game.Player;

namespace Bolvane.Desktop.Play;

/// <summary>One frame of an <c>aim</c>: the mouse travel, whether the crosshair rests on the chest, the enemy, how far off the view is (yaw, pitch in degrees) and what lies under the crosshair.</summary>
public readonly record struct AimStep(Vector2 Pixels, bool Rests, SkirmPlayer Enemy, Vector2 OffDegrees, string Under);
