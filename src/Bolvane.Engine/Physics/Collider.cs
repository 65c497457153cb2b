using System.Numerics;
using Bolvane.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Bolvane.Engine.Physics;

/// <summary>
/// A solid (or trigger) shape on a scene object, seen by casts and by rigid bodies. Its layer and tag
/// are its object's. Without a <see cref="Rigidbody"/> on the same object it is static geometry that
/// follows its transform; with one it moves with that body. Disabling it, deactivating or destroying its
/// object removes it from the world.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool isTrigger;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports what enters it and stops nothing; casts skip it unless asked.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    public int Layer => GameObject.Layer;

    public string Tag => GameObject.Tag;

    /// <summary>The rigid body this collider moves with, or null for static geometry and controllers.</summary>
    public Rigidbody? AttachedRigidbody => Attachment;

    /// <summary>True while the collider takes part in casts and collisions.</summary>
    public bool IsInWorld => Shape is not null;

    internal ColliderShape? Shape { get; set; }

    /// <summary>The collider's own static body, when it belongs to no rigid body.</summary>
    internal RigidBody? OwnBody { get; set; }

    internal Rigidbody? Attachment { get; set; }

    internal int Id { get; set; }

    internal int SyncedVersion { get; set; }

    internal Vector3 BuiltScale { get; set; }

    /// <summary>Set once a static collider has been seen moving: such colliders are brought up to date before every cast.</summary>
    internal bool Moves { get; set; }

    /// <summary>The shape for the given world scale, centred on the body's origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Where the shape sits in its body, in the body's frame.</summary>
    internal virtual Vector3 ShapeOffset(Vector3 scale) => center * scale;

    /// <summary>The pose of this collider's own static body.</summary>
    internal virtual void GetPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    protected internal override void OnDestroy() => World.Physics.Forget(this);

    /// <summary>Rebuilds the shape after a size changed.</summary>
    protected void ShapeChanged()
    {
        if (Shape is not null) World.Physics.Rebuild(this);
    }

    /// <summary>A size that the simulation can take: never zero, never negative.</summary>
    protected static float Positive(float value) => MathF.Max(MathF.Abs(value), 1e-4f);
}
