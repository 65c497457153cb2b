using System.Numerics;
using Bolvane.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bolvane.Engine.Physics;

/// <summary>
/// Puts its object under physics: the colliders on the same object become one moving body, and after
/// each physics step the body's pose is written to the transform. Moving the transform from game code
/// teleports the body. A kinematic body follows its transform and pushes what it meets.
/// Removing the component leaves the colliders behind as static geometry.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuous;
    private float friction = 0.5f;
    private float bounciness;
    private float drag;
    private float angularDrag = 0.005f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 pendingForce;

    /// <summary>In kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be a positive number.");
            mass = value;
            ApplyMass();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is null) return;
            Body.AffectedByGravity = value;
            WakeUp();
        }
    }

    /// <summary>A kinematic body ignores forces and gravity and goes where its transform is put.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) Body.Velocity = Body.AngularVelocity = JVector.Zero;
            ApplyMass();
            WakeUp();
        }
    }

    /// <summary>Continuous collision detection, for small fast bodies that could otherwise pass through thin walls.</summary>
    public bool ContinuousDetection
    {
        get => continuous;
        set
        {
            continuous = value;
            Body?.EnableCcd = value;
        }
    }

    /// <summary>Friction coefficient of the body's surfaces (0 slides freely).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            friction = value;
            Body?.Friction = value;
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 1f);
            bounciness = value;
            Body?.Restitution = value;
        }
    }

    /// <summary>The share of linear velocity lost each physics step, 0 (none, the default) to 1.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 1f);
            drag = value;
            Body?.Damping = (drag, angularDrag);
        }
    }

    /// <summary>The share of angular velocity lost each physics step, 0 to 1; a little by default so spinning settles.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 1f);
            angularDrag = value;
            Body?.Damping = (drag, angularDrag);
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? velocity : Body.Velocity;
        set
        {
            velocity = value;
            if (Body is { MotionType: MotionType.Dynamic }) Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about the vector's axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? angularVelocity : Body.AngularVelocity;
        set
        {
            angularVelocity = value;
            if (Body is { MotionType: MotionType.Dynamic }) Body.AngularVelocity = value;
        }
    }

    /// <summary>True while the simulation has put the body to sleep (it has come to rest).</summary>
    public bool IsSleeping => Body is { IsActive: false };

    internal RigidBody? Body { get; set; }

    internal List<Collider> Colliders { get; } = [];

    internal int SyncedVersion { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        if (Body is null)
        {
            // Not in the world yet: keep the effect for when it arrives.
            switch (mode)
            {
                case ForceMode.Force: pendingForce += force; break;
                case ForceMode.Impulse: velocity += force / mass; break;
                case ForceMode.VelocityChange: velocity += force; break;
            }
            return;
        }
        JVector f = force;
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(f); break;
            case ForceMode.Impulse: Body.ApplyImpulse(f); break;
            case ForceMode.VelocityChange:
                Body.Velocity += f;
                WakeUp();
                break;
        }
    }

    public void WakeUp() => Body?.SetActivationState(true);

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);

    /// <summary>Copies the settings onto a newly made simulation body.</summary>
    internal void Configure(RigidBody body)
    {
        Body = body;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.EnableCcd = continuous;
        body.Friction = friction;
        body.Restitution = bounciness;
        body.Damping = (drag, angularDrag);
        ApplyMass();
        if (!isKinematic)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
            if (pendingForce != Vector3.Zero)
            {
                JVector f = pendingForce;
                body.AddForce(f);
            }
        }
        pendingForce = Vector3.Zero;
    }

    /// <summary>Keeps the motion when the body leaves the world, so it resumes where it was.</summary>
    internal void Release()
    {
        if (Body is null) return;
        velocity = Body.Velocity;
        angularVelocity = Body.AngularVelocity;
        Body = null;
    }

    internal void ApplyMass()
    {
        if (Body is null || isKinematic) return;
        Body.SetMassInertia(mass);
    }
}
