using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;

namespace Bolvane.Game.Content.Weapons;

/// <summary>
/// A weapon's visual model as it is being built: coloured boxes under the physical body, the bounds
/// they fill (for the body's collider) and the barrel's end.
/// </summary>
public sealed class WeaponShape
{
    private readonly Transform body;
    private Vector3 min = new(float.MaxValue);
    private Vector3 max = new(float.MinValue);

    public WeaponShape(Transform body) => this.body = body;

    /// <summary>Smallest corner of the boxes, in the body's frame.</summary>
    public Vector3 Min => min;

    /// <summary>Largest corner of the boxes, in the body's frame.</summary>
    public Vector3 Max => max;

    public Vector3 Size => max - min;

    public Vector3 Center => (min + max) / 2f;

    /// <summary>Where shots leave the barrel, in the body's frame.</summary>
    public Vector3 Muzzle { get; set; }

    /// <summary>
    /// Adds a box centred at <paramref name="center"/>, turned by <paramref name="pitch"/> degrees about the
    /// weapon's side axis (positive tips its front down, a grip's foot back).
    /// </summary>
    public void Box(string name, Vector3 center, Vector3 size, Color color, float pitch = 0f)
    {
        var part = new GameObject(name, body);
        part.Transform.LocalPosition = center;
        var rotation = MathUtil.Euler(pitch, 0f, 0f);
        part.Transform.LocalRotation = rotation;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(size);
        renderer.Color = color;

        var half = size / 2f;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3(
                (corner & 1) == 0 ? -half.X : half.X,
                (corner & 2) == 0 ? -half.Y : half.Y,
                (corner & 4) == 0 ? -half.Z : half.Z);
            var point = center + Vector3.Transform(local, rotation);
            min = Vector3.Min(min, point);
            max = Vector3.Max(max, point);
        }
    }
}
