using System.Numerics;
using Bolvane.Game.Player;

namespace Bolvane.Game.Net;

/// <summary>
/// How far a walking player can honestly get between two of its movement updates, as the server judges
/// them: the body's own limits (speed, steps, slopes, gravity) and the slack that a real link and a loaded
/// machine need on top.
/// </summary>
public sealed record MovementLimits
{
    /// <summary>
    /// The fastest walk, in units per second: the fastest axis speed along a diagonal, which is not
    /// normalised, so a stick at (1, 1) walks √2 times as fast as at (0, 1).
    /// </summary>
    public float TopSpeed { get; init; } =
        MathF.Max(PlayerController.DefaultForwardSpeed, MathF.Max(PlayerController.DefaultBackwardSpeed, PlayerController.DefaultSidestepSpeed)) * MathF.Sqrt(2f);

    /// <summary>
    /// Seconds of top-speed walking the distance budget holds. Updates can come bunched (a stalled machine,
    /// a late one after a lost one); what a late update seems to have walked too fast was walked in the time
    /// an early one left unused, and the budget lends it. One second covers the stall of a loaded machine
    /// (half a second), a round trip and a few lost updates, and lets a cheat gain at most one second's walk.
    /// </summary>
    public float BudgetSeconds { get; init; } = 1f;

    /// <summary>
    /// Units the budget holds beyond <see cref="BudgetSeconds"/>: a push out of another player's body, the
    /// skin the body keeps from walls, rounding.
    /// </summary>
    public float BudgetSlack { get; init; } = 0.5f;

    /// <summary>The tallest ledge the body walks up in one go.</summary>
    public float StepOffset { get; init; } = 0.3f;

    /// <summary>The steepest walkable slope in degrees; a staircase as steep climbs as fast.</summary>
    public float SlopeLimit { get; init; } = 45f;

    /// <summary>Downward acceleration, units per second squared.</summary>
    public float Gravity { get; init; } = 9.81f;

    /// <summary>
    /// Seconds added to a fall's time: the fall may have started up to this much earlier than the update
    /// that last showed the player level, when that update came late or bunched with the next. With a second
    /// a fall of 4.9 units is taken at once, so a player dropping off the tallest cover box is never refused.
    /// </summary>
    public float FallSlack { get; init; } = 1f;

    /// <summary>Units a body may rise or drop beyond the rules: the contact skin and the push out of a touched box.</summary>
    public float VerticalSlack { get; init; } = 0.1f;

    /// <summary>
    /// From the body's position (its feet) to its centre, which must never be inside map geometry; the
    /// capsule's surface may touch a box and sink into it by its skin, its centre stays a radius away.
    /// </summary>
    public Vector3 BodyCentre { get; init; } = Vector3.Zero;

    /// <summary>How deep the body's centre may be in a box before it counts as inside: more than any rounding, less than any wall.</summary>
    public float Skin { get; init; } = 0.1f;

    /// <summary>
    /// After a teleport, an update this near its target shows the client has taken it. An honest client sends
    /// within an interval of taking it and walks this far in three quarters of a second at walking speed: seven
    /// updates, all of them lost, before the walk from the target is out of it. Half the walking budget: an update still on its
    /// way from a place this near (another spawn point taken a moment before) leaves room for the walk back.
    /// </summary>
    public float NearTarget { get; init; } = 3f;

    /// <summary>
    /// Seconds after a teleport in which updates that go on with the walk before it count as sent before
    /// the client knew. The teleport is reliable but waits behind any earlier reliable message lost, resent
    /// about two round trips later each time: behind a link that loses one datagram in ten and holds each up
    /// to a quarter second, it has been seen to take two and a half seconds. A peer silent for five is let go.
    /// </summary>
    public double InFlightSeconds { get; init; } = 5;

    /// <summary>Units of walk and climb a full budget holds.</summary>
    public float DistanceCap => TopSpeed * BudgetSeconds + BudgetSlack;

    /// <summary>Units of rise per unit walked: the grade of the steepest slope.</summary>
    public float ClimbGrade => MathF.Tan(SlopeLimit * MathF.PI / 180f);

    /// <summary>
    /// Units of rise a body has in hand without walking: two steps. A body pressing into a wall tries a step
    /// every frame; with a dropped weapon wedged at its feet it has been seen to rise half a unit so.
    /// </summary>
    public float ClimbCap => 2 * StepOffset + VerticalSlack;
}
