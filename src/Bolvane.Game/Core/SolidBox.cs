using System.Numerics;

namespace Bolvane.Game.Core;

/// <summary>One box of a map's solid geometry, axis-aligned as the map data has it: what shots and bodies cannot pass.</summary>
public readonly record struct SolidBox(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// The part of the segment from <paramref name="from"/> to <paramref name="to"/> inside the box, as fractions
    /// of the segment (0 at from, 1 at to); false when the segment misses the box.
    /// </summary>
    public bool Clip(Vector3 from, Vector3 to, out float enter, out float exit)
    {
        enter = 0f;
        exit = 1f;
        var d = to - from;
        return Slab(from.X, d.X, Min.X, Max.X, ref enter, ref exit)
            && Slab(from.Y, d.Y, Min.Y, Max.Y, ref enter, ref exit)
            && Slab(from.Z, d.Z, Min.Z, Max.Z, ref enter, ref exit);
    }

    private static bool Slab(float origin, float delta, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(delta) < 1e-9f) return origin >= min && origin <= max;
        var t0 = (min - origin) / delta;
        var t1 = (max - origin) / delta;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }
}
