namespace Bolvane.Engine.Physics;

/// <summary>Layer masks for casts: plain 32-bit masks with one bit per layer (0 to 31).</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = ~0;

    /// <summary>No layer.</summary>
    public const int None = 0;

    /// <summary>A mask holding just these layers.</summary>
    public static int Of(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers) mask |= Bit(layer);
        return mask;
    }

    /// <summary>A mask holding every layer but these.</summary>
    public static int Except(params ReadOnlySpan<int> layers) => ~Of(layers);

    public static bool Contains(int mask, int layer) => (mask & Bit(layer)) != 0;

    private static int Bit(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        return 1 << layer;
    }
}
