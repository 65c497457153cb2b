using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward. Viewport points run from (0, 0) at the
/// bottom left to (1, 1) at the top right; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.1f;

    public float FarClip = 1000f;

    /// <summary>The world's main camera, if any.</summary>
    public static Camera? Main => World.Current.Render.MainCamera is { IsDestroyed: false } c ? c : null;

    public float Aspect => World.Screen.Aspect;

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        var direction = Vector3.Normalize(Transform.TransformDirection(local));
        var origin = Transform.Position + Transform.TransformDirection(local * NearClip);
        return new Ray(origin, direction);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        return new Vector3(0.5f + local.X / (z * tan * Aspect) * 0.5f, 0.5f + local.Y / (z * tan) * 0.5f, local.Z);
    }

    /// <summary>Screen pixels, (0, 0) at the top left.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * World.Screen.Width, (1f - v.Y) * World.Screen.Height, v.Z);
    }

    public Ray ScreenPointToRay(Vector2 pixel) =>
        ViewportPointToRay(new Vector2(pixel.X / World.Screen.Width, 1f - pixel.Y / World.Screen.Height));

    protected internal override void OnEnable()
    {
        if (GameObject.Tag == "MainCamera" && World.Render.MainCamera is null or { IsDestroyed: true }) World.Render.MainCamera = this;
    }

    protected internal override void OnDestroy()
    {
        if (World.Render.MainCamera == this) World.Render.MainCamera = null;
    }
}
