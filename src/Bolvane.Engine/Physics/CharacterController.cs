using System.Numerics;
using Bolvane.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Bolvane.Engine.Physics;

/// <summary>
/// An upright capsule moved by game code rather than by forces: it slides along walls, steps up ledges
/// no higher than <see cref="StepOffset"/>, lands on floors and never tunnels, since every part of a
/// move is a swept test. It is also a collider on its object's layer, so casts and rigid bodies see it.
/// Components implementing <see cref="IControllerHitHandler"/> hear what it ran into.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private const float MinMove = 1e-5f;

    private readonly List<ControllerColliderHit> hits = [];
    private readonly List<ControllerColliderHit> reported = [];
    private readonly List<IControllerHitHandler> handlers = [];
    private float radius = 0.5f;
    private float height = 2f;
    private float verticalSpeed;
    private bool refusedMove;

    public CharacterController() => Center = new Vector3(0f, 1f, 0f);

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total height, caps included.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    /// <summary>The tallest ledge the controller walks up without a jump.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The steepest slope, in degrees, that the controller walks up and stands on.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The gap kept between the capsule and what it touches, so contacts start clean.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Whether the last move ended touching ground below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The flags of the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The actual movement of the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves at a horizontal velocity (units per second; its Y is ignored) over this frame, with gravity
    /// gathered while airborne. Returns whether the controller stands on ground afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 velocity)
    {
        if (!IsInWorld) return false;
        var dt = World.DeltaTime;
        if (IsGrounded && verticalSpeed < 0f) verticalSpeed = 0f;
        verticalSpeed += World.Physics.Gravity.Y * dt;
        var flags = Move(new Vector3(velocity.X * dt, verticalSpeed * dt, velocity.Z * dt));
        if ((flags & CollisionFlags.Below) != 0 && verticalSpeed < 0f) verticalSpeed = 0f;
        if ((flags & CollisionFlags.Above) != 0 && verticalSpeed > 0f) verticalSpeed = 0f;
        return IsGrounded;
    }

    /// <summary>Moves by an offset in world units, colliding and sliding; returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsInWorld) return CollisionFlags.None;
        if (!PhysicsWorld.IsSane(motion, Quaternion.Identity)) return RefuseMove(motion);
        var physics = World.Physics;
        physics.SyncMovers();
        hits.Clear();
        var flags = CollisionFlags.None;
        GetCapsule(out var start, out var r, out var half);
        var pos = start;
        physics.Depenetrate(this, ref pos, r, half, SkinWidth);

        var footY = pos.Y - half - r;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var vertical = motion.Y;
        var step = IsGrounded && vertical <= 0f && StepOffset > 0f && horizontal.LengthSquared() > MinMove * MinMove;

        if (vertical > 0f) pos = Slide(pos, new Vector3(0f, vertical, 0f), r, half, footY, Pass.Up, ref flags, out _);
        var stepped = false;
        if (step)
        {
            // Up by the step offset, across, then back down: kept only if it lands on walkable ground
            // (or on nothing at all), so a tall edge cannot be climbed by perching on it.
            var hitCount = hits.Count;
            var stepFlags = flags;
            // The lift is only a try: a ceiling it meets is not a contact of this move.
            var liftFlags = CollisionFlags.None;
            var raised = Slide(pos, new Vector3(0f, StepOffset, 0f), r, half, footY, Pass.Up, ref liftFlags, out _);
            hits.RemoveRange(hitCount, hits.Count - hitCount);
            var across = Slide(raised, horizontal, r, half, footY, Pass.Side, ref stepFlags, out _);
            var landed = Slide(across, new Vector3(0f, vertical - (raised.Y - pos.Y), 0f), r, half, footY, Pass.StepDown, ref stepFlags, out var ground);
            if (ground is not { } g || g.Normal.Y >= Walkable || (g.Point.Y <= footY + StepOffset + SkinWidth && OnWalkableEdge(g)))
            {
                pos = landed;
                flags = stepFlags;
                stepped = true;
            }
            else
            {
                hits.RemoveRange(hitCount, hits.Count - hitCount);
            }
        }
        if (!stepped)
        {
            pos = Slide(pos, horizontal, r, half, footY, Pass.Side, ref flags, out _);
            if (vertical < 0f) pos = Slide(pos, new Vector3(0f, vertical, 0f), r, half, footY, Pass.Down, ref flags, out _);
        }

        var moved = pos - start;
        if (!PhysicsWorld.IsSane(Transform.Position + moved, Quaternion.Identity)) return RefuseMove(motion);
        refusedMove = false;
        Transform.Position += moved;
        physics.SyncNow(this);
        var dt = World.DeltaTime;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Report();
        return flags;
    }

    /// <summary>A move that is no number, or that would leave the world, leaves the controller where it is, at rest; logged once until a move goes through.</summary>
    private CollisionFlags RefuseMove(Vector3 motion)
    {
        if (!refusedMove) World.Log.Warning($"CharacterController::Move: {Name}: a move of {motion} from {Transform.Position} is no place in the world: it stays where it is");
        refusedMove = true;
        verticalSpeed = 0f;
        Velocity = Vector3.Zero;
        return CollisionFlags.None;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Dimensions(scale, out var r, out var half);
        return new CapsuleShape(r, 2f * half);
    }

    // The capsule stays upright whatever the object's rotation: its body sits at the capsule's centre.
    internal override Vector3 ShapeOffset(Vector3 scale) => Vector3.Zero;

    internal override void GetPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.TransformPoint(Center);
        rotation = Quaternion.Identity;
    }

    private enum Pass { Up, Side, Down, StepDown }

    /// <summary>The least upward normal of ground that can be stood on.</summary>
    private float Walkable => MathF.Cos(SlopeLimit * MathUtil.Deg2Rad) - 1e-4f;

    private void Dimensions(Vector3 scale, out float r, out float half)
    {
        r = Positive(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        half = MathF.Max(MathF.Abs(height * scale.Y) * 0.5f - r, 0f);
    }

    /// <summary>The capsule's centre and radius in world units, as the world sees it now.</summary>
    internal void GetAxis(out Vector3 centre, out float r)
    {
        GetPose(out centre, out _);
        Dimensions(Transform.LossyScale, out r, out _);
    }

    private void GetCapsule(out Vector3 centre, out float r, out float half)
    {
        GetPose(out centre, out _);
        Dimensions(Transform.LossyScale, out r, out half);
    }

    /// <summary>One part of a move: sweep, stop short by the skin, slide along what was hit, a few times over.</summary>
    /// <param name="first">The first surface met, or null if the way was clear.</param>
    private Vector3 Slide(Vector3 pos, Vector3 motion, float r, float half, float footY, Pass pass, ref CollisionFlags flags, out SweepHit? first)
    {
        var physics = World.Physics;
        var skin = SkinWidth;
        var walkable = Walkable;
        first = null;
        var remaining = motion;
        var original = motion;
        for (var i = 0; i < MaxSlides; i++)
        {
            var distance = remaining.Length();
            if (distance < MinMove) break;
            var dir = remaining / distance;
            // Looking a skin further than the move keeps a surface within the skin counted as touched.
            if (!physics.SweepCapsule(this, pos, r, half, dir, distance + 2f * skin, out var hit))
            {
                pos += remaining;
                break;
            }
            var travel = MathF.Max(0f, hit.Distance - skin);
            if (travel > distance) travel = distance;
            pos += dir * travel;
            remaining -= dir * travel;
            var n = hit.Normal;
            first ??= hit;
            flags |= n.Y > 0.01f ? CollisionFlags.Below : n.Y < -0.01f ? CollisionFlags.Above : CollisionFlags.Sides;
            hits.Add(new ControllerColliderHit(this, hit.Collider, hit.Point, n, dir, travel));

            if (pass == Pass.StepDown || (pass == Pass.Down && n.Y >= walkable)) break;
            if (pass == Pass.Side && (n.Y < walkable || hit.Point.Y > footY + StepOffset + skin))
            {
                // Too steep or too tall to walk onto: a wall, whatever its tilt.
                n = new Vector3(n.X, 0f, n.Z);
                if (n.LengthSquared() < 1e-8f) break;
                n = Vector3.Normalize(n);
            }
            remaining -= n * Vector3.Dot(remaining, n);
            // Never turn a move back on itself (the corner between two walls).
            if (Vector3.Dot(remaining, original) <= 0f) break;
            if (pass == Pass.Up && remaining.Y <= 0f) break;
            if (pass == Pass.Down && remaining.Y >= 0f) break;
        }
        return pos;
    }

    /// <summary>
    /// Whether a steep contact is the rim of a walkable top (a step's edge) rather than a steep slope:
    /// probed straight down just past the contact, into the surface.
    /// </summary>
    private bool OnWalkableEdge(SweepHit hit)
    {
        var inward = new Vector3(-hit.Normal.X, 0f, -hit.Normal.Z);
        if (inward.LengthSquared() < 1e-8f) return false;
        var origin = hit.Point + Vector3.Normalize(inward) * 0.02f + new Vector3(0f, 0.05f, 0f);
        return PhysicsWorld.RaycastCollider(hit.Collider, origin, -Vector3.UnitY, 0.1f, out var normal) && normal.Y >= Walkable;
    }

    private void Report()
    {
        if (hits.Count == 0) return;
        // Copies, so a handler may add or remove components while it is told.
        handlers.Clear();
        foreach (var component in GameObject.Components)
            if (component is IControllerHitHandler handler) handlers.Add(handler);
        if (handlers.Count == 0) return;
        reported.Clear();
        reported.AddRange(hits);
        foreach (var hit in reported)
        {
            foreach (var handler in handlers)
            {
                if (handler is Component { IsActiveAndEnabled: false }) continue;
                try
                {
                    handler.OnControllerColliderHit(hit);
                }
                catch (Exception ex)
                {
                    World.Log.Error($"CharacterController::OnControllerColliderHit: {ex}");
                }
            }
        }
    }
}
