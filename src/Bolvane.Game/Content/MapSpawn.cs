using System.Numerics;
using Bolvane.Game.Core;

namespace Bolvane.Game.Content;

/// <summary>Where a player of a team may appear.</summary>
/// <param name="Position">The player's feet.</param>
/// <param name="Yaw">Facing in degrees: 0 looks along +Z, positive turns right.</param>
public sealed record MapSpawn(Team Team, Vector3 Position, float Yaw);
