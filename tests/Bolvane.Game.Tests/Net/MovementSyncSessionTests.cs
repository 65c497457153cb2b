/*
 * Runs whole sessions of a server and clients in one process and checks what movement looks like
 * at the far end: how often an owner sends, how a copy glides or jumps, who may move a player, and
 * how a teleport outlives older moves. Each test starts a cluster with MovementSyncGame, changes a
 * player on one peer, steps frames and reads the copies on the others. Tests that need a state to
 * arrive at an exact frame bypass the network with Arrive. Frame counts carry the timing: the send
 * interval is 0.1 s, which is six frames at the usual 1/60 s and 6.4 at 1/64 s.
 */
using System.Numerics;
using Bolvane.Game.Net;
using Bolvane.Net.Serialization;
using static Bolvane.Game.Tests.Net.MovementSyncGame;

namespace Bolvane.Game.Tests.Net;

public class MovementSyncSessionTests
{
    /// <summary>
    /// Sixty frames are one second and so hold ten send checks. A check compares the placement with
    /// the last one sent: at 0.001 a frame it finds 0.006, under the 0.01 sensitivity, then 0.012,
    /// and sends, which makes five. The aim travels with a movement update but does not cause one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, 0)]       // standing still
    [InlineData(0f, 0f, true, 0)]        // only the aim changes
    [InlineData(0.001f, 0f, false, 5)]   // 0.006 an interval: the drift passes 0.01 every second check
    [InlineData(0.01f, 0f, false, 10)]   // moving every frame, sent once an interval
    [InlineData(0f, 0.001f, false, 5)]   // turning 0.006 degrees an interval
    [InlineData(0f, 0.01f, false, 10)]
    public void TheOwnerSendsAtMostOnceAnIntervalAndOnlyWhenItMovedOrTurned(float stepPerFrame, float degreesPerFrame, bool changeAim, int expectedSends)
    {
        using var cluster = Start(clients: 1);
        var (host, a) = (cluster.Server!, cluster.Clients[0]);
        var own = Own(a);
        var onHost = Target(Copy(host, own.NetId));
        // Without this the first check could fall anywhere within an interval, and the count could
        // differ by one.
        AlignToSendCheck(cluster, a);
        // Updates received while spawning and aligning are left out of the count.
        var before = onHost.Moves.Count;

        for (var frame = 1; frame <= 60; frame++)
        {
            own.Transform.LocalPosition += new Vector3(stepPerFrame, 0, 0);
            own.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * degreesPerFrame * MathF.PI / 180);
            if (changeAim) Target(own).AimPoint = new Vector3(frame, 0, 0);
            cluster.Step();
        }
        // Lets the last update arrive; three frames are fewer than the six between checks, so no
        // further send falls into the count.
        cluster.Step(3);

        Assert.Equal(expectedSends, onHost.Moves.Count - before);
    }

    /// <summary>
    /// Both changes are too small to count as movement, yet the comparison at the end is exact. The
    /// owner must therefore send its resting placement once more, or each copy would stay 0.004
    /// units or 0.005 degrees off for good.
    /// </summary>
    [Theory]
    [InlineData(0.004f, 0f)]   // a step below the position's sensitivity
    [InlineData(0f, 0.005f)]   // a turn below the rotation's, in degrees
    public void AnOwnerComingToRestAHairOffItsLastSentPlacementIsSeenExactlyThereEverywhere(float step, float degrees)
    {
        using var cluster = Start(clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var own = Own(a);
        own.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Half a second, enough for (1, 0, 0) to be sent and become the placement the small change
        // is measured from.
        cluster.Step(30);
        own.Transform.LocalPosition += new Vector3(step, 0, 0);
        own.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
        cluster.Step(60);

        Assert.All(new[] { Copy(host, own.NetId), Copy(b, own.NetId) }, c =>
        {
            Assert.Equal(own.Transform.LocalPosition, c.Transform.LocalPosition);
            Assert.Equal(own.Transform.LocalRotation, c.Transform.LocalRotation);
        });
    }

    /// <summary>
    /// Life of zero or less counts as dead. The position is still sent, and the update that carries
    /// it has zeros for aim and input.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    public void ADeadOwnerSendsZeroAimAndInputWithItsMovement(int life, bool sendsAim)
    {
        using var cluster = Start(clients: 1);
        var (host, a) = (cluster.Server!, cluster.Clients[0]);
        var own = Own(a);
        (Target(own).Life, Target(own).AimPoint, Target(own).MoveInput) = (life, new Vector3(5, 6, 7), new Vector2(1, -1));
        var onHost = Target(Copy(host, own.NetId));
        // A value the owner never sends, so a zero aim afterwards must have come with the update
        // and is not just the default.
        onHost.AimPoint = new Vector3(9, 9, 9);

        own.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.True(cluster.StepUntil(() => onHost.Moves.Count > 0, maxFrames: 20));

        Assert.Equal(sendsAim ? new Vector3(5, 6, 7) : Vector3.Zero, onHost.AimPoint);
        Assert.Equal(sendsAim ? new Vector2(1, -1) : Vector2.Zero, Assert.Single(onHost.Moves).Move);
    }

    // Frames of 1/64 s against a 0.1 s interval: the host's player jumps one unit and a quarter turn. Its
    // copy starts from where it stands, as if the state were one interval old: at 10 units a second it
    // covers 0.15625 a frame, and turns 14.0625 degrees a frame from the frame the state arrived.
    private static readonly (float X, float Degrees)[] FirstStateGlide =
    [
        (0.15625f, 0), (0.3125f, 14.0625f), (0.46875f, 28.125f), (0.625f, 42.1875f),
        (0.78125f, 56.25f), (0.9375f, 70.3125f), (1, 84.375f), (1, 90), (1, 90),
    ];

    /// <summary>
    /// The start is stamped one interval before the arrival, so the gap is 0.1 s and the silence
    /// allowed is five times that. Position moves by speed and has its first step in the arrival
    /// frame; rotation goes by time since arrival and is still at 0 there, which is why the
    /// expected degrees trail by a frame.
    /// </summary>
    [Fact]
    public void AFirstStateIsSmoothedOverOneIntervalAndACopyJumpsAfterHalfASecondWithoutStates()
    {
        using var cluster = Start(clients: 1, frameTime: 1f / 64);
        var (host, a) = (cluster.Server!, cluster.Clients[0]);
        var moving = Own(host);
        var copy = Copy(a, moving.NetId);
        // The spawn's full state was the copy's first; with nothing after it the copy lets go of it.
        Assert.True(cluster.StepUntil(() => copy.goal is null, maxFrames: 64));

        moving.ApplyPositionRotationScale(new Vector3(1, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.True(cluster.StepUntil(() => copy.goal is not null, maxFrames: 10));
        var arrived = copy.goal!.timeStamp;
        var glide = new List<(float X, float Degrees)>();
        for (var frame = 0; frame < FirstStateGlide.Length; frame++)
        {
            // Recorded before stepping, so the first entry is the arrival frame itself.
            glide.Add((copy.Transform.LocalPosition.X, SkirmNetworkTransform.AngleBetween(Quaternion.Identity, copy.Transform.LocalRotation)));
            cluster.Step();
        }
        for (var i = 0; i < glide.Count; i++)
        {
            Assert.Equal(FirstStateGlide[i].X, glide[i].X, 1e-4f);
            Assert.Equal(FirstStateGlide[i].Degrees, glide[i].Degrees, 1e-2f);
        }

        // Knocked far off, the copy glides back at the same speed until the silence passes 0.5 s, then jumps.
        cluster.Step(20 - FirstStateGlide.Length);
        // Twenty frames have passed since the arrival, and the twelve below make 32 / 64 = 0.5 s.
        // At 0.15625 a frame the copy covers 1.875 of the way back, from -50 to -48.125. Distance
        // alone causes no jump.
        copy.Transform.LocalPosition = new Vector3(-50, 0, 0);
        cluster.Step(12);
        Assert.Equal(0.5, a.World.TimeAsDouble - arrived, 1e-9);
        Assert.Equal(-48.125f, copy.Transform.LocalPosition.X, 1e-3f);
        Assert.NotNull(copy.goal);
        // The silence has to be longer than 0.5 s, so exactly 0.5 still glides and this one frame
        // more makes the copy jump. The jump also clears start and goal, so the old states cannot
        // shape the next glide.
        cluster.Step();
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
        Assert.Null(copy.start);
        Assert.Null(copy.goal);

        // The next state is a first one again: it starts from the copy, one interval back.
        moving.Transform.LocalPosition = new Vector3(2, 0, 0);
        Assert.True(cluster.StepUntil(() => copy.goal is not null, maxFrames: 10));
        Assert.Equal(new Vector3(1, 0, 0), copy.start!.localPosition);
        Assert.Equal(copy.goal!.timeStamp - 0.1f, copy.start.timeStamp, 1e-9);
    }

    /// <summary>
    /// Taken at face value, one unit in one frame of 1/64 s would be 64 units a second, a jump in a
    /// single frame, and two states in the same frame would have no time between them and so no
    /// speed.
    /// </summary>
    [Theory]
    // frames between the second and the third state: none (both in one frame), one, and a normal interval
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void StatesThatArriveBunchedAreGlidedThroughNotJumpedTo(int gapFrames)
    {
        using var cluster = Start(clients: 1, frameTime: 1f / 64);
        var (host, a) = (cluster.Server!, cluster.Clients[0]);
        var copy = Copy(a, Own(host).NetId);
        // Waits for the spawn's state to be let go, so that the first Arrive below starts from a
        // clean copy.
        Assert.True(cluster.StepUntil(() => copy.goal is null, maxFrames: 64));

        Arrive(copy, new Vector3(1, 0, 0));
        cluster.Step(6);
        Arrive(copy, new Vector3(2, 0, 0));
        cluster.Step(gapFrames);
        Arrive(copy, new Vector3(3, 0, 0));

        // Read right after the third arrival, before stepping can change or clear them.
        var (startTime, goalTime) = (copy.start!.timeStamp, copy.goal!.timeStamp);
        var path = new List<float> { copy.Transform.LocalPosition.X };
        // Thirty frames are 0.47 s, short of the half second of silence that makes a copy jump, so
        // the copy must reach 3 by gliding.
        for (var frame = 0; frame < 30; frame++)
        {
            cluster.Step();
            path.Add(copy.Transform.LocalPosition.X);
        }
        // A glide at about ten units a second covers a sixth of a unit a frame; a jump covers the rest at once.
        var steps = path.Zip(path.Skip(1), (p, q) => q - p).ToList();
        // The bound is a little over twice the 0.15625 a frame of ten units a second, which leaves
        // room for a copy that has two legs to catch up.
        Assert.True(steps.Max() < 0.35f, "the copy jumped: " + string.Join(" ", path.Select(x => x.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.All(steps, d => Assert.True(d >= 0));
        Assert.Equal(3, path[^1], 1e-4f);
        // Each state is glided over for one interval at least, however closely it followed the one before.
        Assert.True(goalTime - startTime >= 0.1 - 1e-6, $"start at {startTime}, goal at {goalTime}");
    }

    /// <summary>
    /// The owner walks for 60 frames and then stands for 60, so the copies have time to catch up
    /// fully. Position is smoothed between updates, whereas aim and input take the received value
    /// at once.
    /// </summary>
    [Fact]
    public void TheOwnersMovementReachesTheOtherClientSmoothlyWithAimAndInputHandedOverAtOnce()
    {
        using var cluster = Start(clients: 2);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var own = Own(a);
        var copy = Copy(b, own.NetId);
        var copyTarget = Target(copy);
        var aimsSent = new HashSet<Vector3>();
        var steps = new List<float>();
        var aimChanges = 0;
        var aimChangesWithoutNewState = 0;
        Target(own).MoveInput = new Vector2(0, 1);
        // Moves from before this point may carry the input from before it was set, so the last
        // check skips them.
        var movesBefore = copyTarget.Moves.Count;

        for (var frame = 1; frame <= 120; frame++)
        {
            if (frame <= 60)
            {
                own.Transform.LocalPosition += new Vector3(2f / 60, 0, 0);
                Target(own).AimPoint = new Vector3(frame, 1, 2);
                aimsSent.Add(Target(own).AimPoint);
            }
            // Taken before the step, to tell whether an aim change came in the same frame as a new
            // goal.
            var (x, aim, goal) = (copy.Transform.LocalPosition.X, copyTarget.AimPoint, copy.goal);
            cluster.Step();
            steps.Add(copy.Transform.LocalPosition.X - x);
            if (copyTarget.AimPoint == aim) continue;
            aimChanges++;
            if (copy.goal == goal) aimChangesWithoutNewState++;
            // An aim blended between two updates, such as 6.5, would not be among those sent.
            Assert.Contains(copyTarget.AimPoint, aimsSent);
        }

        Assert.Equal(own.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(own.Transform.LocalPosition, Copy(host, own.NetId).Transform.LocalPosition);
        // Three frames of walking, 0.1 units, is the most a copy may move in one frame, and it may
        // not go back.
        Assert.All(steps, step => Assert.InRange(step, 0, 3 * 2f / 60));
        // Ten updates a second that were jumped to would move the copy in about ten frames; a
        // glide fills nearly the whole walk.
        Assert.True(steps.Count(step => step > 0) >= 50, $"the copy moved in only {steps.Count(step => step > 0)} frames");
        Assert.InRange(aimChanges, 8, 11);   // one a send check, and a second has at most eleven
        Assert.Equal(0, aimChangesWithoutNewState);
        Assert.All(copyTarget.Moves.Skip(movesBefore), m => Assert.Equal(new Vector2(0, 1), m.Move));
    }

    /// <summary>
    /// The owner's own player is ahead of anything the server can send back, so taking in an echo
    /// would pull it to an older place. The relay leaves the owner out, and a state that arrives
    /// all the same must change neither placement, aim, input nor goal.
    /// </summary>
    [Fact]
    public void AnOwnerIsNotSentItsOwnMovementAndAnEchoOfItChangesNothingOfItsPlayer()
    {
        using var cluster = Start(clients: 2);
        var (a, b) = (cluster.Clients[0], cluster.Clients[1]);
        var own = Own(a);
        var copy = Target(Copy(b, own.NetId));
        Target(own).AimPoint = new Vector3(3, 3, 3);
        var movesBefore = copy.Moves.Count;
        var (ownMovesBefore, ownGoal) = (Target(own).Moves.Count, own.goal);

        for (var i = 1; i <= 5; i++)
        {
            own.Transform.LocalPosition = new Vector3(i, 0, 0);
            var count = i;
            // Waiting for each move to reach the other client gives five separate relays, five
            // chances for an echo to show.
            Assert.True(cluster.StepUntil(() => copy.Moves.Count >= movesBefore + count, maxFrames: 30));
        }

        Assert.Equal(ownMovesBefore, Target(own).Moves.Count);
        Assert.Same(ownGoal, own.goal);
        // One that comes anyway (a spawn's full state) is dropped whole.
        Arrive(own, new Vector3(-7, 0, 0), aim: new Vector3(9, 9, 9));
        Assert.Equal((new Vector3(5, 0, 0), new Vector3(3, 3, 3)), (own.Transform.LocalPosition, Target(own).AimPoint));
        Assert.Same(ownGoal, own.goal);
        Assert.Equal(ownMovesBefore, Target(own).Moves.Count);
    }

    /// <summary>
    /// A command counts when it comes from the owner, client authority is on and the payload is
    /// whole. Each later row breaks one of these and names the text the server logs for it.
    /// </summary>
    [Theory]
    [InlineData(true, true, 52, null)]
    [InlineData(true, false, 52, "CmdClientToServerSync on 'MovingPlayer'")]
    [InlineData(false, true, 52, "SkirmNetworkTransform::CmdClientToServerSync")]
    [InlineData(true, true, 51, "malformed message dropped: a movement update is 51 bytes")]
    public void OnlyTheOwnersMovementCommandsCountAndOnlyWithClientAuthority(bool clientAuthority, bool fromOwner, int length, string? refusalLogged)
    {
        using var cluster = Start(clients: 2, clientAuthority);
        var (host, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var id = Own(a).NetId;
        var onHost = Copy(host, id);
        var writer = new NetWriter();
        SkirmNetworkTransform.SerializeIntoWriter(writer, new Vector3(4, 0, 0), Quaternion.Identity, new Vector3(7, 8, 9), new Vector2(1, 0));

        (fromOwner ? Own(a) : Copy(b, id)).CmdClientToServerSync(writer.ToArray()[..length]);
        // The command was called directly and no transform was moved, so the copies can reach (4,
        // 0, 0) through this payload alone. A second is enough to relay it and finish the glide.
        cluster.Step(60);

        var expected = refusalLogged is null ? new Vector3(4, 0, 0) : Vector3.Zero;
        Assert.Equal(expected, onHost.Transform.LocalPosition);
        // The other client is checked too, because a refused command must not be relayed either.
        Assert.Equal(expected, Copy(b, id).Transform.LocalPosition);
        Assert.Equal(refusalLogged is null ? new Vector3(7, 8, 9) : Vector3.Zero, Target(onHost).AimPoint);
        if (refusalLogged is not null) Assert.True(host.Log.Contains(refusalLogged));
    }

    /// <summary>
    /// The direction is reversed: the server's change goes out to the owner, whose copy glides like
    /// any other.
    /// </summary>
    [Fact]
    public void WithoutClientAuthorityTheServerMovesTheOwnersCopyAndTheOwnerSendsNothing()
    {
        using var cluster = Start(clients: 1, clientAuthority: false);
        var (host, a) = (cluster.Server!, cluster.Clients[0]);
        var own = Own(a);
        var onHost = Copy(host, own.NetId);

        onHost.Transform.LocalPosition = new Vector3(0, 0, 3);
        cluster.Step(60);

        Assert.Equal(new Vector3(0, 0, 3), own.Transform.LocalPosition);
        Assert.Empty(Target(onHost).Moves);
        // A refused command would be logged, as the test above shows, so the missing entry means
        // the owner did not even try to send.
        Assert.False(host.Log.Contains("CmdClientToServerSync"));
    }

    /// <summary>
    /// With no client on the server nobody watches its copy, so it takes the received place in the
    /// same frame. Gliding would still be under way when the goal first shows.
    /// </summary>
    [Fact]
    public void AServerWithoutAClientOfItsOwnPlacesItsCopyAsItArrivesAndStillRelaysIt()
    {
        using var cluster = Start(clients: 2, withHost: false);
        var (server, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var own = Own(a);
        var onServer = Copy(server, own.NetId);

        own.Transform.LocalPosition = new Vector3(3, 0, 0);
        Assert.True(cluster.StepUntil(() => onServer.goal is not null, maxFrames: 20));

        Assert.Equal(new Vector3(3, 0, 0), onServer.Transform.LocalPosition);
        Assert.True(cluster.StepUntil(() => Copy(b, own.NetId).Transform.LocalPosition == new Vector3(3, 0, 0), maxFrames: 60));
    }
    [Fact]
    public void AServersTeleportPlacesTheOwnersOwnCopyTooAndOutlivesAMoveOfTheOldPlaceCrossingIt()
    {
        using var cluster = Start(clients: 2, withHost: false);
        var (server, a, b) = (cluster.Server!, cluster.Clients[0], cluster.Clients[1]);
        var own = Own(a);
        var onServer = Copy(server, own.NetId);
        var old = new Vector3(3, 0, 0);
        own.Transform.LocalPosition = old;
        // The server has to take the old place first, so that the teleport has something to
        // replace and the late move repeats a place already accepted.
        Assert.True(cluster.StepUntil(() => onServer.Transform.LocalPosition == old, maxFrames: 20));

        var spawn = new Vector3(-15, 0, 2);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        onServer.Teleport(spawn, facing);
        // A move the owner sent from the old place before the teleport reached it.
        var writer = new NetWriter();
        SkirmNetworkTransform.SerializeIntoWriter(writer, old, Quaternion.Identity, Vector3.Zero, Vector2.Zero);
        // Sent before any frame is stepped, so the owner has not yet heard of the teleport and the
        // two messages cross. If the server took this move, it would undo the teleport and relay
        // the old place to the others.
        own.CmdClientToServerSync(writer.ToArray());
        cluster.Step(60);

        foreach (var copy in new[] { own, onServer, Copy(b, own.NetId) })
        {
            Assert.Equal(spawn, copy.Transform.LocalPosition);
            Assert.True(SkirmNetworkTransform.AngleBetween(facing, copy.Transform.LocalRotation) < 1e-3f);
        }

        // The owner walks on from the spawn point.
        own.Transform.LocalPosition = spawn + new Vector3(0.5f, 0, 0);
        // Refusing old moves must end once the owner has taken the teleport; otherwise it could
        // not move again.
        Assert.True(cluster.StepUntil(() => onServer.Transform.LocalPosition == spawn + new Vector3(0.5f, 0, 0), maxFrames: 20));
    }

    /// <summary>
    /// Hands the copy a state with no network between, so the test picks the exact frame of
    /// arrival. The rotation is identity and the input zero; the aim is zero unless given.
    /// </summary>
    private static void Arrive(SkirmNetworkTransform copy, Vector3 position, Vector3 aim = default)
    {
        var writer = new NetWriter();
        SkirmNetworkTransform.SerializeIntoWriter(writer, position, Quaternion.Identity, aim, Vector2.Zero);
        copy.DeserializeFromReader(new NetReader(writer.ToArray()));
    }
}
