using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Game.Content;

/// <summary>One axis-aligned box of map geometry.</summary>
/// <param name="Position">Centre of the box.</param>
/// <param name="Size">Full size along each axis.</param>
public sealed record MapBox(MapBoxKind Kind, Vector3 Position, Vector3 Size, Color Color)
{
    public Vector3 Min => Position - Size / 2;

    public Vector3 Max => Position + Size / 2;
}
