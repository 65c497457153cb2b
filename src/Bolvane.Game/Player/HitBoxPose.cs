using System.Numerics;
using Bolvane.Game.Core;

namespace Bolvane.Game.Player;

/// <summary>Where one hit box was: its object's placement in the world and its box in that object's own frame.</summary>
public readonly record struct HitBoxPose(Matrix4x4 World, Vector3 Center, Vector3 Half)
{
    /// <summary>The box's centre in the world.</summary>
    public Vector3 WorldCenter => Vector3.Transform(Center, World);

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes within <paramref name="tolerance"/> of the box.</summary>
    public bool Meets(Vector3 from, Vector3 to, float tolerance)
    {
        if (!Matrix4x4.Invert(World, out var toLocal)) return false;
        var grown = Half + new Vector3(tolerance);
        return new SolidBox(Center - grown, Center + grown).Clip(Vector3.Transform(from, toLocal), Vector3.Transform(to, toLocal), out _, out _);
    }

    /// <summary>How far the point lies from the box; 0 inside it.</summary>
    public float DistanceTo(Vector3 point)
    {
        if (!Matrix4x4.Invert(World, out var toLocal)) return float.PositiveInfinity;
        var local = Vector3.Transform(point, toLocal);
        var nearest = Vector3.Clamp(local, Center - Half, Center + Half);
        return Vector3.Distance(Vector3.Transform(nearest, World), point);
    }
}
