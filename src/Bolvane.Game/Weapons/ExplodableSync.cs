using System.Numerics;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Net;
using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;

namespace Bolvane.Game.Weapons;

/// <summary>
/// Carries a thrown grenade's flight from the one machine that simulates it, the owner's, to the others:
/// the owning client sends its placement at most once per sync interval while it moves; the server takes it
/// and sends it on as the object's state (or sends its own, when the host's player threw). A copy that does
/// not fly the grenade glides from where it is to each new placement over one interval.
/// </summary>
public sealed class ExplodableSync : NetworkBehaviour
{
    /// <summary>Smallest movement, in units, worth sending.</summary>
    public const float PositionSensitivity = 0.01f;

    // The flight protocol. Ids are on the wire: add new ones, never renumber.
    internal static readonly NetCall<ExplodableSync, Vector3, Quaternion> CmdPlacementCall =
        NetCall<ExplodableSync, Vector3, Quaternion>.Command(1, "CmdPlacement", static (s, p, r) => s.OnCmdPlacement(p, r));
    internal static readonly NetCustomState<ExplodableSync> PlacementState =
        new(static (s, writer, _) => s.WriteState(writer), static (s, reader, _) => s.ReadState(reader));
    internal static readonly NetProtocol Net = new(CmdPlacementCall, PlacementState);

    private Vector3 sentPosition;
    private double lastSendTime = double.NegativeInfinity;
    private bool hasTarget;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private double targetTime;

    /// <summary>The newest placement from the machine that flies the grenade.</summary>
    public Vector3 targetPosition;

    public Quaternion targetRotation = Quaternion.Identity;

    protected override NetProtocol Protocol => Net;

    /// <summary>This machine simulates the grenade: its client owns it.</summary>
    public bool Flies => IsClient && HasAuthority;

    protected override void Update()
    {
        var now = World.TimeAsDouble;
        if (Flies)
        {
            if (now - lastSendTime < SyncInterval - 1e-4 || Vector3.Distance(sentPosition, Transform.Position) <= PositionSensitivity) return;
            lastSendTime = now;
            sentPosition = Transform.Position;
            // The host flies its own player's grenade as the server: it only has to mark its state.
            if (IsServer) SetStateChanged();
            else CmdPlacementCall.Send(this, Transform.Position, Transform.Rotation);
            return;
        }
        if (!hasTarget) return;
        var t = (float)Math.Clamp((now - targetTime) / Math.Max(SyncInterval, 1e-3f), 0, 1);
        Transform.SetPositionAndRotation(Vector3.Lerp(fromPosition, targetPosition, t), Quaternion.Slerp(fromRotation, targetRotation, t));
    }

    /// <summary>A copy that glides jumps to the newest placement it knows: where the grenade really is at its blast.</summary>
    public void SnapToLatest()
    {
        if (Flies || !hasTarget) return;
        Transform.SetPositionAndRotation(targetPosition, targetRotation);
        hasTarget = false;
    }

    private void OnCmdPlacement(Vector3 position, Quaternion rotation)
    {
        if (!IsFinite(position) || !IsFinite(rotation) || rotation.LengthSquared() < 1e-6f)
            throw new NetReadException("a grenade placement holds a number that is not finite or a rotation of no length");
        if (!WithinMagnitude(position) || World.Singletons.Get<MapManager>() is { } maps && !maps.Holds(position))
            throw new NetReadException("a grenade placement holds a position outside the map");
        Accept(position, Quaternion.Normalize(rotation));
        // A server without a client of its own never glides: it takes the placement as it is.
        if (!IsClient) Transform.SetPositionAndRotation(position, targetRotation);
        SetStateChanged();
    }

    private void WriteState(NetWriter writer)
    {
        writer.WriteVector3(hasTarget ? targetPosition : Transform.Position);
        writer.WriteQuaternion(hasTarget ? targetRotation : Transform.Rotation);
    }

    private void ReadState(NetReader reader)
    {
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        if (!IsFinite(position) || !IsFinite(rotation) || rotation.LengthSquared() < 1e-6f)
            throw new NetReadException("a grenade placement holds a number that is not finite or a rotation of no length");
        if (!WithinMagnitude(position)) throw new NetReadException("a grenade placement holds a position out of range");
        if (Flies) return;
        Accept(position, Quaternion.Normalize(rotation));
    }

    private void Accept(Vector3 position, Quaternion rotation)
    {
        fromPosition = Transform.Position;
        fromRotation = Transform.Rotation;
        targetPosition = position;
        targetRotation = rotation;
        targetTime = World.TimeAsDouble;
        hasTarget = true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool WithinMagnitude(Vector3 v) =>
        MathF.Abs(v.X) <= SkirmNetworkTransform.MaxCoordinate && MathF.Abs(v.Y) <= SkirmNetworkTransform.MaxCoordinate && MathF.Abs(v.Z) <= SkirmNetworkTransform.MaxCoordinate;

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
