using System.Globalization;
using System.Numerics;
using Bolvane.Game.Core;

namespace Bolvane.Game.Net;

/// <summary>
/// The server's judgement of one client's movement. Every position the client sends (world space) is held
/// against the last one taken from it:
/// <list type="bullet">
/// <item>walking draws on a budget of distance that refills at the top speed, up to about a second's worth,
/// so updates that come bunched or late still pass while a sustained sprint past the top speed does not;</item>
/// <item>rising draws on a budget of climb, two steps' worth, that refills with the distance walked at the
/// steepest walkable grade and with every drop, and a body may always rise back to where it last stood
/// level: no climbing without walking, but a body that bobs by its skin, steps onto a dropped weapon and
/// off it again, or sinks into the floor and is pushed out, stands where it stood;</item>
/// <item>dropping is held to a free fall from where the player was last level;</item>
/// <item>the body's centre is never inside a box of the map, nor passes straight up or down through one.</item>
/// </list>
/// A teleport (a spawn, a put-back) makes its target the last good place. Until the client is seen there,
/// two walks may arrive: the one it goes on with where it was, sent before the teleport reached it, and the
/// one from the target. Updates that go on with the old walk are followed and dropped, for as long as a
/// reliable teleport can take to arrive; an update near the target (and nearer it than the old walk) is
/// judged from it; one that neither explains is dropped for the settle time, then judged from the target.
/// Pure: positions and times in, a verdict out; a refused update changes nothing.
/// </summary>
public sealed class MovementCheck
{
    /// <summary>A drop smaller than this counts as level ground, where a new fall may start.</summary>
    private const float LevelTolerance = 0.01f;

    private double time;
    private float walkBudget;
    private float climbBudget;
    private double fallTime;
    private float fallHeight;
    private double settleUntil;
    private double inFlightUntil;
    // Where the client goes on walking from before it knew of the teleport.
    private MovementCheck? oldWalk;

    /// <param name="position">Where the player is now, as the server placed it.</param>
    /// <param name="now">Seconds on the clock <see cref="Offer"/> is given.</param>
    public MovementCheck(MovementLimits limits, Vector3 position, double now)
    {
        Limits = limits;
        Restart(position, now);
    }

    private MovementCheck(MovementCheck from)
    {
        Limits = from.Limits;
        LastGood = from.LastGood;
        time = from.time;
        walkBudget = from.walkBudget;
        climbBudget = from.climbBudget;
        fallTime = from.fallTime;
        fallHeight = from.fallHeight;
    }

    public MovementLimits Limits { get; }

    /// <summary>Where the player was last taken, or placed by a teleport: where a refused player is put back.</summary>
    public Vector3 LastGood { get; private set; }

    /// <summary>The target of a teleport the client has not been seen to take yet; null once it has.</summary>
    public Vector3? SettleTarget { get; private set; }

    /// <summary>
    /// The server placed the player at <paramref name="target"/>: it becomes the last good place, with full
    /// budgets. Updates that go on with the walk before it are dropped for
    /// <see cref="MovementLimits.InFlightSeconds"/>, others farther from it than
    /// <see cref="MovementLimits.NearTarget"/> for <paramref name="settleSeconds"/>.
    /// </summary>
    public void Teleported(Vector3 target, double now, double settleSeconds)
    {
        var before = new MovementCheck(this);
        Restart(target, now);
        oldWalk = before;
        SettleTarget = target;
        settleUntil = now + settleSeconds;
        inFlightUntil = now + Math.Max(settleSeconds, Limits.InFlightSeconds);
    }

    /// <summary>
    /// Judges the client's position <paramref name="position"/> (its feet, world space) arriving at
    /// <paramref name="now"/>, against the map's <paramref name="solids"/> (world-space boxes). Taken, it
    /// becomes the last good place; refused, <paramref name="reason"/> says why in a few words.
    /// </summary>
    public MovementVerdict Offer(Vector3 position, double now, IReadOnlyList<SolidBox> solids, out string? reason)
    {
        reason = null;
        if (SettleTarget is { } target)
        {
            var off = Vector3.Distance(position, target);
            // The walk before the teleport goes on: dropped, and followed, unless it is the target's walk that
            // the update is nearer.
            // A walk from the target that explains it too is the player's own since the teleport: taken below.
            if (oldWalk is { } old && old.Judge(position, now, solids, out _, out var oldLeft)
                && (off > Limits.NearTarget || Flat(position - old.LastGood).Length() < Flat(position - target).Length())
                && !Judge(position, now, solids, out _, out _))
            {
                if (now < inFlightUntil)
                {
                    old.Take(position, now, oldLeft);
                    return MovementVerdict.Dropped;
                }
                reason = Say($"not at its new place ({off:0.0#} m off after {now - time:0.00} s)");
                return MovementVerdict.Refused;
            }
            if (off > Limits.NearTarget && now < settleUntil) return MovementVerdict.Dropped;
        }
        if (!Judge(position, now, solids, out reason, out var left)) return MovementVerdict.Refused;
        SettleTarget = null;
        oldWalk = null;
        Take(position, now, left);
        return MovementVerdict.Taken;
    }

    /// <summary>Whether the body's centre, for feet at <paramref name="position"/>, is deeper than the skin inside a box.</summary>
    public bool Inside(Vector3 position, IReadOnlyList<SolidBox> solids)
    {
        var centre = position + Limits.BodyCentre;
        return Crosses(solids, centre.X, centre.Z, centre.Y, centre.Y);
    }

    /// <summary>Whether the position can follow the last good one; if so, the walk and climb left after it.</summary>
    private bool Judge(Vector3 position, double now, IReadOnlyList<SolidBox> solids, out string? reason, out (float Walk, float Climb) left)
    {
        var elapsed = (float)Math.Max(0, now - time);
        var walked = Flat(position - LastGood).Length();
        var walk = MathF.Min(Limits.DistanceCap, walkBudget + Limits.TopSpeed * elapsed);
        var rise = position.Y - LastGood.Y;
        // What it fell since it last stood level it may rise again: a body that sank into the floor (the map
        // late to arrive under it, a stalled frame) is pushed back out.
        var climb = climbBudget + walked * Limits.ClimbGrade + MathF.Max(0, fallHeight - LastGood.Y);
        var falling = (float)(now - fallTime) + Limits.FallSlack;
        var fallReach = 0.5f * Limits.Gravity * falling * falling + Limits.VerticalSlack;

        reason = null;
        if (walked > walk) reason = Say($"too fast ({walked:0.0#} m in {elapsed:0.00} s)");
        else if (rise > climb) reason = Say($"too high ({rise:0.0#} m up in {elapsed:0.00} s)");
        else if (fallHeight - position.Y > fallReach) reason = Say($"falling too fast ({-rise:0.0#} m down in {elapsed:0.00} s)");
        else if (Inside(position, solids)) reason = "inside the map";
        else if (Through(LastGood, position, solids)) reason = "through the map";
        left = (MathF.Min(Limits.DistanceCap, walk - walked), MathF.Min(Limits.ClimbCap, climb - rise));
        return reason is null;
    }

    private void Take(Vector3 position, double now, (float Walk, float Climb) left)
    {
        (walkBudget, climbBudget) = left;
        if (position.Y - LastGood.Y >= -LevelTolerance)
        {
            fallTime = now;
            fallHeight = position.Y;
        }
        LastGood = position;
        time = now;
    }

    private void Restart(Vector3 position, double now)
    {
        LastGood = position;
        time = now;
        walkBudget = Limits.DistanceCap;
        climbBudget = Limits.ClimbCap;
        fallTime = now;
        fallHeight = position.Y;
        SettleTarget = null;
        oldWalk = null;
    }

    /// <summary>
    /// Whether the body's centre went through a box on its way: a body climbs before it crosses to a step and
    /// crosses before it drops off an edge, so the rise is judged where it started and the drop where it
    /// ended. The sideways part is not: a chord between two updates may cut a corner that the walk went round.
    /// </summary>
    private bool Through(Vector3 from, Vector3 to, IReadOnlyList<SolidBox> solids)
    {
        var centre = Limits.BodyCentre;
        var (low, high) = (MathF.Min(from.Y, to.Y) + centre.Y, MathF.Max(from.Y, to.Y) + centre.Y);
        var at = (to.Y > from.Y ? from : to) + centre;
        return Crosses(solids, at.X, at.Z, low, high);
    }

    /// <summary>Whether the upright segment at (x, z) from <paramref name="low"/> to <paramref name="high"/> enters a box shrunk by the skin.</summary>
    private bool Crosses(IReadOnlyList<SolidBox> solids, float x, float z, float low, float high)
    {
        var skin = Limits.Skin;
        foreach (var (min, max) in solids)
        {
            if (x <= min.X + skin || x >= max.X - skin || z <= min.Z + skin || z >= max.Z - skin) continue;
            if (high > min.Y + skin && low < max.Y - skin) return true;
        }
        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
