using System.Numerics;
using Bolvane.Game.Core;
using Bolvane.Net;
using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Net;

/// <summary>
/// Keeps every peer's copy of a player in place. With <see cref="clientAuthority"/> the owning client sends
/// its local placement, aim point and movement input at most once per sync interval, and only when it moved
/// or turned; the server takes them into its own copy and sends them on to every other client as the
/// object's state. Both ways an update travels unreliably and sequenced: a lost one is replaced by the next,
/// one older than the last taken is dropped. Teleports are client calls and stay reliable. A copy this peer does not own glides toward the newest state at the speed the states imply, turns
/// by spherical interpolation, and jumps to the newest state when states stop coming. Aim and input are
/// never smoothed: they go to the player the moment they arrive. The server holds every update of a client
/// against the last one it took (<see cref="MovementCheck"/>): one the player cannot have reached is not
/// taken and the player is put back; a dead or spectating player's updates are neither taken nor sent on.
/// </summary>
public sealed partial class SkirmNetworkTransform : NetworkBehaviour
{
    /// <summary>Bytes of one movement update: position, rotation, aim point, movement input, all 32-bit floats.</summary>
    public const int PayloadSize = 52;

    /// <summary>A copy jumps once the silence since the last state is this many times the gap before it.</summary>
    private const double TeleportFactor = 5;

    /// <summary>
    /// No coordinate of a placement or an aim point is larger: the maps are a few dozen units across, and
    /// physics breaks long before this. The server holds a client's placement to its map's bounds as well.
    /// </summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>How far an aim point may lie from the body: the aim ray's length and the camera's distance from the body, with room to spare.</summary>
    public const float AimReach = 1_100f;

    /// <summary>No axis of the movement input is larger: a stick gives at most one.</summary>
    public const float MaxMoveInput = 2f;

    /// <summary>How far a rotation's length may be from one; rounding drift inside it is normalised away.</summary>
    public const float RotationLengthTolerance = 0.05f;

    /// <summary>
    /// Times the last placement is sent again, an interval apart, once the player stands still: an update
    /// may be lost, and a player who stopped sends no next one to replace it.
    /// </summary>
    public const int SettleRepeats = 3;

    // Game time is summed from frame times, so a frame meant to land on the interval can fall a hair short.
    private const double IntervalSlack = 1e-4;

    // The movement protocol. Ids are on the wire: add new ones, never renumber.
    internal static readonly NetCall<SkirmNetworkTransform, byte[]?> CmdClientToServerSyncCall =
        NetCall<SkirmNetworkTransform, byte[]?>.SequencedCommand(1, "CmdClientToServerSync", static (t, payload) => t.OnCmdClientToServerSync(payload));
    private static readonly NetCall<SkirmNetworkTransform, Vector3, Quaternion> RpcTeleportCall =
        NetCall<SkirmNetworkTransform, Vector3, Quaternion>.ClientCall(2, "RpcTeleport", static (t, position, rotation) => t.OnRpcTeleport(position, rotation));
    private static readonly NetCustomState<SkirmNetworkTransform> MovementState =
        new(static (t, writer, _) => t.SerializeState(writer), static (t, reader, _) => t.DeserializeFromReader(reader), sequenced: true);
    private static readonly NetProtocol Net = new(CmdClientToServerSyncCall, RpcTeleportCall, MovementState);

    /// <summary>True: the owning client sends movement. False: the server's own movement counts and client commands are ignored.</summary>
    public bool clientAuthority = true;

    /// <summary>Smallest change of local position (distance) that counts as movement.</summary>
    public float localPositionSensitivity = 0.01f;

    /// <summary>Smallest change of local rotation (degrees) that counts as turning.</summary>
    public float localRotationSensitivity = 0.01f;

    /// <summary>The player on the same object, found on creation; null leaves aim and input at zero.</summary>
    public IMovementSyncTarget? player;

    /// <summary>Local position at the last detected change.</summary>
    public Vector3 lastPosition;

    /// <summary>Local rotation at the last detected change.</summary>
    public Quaternion lastRotation = Quaternion.Identity;

    /// <summary>Game time of the owner's last send check.</summary>
    public double lastClientSendTime;

    private readonly NetWriter sendWriter = new(PayloadSize);
    private int settleSends;
    private Vector3 framePosition;
    private Quaternion frameRotation;
    private double lastServerChange = double.NegativeInfinity;
    private readonly NetReader commandReader = new();

    /// <summary>The protocol of this behaviour, for the wire-id check.</summary>
    public static NetProtocol MovementProtocol => Net;

    /// <summary>Where interpolation starts; null before the first state and after a jump.</summary>
    public DataPoint? start { get; private set; }

    /// <summary>The newest received state; null before the first state and after a jump.</summary>
    public DataPoint? goal { get; private set; }

    /// <summary>This peer's client owns the object and the owner sends movement.</summary>
    public bool IsClientWithAuthority => IsClient && HasAuthority && clientAuthority;

    protected override NetProtocol Protocol => Net;

    // An owner that sends its movement would get it back only as an echo of what it already is.
    protected override bool SequencedStateReachesOwner => !clientAuthority;

    /// <summary>Writes one movement update; the movement input travels as (x, y, 0).</summary>
    public static void SerializeIntoWriter(NetWriter writer, Vector3 position, Quaternion rotation, Vector3 hitPoint, Vector2 move)
    {
        writer.WriteVector3(position);
        writer.WriteQuaternion(rotation);
        writer.WriteVector3(hitPoint);
        writer.WriteVector3(new Vector3(move.X, move.Y, 0));
    }

    /// <summary>
    /// Takes one movement update: aim and input go to the player at once, the placement becomes the new
    /// goal. An update with a number that is not finite or out of range, a rotation that is not of unit
    /// length, or an aim point out of reach, is refused whole: one such number reaching the physics ends the process.
    /// </summary>
    public void DeserializeFromReader(NetReader reader)
    {
        var (position, rotation, aim, move) = ReadUpdate(reader);
        // The owner's own movement, come back (in its spawn's full state): its player is already past it.
        if (IsClientWithAuthority && !IsServer) return;
        Take(position, rotation, aim, move);
    }

    /// <summary>Reads one movement update and checks its numbers; the rotation comes back normalised.</summary>
    private (Vector3 Position, Quaternion Rotation, Vector3 Aim, Vector3 Move) ReadUpdate(NetReader reader)
    {
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        var aim = reader.ReadVector3();
        var move = reader.ReadVector3();
        if (Refusal(position, rotation, aim, move) is { } reason) throw new NetReadException("a movement update holds " + reason);
        // The server holds a client to the map it plays on; a client takes the server's word.
        if (IsServer && World.Singletons.Get<MapManager>() is { } maps && !maps.Holds(position))
            throw new NetReadException("a movement update holds a position outside the map");
        return (position, Quaternion.Normalize(rotation), aim, move);
    }

    /// <summary>Aim and input go to the player at once; the placement becomes the new goal.</summary>
    private void Take(Vector3 position, Quaternion rotation, Vector3 aim, Vector3 move)
    {
        if (player is not null)
        {
            player.AimPoint = aim;
            player.OnMove(new Vector2(move.X, move.Y));
        }

        // A still player's placement sent again: the copy is already gliding to it, and taken as new it would
        // make a leg of no length, whose speed of nothing would stop the copy where it is.
        if (goal is not null && goal.localPosition == position && goal.localRotation == rotation) return;

        var now = World.TimeAsDouble;
        var interval = SyncInterval;
        var here = Transform.LocalPosition;
        var hereRotation = Transform.LocalRotation;
        var point = new DataPoint(now, position, rotation, 0);
        var previous = Spaced(goal, now, interval);
        point = point with { movementSpeed = EstimateMovementSpeed(previous, point, here, interval) };
        if (start is null || previous is null)
        {
            start = new DataPoint(now - interval, here, hereRotation, point.movementSpeed);
        }
        else
        {
            var oldDistance = Vector3.Distance(start.localPosition, previous.localPosition);
            var newDistance = Vector3.Distance(previous.localPosition, position);
            // Carry on from where the copy is, unless it has fallen so far behind that the old goal is nearer the truth.
            start = Vector3.Distance(here, previous.localPosition) < oldDistance + newDistance
                ? previous with { localPosition = here, localRotation = hereRotation }
                : previous;
        }
        goal = point;
    }

    /// <summary>
    /// The goal a new state arriving at <paramref name="now"/> follows, dated at least one interval before it.
    /// The owner sends an interval apart, but states can come bunched: two in one frame after a stall, or in
    /// two frames in a row. Dated alike (or a frame apart) they would leave no time to glide over, the speed
    /// would drop to nothing and the silence rule would jump the copy to the newer one on the next frames.
    /// </summary>
    public static DataPoint? Spaced(DataPoint? goal, double now, float interval) =>
        goal is not null && now - goal.timeStamp < interval ? goal with { timeStamp = now - interval } : goal;

    /// <summary>What is wrong with a movement update's numbers; null when nothing is.</summary>
    public static string? Refusal(Vector3 position, Quaternion rotation, Vector3 aim, Vector3 move)
    {
        if (!IsFinite(position) || !IsFinite(aim) || !IsFinite(move) || !IsFinite(rotation.AsVector4())) return "a number that is not finite";
        if (!WithinMagnitude(position, MaxCoordinate)) return "a position out of range";
        if (MathF.Abs(rotation.Length() - 1f) > RotationLengthTolerance) return "a rotation that is not of unit length";
        // A dead player sends a zero aim point wherever it lies.
        if (aim != Vector3.Zero && (!WithinMagnitude(aim, MaxCoordinate) || Vector3.Distance(aim, position) > AimReach)) return "an aim point out of reach";
        if (!WithinMagnitude(move, MaxMoveInput) || move.Z != 0) return "a movement input out of range";
        return null;
    }

    /// <summary>Units per second from one point to the next; from the copy's own position over one interval when there is no previous point.</summary>
    public static float EstimateMovementSpeed(DataPoint? from, DataPoint to, Vector3 current, float interval)
    {
        var delta = to.localPosition - (from?.localPosition ?? current);
        var elapsed = from is null ? interval : to.timeStamp - from.timeStamp;
        return elapsed > 0 ? (float)(delta.Length() / elapsed) : 0;
    }

    /// <summary>0 when a state arrives, 1 one gap later (the gap between the start and goal times); not clamped.</summary>
    public static double CurrentInterpolationFactor(DataPoint? start, DataPoint goal, double now)
    {
        if (start is null) return 0;
        var difference = goal.timeStamp - start.timeStamp;
        var elapsed = now - goal.timeStamp;
        return difference > 0 ? elapsed / difference : 0;
    }

    /// <summary>Moves straight toward the goal by at most the faster of the two speeds times the frame time, never past it.</summary>
    public static Vector3 InterpolatePosition(DataPoint? start, DataPoint goal, Vector3 current, float deltaTime)
    {
        if (start is null) return current;
        var step = MathF.Max(start.movementSpeed, goal.movementSpeed) * deltaTime;
        var toGoal = goal.localPosition - current;
        var distance = toGoal.Length();
        return distance <= step || distance == 0 ? goal.localPosition : current + toGoal * (step / distance);
    }

    /// <summary>Spherical interpolation from the start rotation to the goal rotation by the clamped factor.</summary>
    public static Quaternion InterpolateRotation(DataPoint? start, DataPoint goal, Quaternion current, double now)
    {
        if (start is null) return current;
        var t = (float)Math.Clamp(CurrentInterpolationFactor(start, goal, now), 0, 1);
        return Quaternion.Slerp(start.localRotation, goal.localRotation, t);
    }

    /// <summary>True once the time since the goal arrived is more than five times the gap between start and goal.</summary>
    public static bool NeedsTeleport(DataPoint? start, DataPoint? goal, double now, float interval)
    {
        var startTime = start?.timeStamp ?? now - interval;
        var goalTime = goal?.timeStamp ?? now;
        return now - goalTime > (goalTime - startTime) * TeleportFactor;
    }

    /// <summary>The angle between two rotations in degrees, exact for the tiny angles the sensitivity compares.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Normalize(Quaternion.Conjugate(a) * b);
        var sine = new Vector3(d.X, d.Y, d.Z).Length();
        return 2 * MathF.Atan2(sine, MathF.Abs(d.W)) * (180 / MathF.PI);
    }

    public bool NeedsTeleport() => NeedsTeleport(start, goal, World.TimeAsDouble, SyncInterval);

    public double CurrentInterpolationFactor() => goal is null ? 0 : CurrentInterpolationFactor(start, goal, World.TimeAsDouble);

    /// <summary>
    /// Whether the local placement has left the last stored one by more than a sensitivity; if so it becomes
    /// the stored one. Small drifts add up until they pass. Scale is not synchronised.
    /// </summary>
    public bool HasEitherMovedRotatedScaled()
    {
        var position = Transform.LocalPosition;
        var rotation = Transform.LocalRotation;
        var moved = Vector3.Distance(lastPosition, position) > localPositionSensitivity;
        var rotated = AngleBetween(lastRotation, rotation) > localRotationSensitivity;
        if (!moved && !rotated) return false;
        lastPosition = position;
        lastRotation = rotation;
        return true;
    }

    /// <summary>Not a hair off the last stored placement: stopped, not drifting below the sensitivities.</summary>
    private bool IsStill() => Transform.LocalPosition == lastPosition && Transform.LocalRotation == lastRotation;

    /// <summary>
    /// Come to rest (unmoved for a frame) a hair off the last stored placement, less than the sensitivities: the
    /// resting placement becomes the stored one, to be sent, or the copies would stay that hair away for good.
    /// </summary>
    private bool SettledOffTheLast(bool rested)
    {
        if (!rested || IsStill()) return false;
        lastPosition = Transform.LocalPosition;
        lastRotation = Transform.LocalRotation;
        return true;
    }

    /// <summary>Sets the local position and rotation; scale is left alone.</summary>
    public void ApplyPositionRotationScale(Vector3 position, Quaternion rotation)
    {
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
    }

    /// <summary>
    /// On the server: places the object (world position and rotation) at once on every peer, its owner's copy included (a spawn). The
    /// owner's movement never takes states from the server, so this is the one way the server moves it. The
    /// place becomes the movement check's last good one, and updates still coming from the old place are dropped.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (IsServer)
        {
            // Made before the move, so that a first teleport knows the place the player leaves.
            var now = World.Clock.Now;
            CheckFor(now).Teleported(position, now, SettleSeconds());
        }
        Transform.SetPositionAndRotation(position, rotation);
        // No gliding back toward a placement of the old place.
        start = null;
        goal = null;
        RpcTeleportCall.Send(this, Transform.LocalPosition, Transform.LocalRotation);
    }

    /// <summary>Sends the owner's movement to the server (accepted only from the owner).</summary>
    public void CmdClientToServerSync(byte[] payload) => CmdClientToServerSyncCall.Send(this, payload);

    protected override void Awake()
    {
        player = GetComponent<IMovementSyncTarget>();
        if (player is null) World.Log.Warning($"SkirmNetworkTransform::Awake: '{Name}' has no movement target; aim and movement input are not synchronised");
    }

    protected override void Update()
    {
        var now = World.TimeAsDouble;
        var rested = Transform.LocalPosition == framePosition && Transform.LocalRotation == frameRotation;
        (framePosition, frameRotation) = (Transform.LocalPosition, Transform.LocalRotation);
        if (IsServer)
        {
            if (HasEitherMovedRotatedScaled() || SettledOffTheLast(rested))
            {
                lastServerChange = now;
                SetStateChanged();
            }
            // The state goes out at most once an interval, so this sends the still placement a few times more.
            else if (IsStill() && now - lastServerChange < SettleRepeats * SyncInterval + IntervalSlack) SetStateChanged();
        }
        if (!Smooths) return;

        if (!IsServer && IsClientWithAuthority && now - lastClientSendTime >= SyncInterval - IntervalSlack)
        {
            if (HasEitherMovedRotatedScaled() || SettledOffTheLast(rested))
            {
                SendMovement();
                settleSends = SettleRepeats;
            }
            else if (settleSends > 0 && IsStill())
            {
                settleSends--;
                SendMovement();
            }
            lastClientSendTime = now;
        }

        if (IsClientWithAuthority || goal is null) return;
        if (NeedsTeleport())
        {
            ApplyPositionRotationScale(goal.localPosition, goal.localRotation);
            start = null;
            goal = null;
            return;
        }
        ApplyPositionRotationScale(
            InterpolatePosition(start, goal, Transform.LocalPosition, World.DeltaTime),
            InterpolateRotation(start, goal, Transform.LocalRotation, now));
    }

    /// <summary>A client glides remote copies toward their updates; a dedicated server (batch mode) draws nothing and takes them as they come.</summary>
    private bool Smooths => IsClient && !World.Application.IsBatchMode;

    private void SendMovement()
    {
        // A dead player's aim and joystick mean nothing to the others.
        var alive = player is { Life: > 0 };
        var aim = alive ? player!.AimPoint : Vector3.Zero;
        var move = alive ? player!.MoveInput : Vector2.Zero;
        sendWriter.Reset();
        SerializeIntoWriter(sendWriter, Transform.LocalPosition, Transform.LocalRotation, aim, move);
        CmdClientToServerSync(sendWriter.ToArray());
    }

    private void OnCmdClientToServerSync(byte[]? payload)
    {
        if (!clientAuthority)
        {
            World.Log.Warning($"SkirmNetworkTransform::CmdClientToServerSync: {Identity}: ignored: the server moves this object");
            return;
        }
        if (payload is null || payload.Length != PayloadSize)
            throw new NetReadException($"a movement update is {payload?.Length ?? 0} bytes, not {PayloadSize}");
        commandReader.SetSource(payload);
        var (position, rotation, aim, move) = ReadUpdate(commandReader);
        // Neither the dead nor a spectator walks: nothing of theirs is taken or sent on.
        if (player is { Life: <= 0 }) return;
        if (!Judge(position)) return;
        Take(position, rotation, aim, move);
        // A server without a client of its own never runs the smoothing, so it takes the placement as it is.
        if (IsServer && !Smooths && goal is not null) ApplyPositionRotationScale(goal.localPosition, goal.localRotation);
        SetStateChanged();
    }

    private void OnRpcTeleport(Vector3 position, Quaternion rotation)
    {
        // The server placed its own copy when it sent this; a host's player may have moved on since.
        if (IsServer) return;
        if (Refusal(position, rotation, Vector3.Zero, Vector3.Zero) is { } reason) throw new NetReadException("a teleport holds " + reason);
        ApplyPositionRotationScale(position, rotation);
        // No gliding from where the copy was; and the owner's last sent placement stays as it was, so its
        // next send check reports the new one, putting the server right if a move of the old place crossed this.
        start = null;
        goal = null;
    }

    private void SerializeState(NetWriter writer) =>
        SerializeIntoWriter(writer, Transform.LocalPosition, Transform.LocalRotation, player?.AimPoint ?? Vector3.Zero, player?.MoveInput ?? Vector2.Zero);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool WithinMagnitude(Vector3 v, float limit) => MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    private static bool IsFinite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
}
