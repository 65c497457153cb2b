using System.Numerics;
using Bolvane.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Bolvane.Engine.Physics;

/// <summary>
/// A world's physics: colliders, rigid bodies, character controllers, triggers and casts. Stepped once a
/// frame by the world, in fixed sub-steps of <see cref="FixedTimeStep"/> gathered from frame time. Touch it
/// only from the thread that steps the world.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>The length of one simulation step in seconds.</summary>
    public const float FixedTimeStep = 1f / 60f;

    /// <summary>Steps beyond this many in one frame are dropped, so a stall cannot snowball.</summary>
    public const int MaxStepsPerFrame = 16;

    /// <summary>
    /// Farther than this from the origin a pose is no place in any map: the simulation is not given it, since
    /// one non-finite or huge body poisons every step after it.
    /// </summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>A body the simulation drives out of the world this many times is taken out of it.</summary>
    public const int StrayLimit = 3;

    /// <summary>Friction of static geometry, the same as a rigid body's default, so dropped things do not skate.</summary>
    private const float StaticFriction = 0.5f;

    private readonly World world;
    private readonly JWorld sim;
    private readonly List<Collider> colliders = [];
    private readonly List<Collider> movingStatics = [];
    private readonly List<Rigidbody> bodies = [];
    private readonly HashSet<(int, int)> ignored = [];
    private readonly HashSet<Component> refused = [];
    private readonly Dictionary<Rigidbody, int> strays = [];
    private readonly List<Rigidbody> outcasts = [];
    private double stepFaultLoggedAt = double.NegativeInfinity;
    private int stepFaultsHeldBack;
    private float accumulator;
    private int nextId;
    private bool disposed;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        sim = new JWorld();
        sim.BroadPhaseFilter = new CollisionFilter(this);
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    /// <summary>Acceleration of every body that uses gravity and of falling controllers.</summary>
    public Vector3 Gravity
    {
        get => sim.Gravity;
        set => sim.Gravity = value;
    }

    /// <summary>The number of simulation steps taken since the world began.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Advances by a frame's time: as many fixed steps as the time gathered allows, then writes the
    /// bodies' poses to their transforms and raises trigger entries. The world calls this once a frame.
    /// </summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (float.IsFinite(deltaTime) && deltaTime > 0f) accumulator += deltaTime;
        var steps = 0;
        // A hair of tolerance, so a frame of exactly one step's length read off a clock in doubles still makes one step.
        while (accumulator >= FixedTimeStep - 1e-5f && steps < MaxStepsPerFrame)
        {
            accumulator -= FixedTimeStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame) accumulator = MathF.Min(accumulator, FixedTimeStep);
        accumulator = MathF.Max(accumulator, 0f);

        SyncAll();
        for (var i = 0; i < steps; i++)
        {
            StepSimulation();
            PutBackStrays();
        }
        StepCount += steps;
        if (steps > 0) WriteBack();
        DetectTriggers();
    }

    /// <summary>Brings every collider and body up to date with its transform now, rather than at the next cast or step.</summary>
    public void SyncTransforms() => SyncAll();

    /// <summary>Makes contacts between two colliders be ignored (or no longer), for bodies and controllers alike.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = Key(a, b);
        if (!ignore)
        {
            ignored.Remove(key);
            return;
        }
        if (!ignored.Add(key)) return;
        // Drop a contact already made, so the pair parts from now on.
        if (a.Shape is { } sa && b.Shape is { } sb)
        {
            if (sim.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter) || sim.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter))
                sim.Remove(arbiter);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignored.Count > 0 && ignored.Contains(Key(a, b));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        sim.Dispose();
    }

    internal bool ShouldCollide(Collider a, Collider b) => !a.IsTrigger && !b.IsTrigger && !GetIgnoreCollision(a, b);

    internal void Register(Collider c)
    {
        if (c.Shape is not null || disposed) return;
        var body = c is CharacterController ? null : c.GameObject.GetComponent<Rigidbody>();
        if (body?.Body is not null) Attach(c, body);
        else MakeStatic(c);
        colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Shape is null) return;
        if (disposed)
        {
            c.Shape = null;
            c.OwnBody = null;
            c.Attachment = null;
            return;
        }
        if (c.Attachment is not null) Detach(c);
        else RemoveStatic(c);
        colliders.Remove(c);
        ForgetTouches(c);
    }

    /// <summary>A destroyed collider leaves its ignored pairs behind.</summary>
    internal void Forget(Collider c)
    {
        if (c.Id == 0 || ignored.Count == 0) return;
        ignored.RemoveWhere(k => k.Item1 == c.Id || k.Item2 == c.Id);
    }

    internal void Rebuild(Collider c)
    {
        if (c.Attachment is { } body)
        {
            Detach(c);
            Attach(c, body);
        }
        else
        {
            RemoveStatic(c);
            MakeStatic(c);
        }
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body is not null || disposed) return;
        var body = sim.CreateRigidBody();
        body.Tag = rb;
        Place(body, rb.Transform.Position, rb.Transform.Rotation);
        rb.Configure(body);
        foreach (var component in rb.GameObject.Components)
        {
            if (component is not Collider c || c is CharacterController || c.Shape is null || c.Attachment is not null) continue;
            RemoveStatic(c);
            Attach(c, rb);
        }
        rb.SyncedVersion = rb.Transform.Version;
        bodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        if (disposed)
        {
            rb.Body = null;
            return;
        }
        foreach (var c in rb.Colliders.ToArray())
        {
            Detach(c);
            MakeStatic(c);
        }
        WakeTouching(body);
        rb.Release();
        sim.Remove(body);
        bodies.Remove(rb);
        strays.Remove(rb);
    }

    /// <summary>Moves a controller's capsule at once, so casts later in the frame see it where it went.</summary>
    internal void SyncNow(Collider c)
    {
        if (c.OwnBody is null) return;
        SyncStatic(c);
        MarkMoving(c);
    }

    /// <summary>Brings the colliders known to move, and every rigid body, up to date: done before each cast.</summary>
    internal void SyncMovers()
    {
        for (var i = 0; i < movingStatics.Count; i++)
        {
            var c = movingStatics[i];
            if (c.Transform.Version != c.SyncedVersion) SyncStatic(c);
        }
        for (var i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
    }

    private void SyncAll()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.OwnBody is null || c.Transform.Version == c.SyncedVersion) continue;
            SyncStatic(c);
            MarkMoving(c);
        }
        for (var i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
    }

    private void MarkMoving(Collider c)
    {
        if (c.Moves) return;
        c.Moves = true;
        movingStatics.Add(c);
    }

    private void SyncStatic(Collider c)
    {
        if (c.Transform.LossyScale != c.BuiltScale)
        {
            RemoveStatic(c);
            MakeStatic(c);
            return;
        }
        c.GetPose(out var position, out var rotation);
        c.SyncedVersion = c.Transform.Version;
        if (!Accepts(c, position, rotation)) return;
        Place(c.OwnBody!, position, rotation);
    }

    private void SyncBody(Rigidbody rb)
    {
        var t = rb.Transform;
        if (t.Version == rb.SyncedVersion || rb.Body is not { } body) return;
        var scale = t.LossyScale;
        foreach (var c in rb.Colliders.ToArray())
        {
            if (c.BuiltScale == scale) continue;
            Detach(c);
            Attach(c, rb);
        }
        rb.SyncedVersion = t.Version;
        if (!Accepts(rb, t.Position, t.Rotation)) return;
        Place(body, t.Position, t.Rotation);
    }

    /// <summary>
    /// Whether a pose may enter the simulation: finite, within <see cref="MaxCoordinate"/>, and a rotation
    /// that is not zero. A refused one leaves its body where it was, and is logged once for its component.
    /// </summary>
    private bool Accepts(Component owner, Vector3 position, Quaternion rotation)
    {
        if (IsSane(position, rotation))
        {
            if (refused.Count > 0) refused.Remove(owner);
            return true;
        }
        if (refused.Add(owner)) world.Log.Warning($"PhysicsWorld::Sync: {owner.GameObject.Name}: a pose of {position} is no place in the world: its body stays where it was");
        return false;
    }

    /// <summary>
    /// Sets a body's pose with one update of its bounds and contacts: each of the two setters does the whole
    /// update, and most of a moving hit box's cost is that update, so the rotation goes in first, unannounced.
    /// </summary>
    private static void Place(RigidBody body, JVector position, JQuaternion rotation)
    {
        body.Data.Orientation = rotation;
        body.Position = position;
    }

    public static bool IsSane(Vector3 position, Quaternion rotation) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
        && MathF.Abs(position.X) <= MaxCoordinate && MathF.Abs(position.Y) <= MaxCoordinate && MathF.Abs(position.Z) <= MaxCoordinate
        && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)
        && rotation.LengthSquared() > 1e-6f;

    private void StepSimulation()
    {
        try
        {
            sim.Step(FixedTimeStep, multiThread: false);
        }
        catch (Exception ex)
        {
            // Logged at most once a second; the bodies it left out of the world are put back just after.
            var now = world.TimeAsDouble;
            if (now - stepFaultLoggedAt < World.FaultLogInterval && now >= stepFaultLoggedAt)
            {
                stepFaultsHeldBack++;
                return;
            }
            world.Log.Error(stepFaultsHeldBack == 0 ? $"PhysicsWorld::Step: {ex}" : $"PhysicsWorld::Step: {stepFaultsHeldBack} more held back since the last line; now: {ex}");
            stepFaultLoggedAt = now;
            stepFaultsHeldBack = 0;
        }
    }

    /// <summary>
    /// A body the step left with a pose or speed that is no number, or out of the world, goes back to the
    /// pose its transform last had, at rest, before the next step can spread it to what it touches. One that
    /// keeps leaving is taken out of the simulation (its rigid body disabled); either is logged once.
    /// </summary>
    private void PutBackStrays()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (body.MotionType != MotionType.Dynamic) continue;
            if (IsSane(body.Position, body.Orientation) && IsFinite(body.Velocity) && IsFinite(body.AngularVelocity)) continue;
            var times = strays.GetValueOrDefault(rb) + 1;
            strays[rb] = times;
            if (times == 1)
                world.Log.Warning($"PhysicsWorld::Step: {rb.Name}: the simulation drove its body to {(Vector3)body.Position}: put back where it last was, at rest");
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            outcasts.Add(rb);
        }
        if (outcasts.Count == 0) return;
        // The simulation keeps more of a body than its pose and speed (its contacts, its place in the broad
        // phase), so a stray is made anew from its transform, or, when it keeps straying, left out.
        foreach (var rb in outcasts)
        {
            var times = strays.GetValueOrDefault(rb);
            Unregister(rb);
            if (times < StrayLimit && IsSane(rb.Transform.Position, rb.Transform.Rotation))
            {
                strays[rb] = times;
                Register(rb);
                continue;
            }
            world.Log.Warning($"PhysicsWorld::Step: {rb.Name}: driven out of the world {times} times: taken out of the simulation");
            rb.Enabled = false;
        }
        outcasts.Clear();
    }

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void WriteBack()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            rb.Transform.SetPositionAndRotation(body.Position, body.Orientation);
            rb.SyncedVersion = rb.Transform.Version;
        }
    }

    private void MakeStatic(Collider c)
    {
        var scale = c.Transform.LossyScale;
        c.GetPose(out var position, out var rotation);
        var body = sim.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Friction = StaticFriction;
        Place(body, position, rotation);
        var shape = new ColliderShape(c.CreateShape(scale), c.ShapeOffset(scale), c);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.OwnBody = body;
        c.BuiltScale = scale;
        c.SyncedVersion = c.Transform.Version;
    }

    private void RemoveStatic(Collider c)
    {
        if (c.OwnBody is not { } body) return;
        WakeTouching(body);
        sim.Remove(body);
        c.OwnBody = null;
        c.Shape = null;
        if (c.Moves)
        {
            c.Moves = false;
            movingStatics.Remove(c);
        }
    }

    private static void Attach(Collider c, Rigidbody rb)
    {
        var body = rb.Body!;
        var scale = rb.Transform.LossyScale;
        var shape = new ColliderShape(c.CreateShape(scale), c.ShapeOffset(scale), c);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Attachment = rb;
        c.BuiltScale = scale;
        rb.Colliders.Add(c);
        rb.ApplyMass();
        rb.WakeUp();
    }

    private static void Detach(Collider c)
    {
        var rb = c.Attachment!;
        var body = rb.Body!;
        WakeTouching(body);
        body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        rb.Colliders.Remove(c);
        c.Attachment = null;
        c.Shape = null;
        rb.ApplyMass();
    }

    /// <summary>Wakes what rests on a body that is about to change, so nothing hangs in the air.</summary>
    private static void WakeTouching(RigidBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    private (int, int) Key(Collider a, Collider b)
    {
        if (a.Id == 0) a.Id = ++nextId;
        if (b.Id == 0) b.Id = ++nextId;
        return a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
    }
}
