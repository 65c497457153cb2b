using System.Numerics;

namespace Bolvane.Engine.Audio;

/// <summary>
/// How a sound at a point is heard from a listener: full within <see cref="Near"/>, then falling with
/// the inverse of the distance, silent from <see cref="Far"/>; panned toward the side it is on.
/// </summary>
public static class SpatialMix
{
    /// <summary>Within this distance a sound is heard at its own volume: a third-person camera hears its own player in full.</summary>
    public const float Near = 6f;

    /// <summary>From this distance on a sound is not heard.</summary>
    public const float Far = 120f;

    /// <summary>A sound straight to one side is not cut from the other ear entirely.</summary>
    public const float MaxPan = 0.8f;

    /// <summary>Gain from 0 to 1 and pan from -1 (left) to 1 (right) of a sound at <paramref name="source"/>.</summary>
    public static (float Gain, float Pan) Of(Vector3 listener, Vector3 listenerRight, Vector3 source)
    {
        var offset = source - listener;
        var distance = offset.Length();
        if (!float.IsFinite(distance)) return (0f, 0f);
        if (distance >= Far) return (0f, 0f);
        var gain = Near / MathF.Max(Near, distance);
        // Close by, the side hardly matters: the pan grows with distance up to Near.
        var pan = distance < 1e-4f ? 0f : Vector3.Dot(offset / distance, listenerRight) * MaxPan * MathF.Min(1f, distance / Near);
        return (gain, Math.Clamp(pan, -MaxPan, MaxPan));
    }
}
