/*
 * Checks the rules by which a copy of a player glides between received states, on numbers small
 * enough to work out by hand. The formula tests call static functions of SkirmNetworkTransform
 * with a start, a goal and an explicit time, so they need no world or clock. Three tests need
 * history: they build a player in a TestWorld, then either move it and ask for changes or feed it
 * serialized states through Receive.
 */
using System.Numerics;
using Bolvane.Game.Net;
using Bolvane.Net.Serialization;
using static Bolvane.Game.Net.SkirmNetworkTransform;

namespace Bolvane.Game.Tests.Net;

public class MovementSyncInterpolationTests
{
    private static readonly Quaternion Yaw90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>
    /// Without an earlier state the distance runs from currentX and is divided by interval. With
    /// one, neither counts: the third row goes 5 units in 1.5 - 1 = 0.5 s, though the copy stands
    /// at 9. A zero divisor gives speed 0, not infinity.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 5, 1, 0, 0, 0, 0.1f, 10)]     // first state: from the copy's own position over one interval
    [InlineData(false, 0, 0, 5, 1, 0, 0, 1, 0.1f, 0)]      // the copy already stands there
    [InlineData(true, 1, 0, 1.5, 0, 3, 4, 9, 0.1f, 10)]    // 5 units in half a second
    [InlineData(true, 2, 0, 2, 7, 0, 0, 0, 0.1f, 0)]       // no time between the two
    [InlineData(false, 0, 0, 5, 1, 0, 0, 0, 0f, 0)]        // no interval
    public void TheSpeedIsTheDistanceOverTheTimeBetweenStates(bool hasFrom, double fromTime, float fromX, double toTime, float toX, float toY, float toZ, float currentX, float interval, float expected)
    {
        var from = hasFrom ? Point(fromTime, new Vector3(fromX, 0, 0)) : null;
        var speed = EstimateMovementSpeed(from, Point(toTime, new Vector3(toX, toY, toZ)), new Vector3(currentX, 0, 0), interval);
        Assert.Equal(expected, speed, 1e-4f);
    }

    /// <summary>
    /// The factor is the time since the goal arrived over the gap between the states: at 1.05 that
    /// is 0.05 / 0.1 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.0)]
    [InlineData(1.05, 0.5)]
    [InlineData(1.1, 1.0)]
    [InlineData(1.2, 2.0)]   // the factor itself is not clamped
    public void TheFactorRunsFromZeroWhenAStateArrivesToOneAnIntervalLater(double now, double expected) =>
        Assert.Equal(expected, CurrentInterpolationFactor(Point(0.9, Vector3.Zero), Point(1.0, Vector3.Zero), now), 1e-9);

    [Fact]
    public void WithoutAStartOrWithoutTimeBetweenThemTheFactorIsZero()
    {
        Assert.Equal(0, CurrentInterpolationFactor(null, Point(1, Vector3.Zero), 1.5));
        Assert.Equal(0, CurrentInterpolationFactor(Point(1, Vector3.Zero), Point(1, Vector3.Zero), 1.5));
    }

    /// <summary>
    /// The step is the larger movementSpeed times deltaTime, cut off at the goal: 10 / 60 = 1/6 in
    /// the first row, while 0.9 + 1/6 in the third stops at 1.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 0, 1f / 60, 1f / 6)]   // the faster of the two speeds
    [InlineData(2, 6, 0, 0.1f, 0.6f)]
    [InlineData(10, 5, 0.9f, 1f / 60, 1)]     // never past the goal
    [InlineData(10, 5, 2, 0.05f, 1.5f)]       // from beyond the goal, back toward it
    [InlineData(0, 0, 0.25f, 1f / 60, 0.25f)] // no speed, no movement
    public void PositionMovesStraightTowardTheGoalAtTheEstimatedSpeed(float startSpeed, float goalSpeed, float currentX, float deltaTime, float expectedX)
    {
        var start = Point(0.9, Vector3.Zero) with { movementSpeed = startSpeed };
        var goal = Point(1.0, Vector3.UnitX) with { movementSpeed = goalSpeed };
        var moved = InterpolatePosition(start, goal, new Vector3(currentX, 0, 0), deltaTime);
        Assert.Equal(expectedX, moved.X, 1e-5f);
        Assert.Equal(0, moved.Y);
    }

    /// <summary>
    /// Rotation goes by time instead of speed: the interpolation factor, clamped to 0..1, times 90
    /// degrees. At 1.3 the factor would be 3 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.95, 0)]   // before the goal arrived: held at the start
    [InlineData(1.0, 0)]
    [InlineData(1.05, 45)]
    [InlineData(1.1, 90)]
    [InlineData(1.3, 90)]   // clamped at the goal
    public void RotationTurnsSphericallyByTheClampedFactor(double now, float expectedDegrees)
    {
        var start = Point(0.9, Vector3.Zero);
        var goal = Point(1.0, Vector3.Zero) with { localRotation = Yaw90 };
        var turned = InterpolateRotation(start, goal, Quaternion.Identity, now);
        Assert.Equal(expectedDegrees, AngleBetween(Quaternion.Identity, turned), 1e-2f);
        Assert.Equal(90 - expectedDegrees, AngleBetween(turned, Yaw90), 1e-2f);
    }

    [Fact]
    public void WithoutAStartTheCopyKeepsItsPlacement()
    {
        var goal = Point(1.0, Vector3.UnitX) with { localRotation = Yaw90, movementSpeed = 100 };
        Assert.Equal(new Vector3(3, 0, 0), InterpolatePosition(null, goal, new Vector3(3, 0, 0), 0.1f));
        Assert.Equal(Quaternion.Identity, InterpolateRotation(null, goal, Quaternion.Identity, 1.5));
    }

    /// <summary>
    /// The wait is five times the gap between start and goal, counted from the goal: 1.0 + 5 * 0.1
    /// = 1.5, or 1.0 + 5 * 1 = 6.0. The rows stay off the exact limit, where rounding would decide.
    /// </summary>
    [Theory]
    [InlineData(true, 0.9, true, 1.0, 1.0, false)]
    [InlineData(true, 0.9, true, 1.0, 1.49, false)]
    [InlineData(true, 0.9, true, 1.0, 1.51, true)]   // more than 0.5 s after states 0.1 s apart
    [InlineData(true, 0.0, true, 1.0, 5.9, false)]   // states a second apart wait five seconds
    [InlineData(true, 0.0, true, 1.0, 6.1, true)]
    [InlineData(false, 0, false, 0, 3.0, false)]     // nothing received
    public void ACopyJumpsOnceTheSilenceIsFiveTimesTheLastGap(bool hasStart, double startTime, bool hasGoal, double goalTime, double now, bool expected)
    {
        var start = hasStart ? Point(startTime, Vector3.Zero) : null;
        var goal = hasGoal ? Point(goalTime, Vector3.Zero) : null;
        Assert.Equal(expected, NeedsTeleport(start, goal, now, 0.1f));
    }

    /// <summary>
    /// At 0.02 degrees the cosine of the half angle is about 1.5e-8 below 1, closer than a float
    /// can hold, so the arccosine of a float dot product would give 0. The tolerance is one percent
    /// of the angle.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1)]
    [InlineData(90)]
    [InlineData(179)]
    public void AnglesBetweenRotationsAreExactDownToTheSensitivity(float degrees)
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
        var b = a * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
        Assert.Equal(degrees, AngleBetween(a, b), degrees * 1e-2f);
    }

    /// <summary>
    /// The steps are placements, not increments, in units or, with turn, in degrees. In the first
    /// row 0.006 is under the 0.01 sensitivity, 0.011 passes and becomes the reference, 0.017 is
    /// just 0.006 from that, and 0.022 is 0.011 from it and passes.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0.006f, 0.011f, 0.017f, 0.022f, 0.0225f }, new[] { false, true, false, true, false })]
    [InlineData(false, new[] { 0.003f, 0.006f, 0.009f, 0.012f, 0.015f }, new[] { false, false, false, true, false })]
    [InlineData(true, new[] { 0.005f, 0.011f, 0.015f, 0.022f, 30f }, new[] { false, true, false, true, true })]
    public void SmallChangesAddUpUntilTheyPassTheSensitivity(bool turn, float[] steps, bool[] expected)
    {
        using var test = new TestWorld();
        var (sync, _) = MovementSyncPayloadTests.MakePlayer(test);
        var seen = new List<bool>();
        foreach (var step in steps)
        {
            if (turn) sync.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.PI / 180);
            else sync.Transform.LocalPosition = new Vector3(step, 0, 0);
            var changed = sync.HasEitherMovedRotatedScaled();
            seen.Add(changed);
            // The reference moves on with a report; if it moved at every check, slow drift would
            // never add up.
            if (changed) Assert.Equal((sync.Transform.LocalPosition, sync.Transform.LocalRotation), (sync.lastPosition, sync.lastRotation));
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// With no earlier state the start is made from the copy's own position, stamped 0.1 s back,
    /// which gives both ends the speed 1 / 0.1 = 10.
    /// </summary>
    [Fact]
    public void TheFirstStateStartsFromTheCopysPlacementOneIntervalEarlier()
    {
        using var test = new TestWorld();
        var (sync, _) = MovementSyncPayloadTests.MakePlayer(test);
        test.Frames(60);
        sync.Transform.LocalPosition = new Vector3(2, 0, 0);
        var now = test.World.TimeAsDouble;

        Receive(sync, new Vector3(3, 0, 0));

        Assert.Equal((now - 0.1f, new Vector3(2, 0, 0)), (sync.start!.timeStamp, sync.start.localPosition));
        Assert.Equal((now, new Vector3(3, 0, 0)), (sync.goal!.timeStamp, sync.goal.localPosition));
        Assert.Equal(10, sync.start.movementSpeed, 1e-3f);
        Assert.Equal(10, sync.goal.movementSpeed, 1e-3f);
    }

    /// <summary>
    /// The limit is the last leg plus the new one, 1 + 1 = 2, measured from the old goal at 1. A
    /// copy at -0.9 is 1.9 away and is carried on from; at -1.5 or 3.5 it is 2.5 away.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]   // on the way: carry on from here
    [InlineData(-0.9f, -0.9f)] // behind, but less than both legs together
    [InlineData(-1.5f, 1)]     // fallen far behind: restart from the old goal
    [InlineData(3.5f, 1)]      // overshot beyond both legs
    public void ANewStateStartsFromTheCopyUnlessItFellFartherBehindThanTheLastTwoLegs(float copyX, float expectedStartX)
    {
        using var test = new TestWorld();
        var (sync, _) = MovementSyncPayloadTests.MakePlayer(test);
        test.Frames(60);
        Receive(sync, new Vector3(1, 0, 0));   // start (0, 0, 0), goal (1, 0, 0)
        test.Frames(6);
        sync.Transform.LocalPosition = new Vector3(copyX, 0, 0);

        Receive(sync, new Vector3(2, 0, 0));

        Assert.Equal(expectedStartX, sync.start!.localPosition.X);
        Assert.Equal(2, sync.goal!.localPosition.X);
    }

    private static DataPoint Point(double time, Vector3 position) => new(time, position, Quaternion.Identity, 0);

    /// <summary>
    /// Uses the real wire format but no network, so the state arrives at the world's current time.
    /// </summary>
    private static void Receive(SkirmNetworkTransform sync, Vector3 position)
    {
        var writer = new NetWriter();
        SerializeIntoWriter(writer, position, Quaternion.Identity, Vector3.Zero, Vector2.Zero);
        sync.DeserializeFromReader(new NetReader(writer.ToArray()));
    }
}
