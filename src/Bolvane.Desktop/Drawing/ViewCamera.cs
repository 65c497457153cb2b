using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;

namespace Bolvane.Desktop.Drawing;

/// <summary>Where a frame is seen from, in engine space: the main camera, or a fixed view when there is none.</summary>
public readonly record struct ViewCamera(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, float NearClip, float FarClip)
{
    /// <summary>A view from behind and above the origin, looking at it.</summary>
    public static ViewCamera Fallback { get; } = Looking(new Vector3(0, 8, -16), Vector3.Zero);

    /// <summary>Right in the engine's left-handed space.</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Forward));

    public static ViewCamera Of(RenderSettings render)
    {
        var camera = render.MainCamera;
        if (camera is null || !camera.IsActiveAndEnabled) return Fallback;
        var t = camera.Transform;
        var near = Math.Max(camera.NearClip, 0.001f);
        return new ViewCamera(t.Position, t.Forward, t.Up, Math.Clamp(camera.FieldOfView, 1f, 179f), near, Math.Max(camera.FarClip, near * 2f));
    }

    private static ViewCamera Looking(Vector3 from, Vector3 at)
    {
        var rotation = MathUtil.LookRotation(at - from);
        return new ViewCamera(from, Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation), 60f, 0.1f, 1000f);
    }
}
