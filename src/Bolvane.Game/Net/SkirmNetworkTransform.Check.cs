using System.Globalization;
using System.Numerics;
using Bolvane.Engine.Physics;
using Bolvane.Game.Core;
using Bolvane.Net;

namespace Bolvane.Game.Net;

// The server's check of a client's movement: a place the player cannot have reached is refused and the
// player is put back where it was last taken.
public sealed partial class SkirmNetworkTransform
{
    /// <summary>
    /// Seconds a teleport waits, beyond two round trips (its way to the client and the client's first update
    /// back, with a resend), before an update that neither a walk from its target nor the walk before it
    /// explains is refused: the client's send interval, a lost update and a stalled frame.
    /// </summary>
    public const double SettleGrace = 1;

    private MovementCheck? movementCheck;
    private double lastRefusalLine = double.NegativeInfinity;
    private int refusalsSinceLine;

    /// <summary>On the server: this player's movement updates refused so far.</summary>
    public int Refusals { get; private set; }

    /// <summary>On the server: the check of this player's movement; null until the first update or teleport.</summary>
    public MovementCheck? Check => movementCheck;

    /// <summary>
    /// Whether the server takes the client's position (local, as sent). The host's own client is trusted;
    /// a refused update is answered with a teleport back to the last good place.
    /// </summary>
    private bool Judge(Vector3 localPosition)
    {
        if ((CommandSender ?? ConnectionToClient) is { IsLocal: true }) return true;
        // The real clock: a stalled frame counts as shorter than it was, but the client walked all of it.
        var now = World.Clock.Now;
        var position = Transform.Parent is { } parent ? parent.TransformPoint(localPosition) : localPosition;
        var check = CheckFor(now);
        var solids = World.Singletons.Get<MapManager>()?.Solids ?? [];
        switch (check.Offer(position, now, solids, out var reason))
        {
            case MovementVerdict.Taken:
                return true;
            case MovementVerdict.Dropped:
                return false;
            default:
                PutBack(check.LastGood, reason ?? "refused", now);
                return false;
        }
    }

    private void PutBack(Vector3 lastGood, string reason, double now)
    {
        Refusals++;
        MovementRefusals.Of(World).Count();
        refusalsSinceLine++;
        // A cheat sends ten a second; one line a second says it.
        if (now - lastRefusalLine >= RefusalLog.Interval)
        {
            World.Log.Warning("SkirmNetworkTransform::CmdClientToServerSync: refused: " + LogText.Line(Name) + ": " + reason + ", put back ("
                + refusalsSinceLine.ToString(CultureInfo.InvariantCulture) + " since the last line)");
            lastRefusalLine = now;
            refusalsSinceLine = 0;
        }
        Teleport(lastGood, Transform.Rotation);
    }

    private MovementCheck CheckFor(double now) => movementCheck ??= new MovementCheck(Limits(), Transform.Position, now);

    /// <summary>The walk's limits, with the body's own steps, slope and centre when it has a character controller.</summary>
    private MovementLimits Limits()
    {
        var limits = new MovementLimits { Gravity = MathF.Abs(World.Physics.Gravity.Y) };
        return GetComponent<CharacterController>() is { } body
            ? limits with { StepOffset = body.StepOffset, SlopeLimit = body.SlopeLimit, BodyCentre = body.Center }
            : limits;
    }

    /// <summary>How long after a teleport an update that no walk explains is dropped rather than refused.</summary>
    private double SettleSeconds() => 2 * ((CommandSender ?? ConnectionToClient)?.RoundTripTime ?? 0) + SettleGrace;
}
