using System.Numerics;

namespace Bolvane.Game.Core;

/// <summary>
/// Where anything of one map can be: the box around its geometry, spawns and pickups, widened by a margin
/// on every side, with room below for a fall off the edge and above for a jump or a thrown grenade.
/// </summary>
public readonly record struct MapBounds(Vector3 Min, Vector3 Max)
{
    /// <summary>Units past the outermost geometry, spawn or pickup on each side.</summary>
    public const float Margin = 50f;

    /// <summary>Units below the lowest point: a player who left the map falls this far before the limit.</summary>
    public const float Below = 1000f;

    /// <summary>Units above the highest point: far above any jump or throw.</summary>
    public const float Above = 200f;

    /// <summary>The bounds around boxes (each its two corners) and points, with the margins added; null when there is nothing.</summary>
    public static MapBounds? Around(IEnumerable<(Vector3 Min, Vector3 Max)> boxes, IEnumerable<Vector3> points)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var (low, high) in boxes)
        {
            min = Vector3.Min(min, Vector3.Min(low, high));
            max = Vector3.Max(max, Vector3.Max(low, high));
        }
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (!(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z)) return null;
        return new MapBounds(min - new Vector3(Margin, Below, Margin), max + new Vector3(Margin, Above, Margin));
    }

    /// <summary>Inside or on the border; false for any number that is not finite.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>These bounds with <paramref name="by"/> more units on every side.</summary>
    public MapBounds Grown(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    /// <summary>The smallest bounds holding both.</summary>
    public MapBounds Union(MapBounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}
