using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Desktop.Demo;

/// <summary>Keeps its camera behind and above a target, at the target's yaw and a pitch steered by "Mouse Y".</summary>
public sealed class DemoFollowCamera : Component
{
    public Transform? target;

    /// <summary>The point looked past, over the right shoulder, relative to the target's origin and yaw.</summary>
    public Vector3 pivotOffset = new(0.6f, 1.7f, 0f);

    public float distance = 4f;

    /// <summary>Degrees; positive looks down.</summary>
    public float pitch = 12f;

    public float minPitch = -35f;

    public float maxPitch = 35f;

    public float pitchPerUnit = 3.6f;

    /// <summary>Looking up swings the camera down; it stops this high above the floor.</summary>
    public float minHeight = 0.3f;

    protected override void Awake() => Follow();

    protected override void LateUpdate()
    {
        pitch = Math.Clamp(pitch - World.Input.GetAxis("Mouse Y") * pitchPerUnit, minPitch, maxPitch);
        Follow();
    }

    private void Follow()
    {
        if (target is null || target.GameObject.IsDestroyed) return;
        var rotation = MathUtil.Euler(pitch, target.EulerAngles.Y, 0f);
        var pivot = target.Position + Vector3.Transform(pivotOffset, MathUtil.Euler(0f, target.EulerAngles.Y, 0f));
        var position = pivot - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        position.Y = Math.Max(position.Y, minHeight);
        Transform.SetPositionAndRotation(position, rotation);
    }
}
