using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Animation;

/// <summary>A part an animator poses: its transform, its rest pose and the pose being built this frame.</summary>
internal sealed class AnimatedPart(Transform transform)
{
    public Transform Transform { get; } = transform;

    public Quaternion RestRotation { get; } = transform.LocalRotation;

    public Vector3 RestPosition { get; } = transform.LocalPosition;

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Offset { get; set; }

    public bool IsAlive => GameObject.IsAlive(Transform.GameObject);

    public void Reset()
    {
        Rotation = Quaternion.Identity;
        Offset = Vector3.Zero;
    }

    public void Apply()
    {
        if (!IsAlive) return;
        // A part left where it was is not written: a write marks it moved, and what hangs on it (a hit box) is synced again.
        var rotation = Quaternion.Normalize(RestRotation * Rotation);
        if (rotation != Transform.LocalRotation) Transform.LocalRotation = rotation;
        var position = RestPosition + Offset;
        if (position != Transform.LocalPosition) Transform.LocalPosition = position;
    }
}
