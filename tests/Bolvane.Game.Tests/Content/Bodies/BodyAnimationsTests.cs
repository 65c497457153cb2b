/*
 * Plays the character body's animation sets and checks the outcome: states and clips, arm holds,
 * leg swing, knife events, deaths and dances. Most tests build a BodyRig for one model and weapon
 * set, set animator parameters or call Play, advance frames, then read part rotations or state
 * names. Layer 0 carries the whole-body states and layer 1 the upper-body actions, which run over
 * the legs and return to Empty. Two tests need no rig: one asks BodyMotion for its direction
 * weights, the other samples dance clips directly.
 */
using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Content.Bodies;

public class BodyAnimationsTests
{
    public static TheoryData<string> Sets => [.. BodyRig.SetNames];

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_set_has_every_state_on_its_layer_with_a_clip(string set)
    {
        // The controller is looked at without a rig or any frames, so a failure here points at the
        // set's definition and not at playback. A missing state throws with the set's name and the
        // layer.
        var animations = new BodyAnimations();
        var controller = BodyRig.SetNamed(animations, set);
        Assert.Equal(2, controller.Layers.Count);
        var (lower, upper) = (controller.Layers[0], controller.Layers[1]);
        Assert.False(lower.IkPass);
        Assert.True(upper.IkPass);
        Assert.Equal("Idle", lower.DefaultState);
        Assert.Equal("Empty", upper.DefaultState);
        string[] lowerStates = ["Idle", "Celebrate1", "Celebrate2", "Dance1", "Dance2", "Dance3", "Dance4", "Dance5", "Dance6", "Die1", "Die2", "Die3"];
        string[] upperStates = ["Shoot", "Reload", "KnifeA", "KnifeB", "He"];
        foreach (var name in lowerStates)
            Assert.NotNull(controller.ClipOf(lower.FindState(name) ?? throw new Xunit.Sdk.XunitException($"{set}: no {name} on layer 0")));
        foreach (var name in upperStates)
            Assert.NotNull(controller.ClipOf(upper.FindState(name) ?? throw new Xunit.Sdk.XunitException($"{set}: no {name} on layer 1")));
        // Empty has no clip, so at rest the upper layer has nothing of its own to play.
        Assert.Null(controller.ClipOf(upper.FindState("Empty")!));
        Assert.Equal("rspeed", upper.FindState("Reload")!.SpeedParameter);
    }

    [Fact]
    public void Each_weapon_kind_holds_its_arms_its_own_way()
    {
        // ToList runs each rig once, here. Left lazy, the nested loops below would build and step
        // the rigs again on each pass. The rotations are values, so they outlive the disposed rig.
        var holds = BodyRig.SetNames.Select(set =>
        {
            using var rig = new BodyRig(ModelType.CTA, set);
            rig.Frames(2);
            return (set, right: rig.Part("ArmR").LocalRotation, left: rig.Part("ArmL").LocalRotation);
        }).ToList();
        // The ordinal comparison takes each pair of sets once and never a set with itself. The two
        // arms' differences are added, so one arm held clearly differently is enough.
        foreach (var a in holds)
            foreach (var b in holds.Where(b => string.CompareOrdinal(b.set, a.set) > 0))
                Assert.True(MathUtil.Angle(a.right, b.right) + MathUtil.Angle(a.left, b.left) > 8f, $"{a.set} and {b.set} hold their arms alike");
    }

    [Fact]
    public void The_aim_is_asked_for_on_the_upper_layer_once_a_frame()
    {
        using var rig = new BodyRig(ModelType.TEA, "Rifle");
        var recorder = rig.Add<BodyEventRecorder>();
        rig.Frames(3);
        // One entry for each of the three frames, each for layer 1, the layer with IkPass set.
        Assert.Equal([1, 1, 1], recorder.IkLayers);
    }

    [Theory]
    [InlineData("Rifle", 0f, 1f, 1f)]
    [InlineData("Rifle", 0f, -1f, 1f)]
    [InlineData("Rifle", 1f, 0f, 1f)]
    [InlineData("Rifle", -1f, 0f, 1f)]
    [InlineData("Rifle", -0.7f, -0.7f, 1f)]
    [InlineData("Rifle", 0.7f, 0.7f, 1f)]
    [InlineData("Knife", 0f, 1f, 1f)]
    [InlineData("Handgun", 0.5f, -0.8f, 0.94f)]
    [InlineData("Machinegun", -0.3f, 0.9f, 0.95f)]
    public void Moving_swings_the_legs_the_more_the_faster_and_standing_barely_moves_them(string set, float x, float y, float speed)
    {
        // Returns the widest angle either leg reaches from its unrotated pose in 60 frames. A new
        // rig for each amount keeps one speed's motion out of the next measurement.
        float Swing(float amount)
        {
            using var rig = new BodyRig(ModelType.CTB, set);
            // Direction and speed are scaled together, so amount 0 is standing still and 0.5 is
            // the same heading at half the pace.
            rig.Animator.SetFloat("x", x * amount);
            rig.Animator.SetFloat("y", y * amount);
            rig.Animator.SetFloat("speed", speed * amount);
            var legL = rig.Part("LegL");
            var legR = rig.Part("LegR");
            var most = 0f;
            for (var i = 0; i < 60; i++)
            {
                rig.Frames(1);
                most = MathF.Max(most, MathUtil.Angle(legL.LocalRotation, Quaternion.Identity));
                most = MathF.Max(most, MathUtil.Angle(legR.LocalRotation, Quaternion.Identity));
            }
            // Running is no state of its own: the legs swing while layer 0 stays in Idle, driven
            // by the parameters alone.
            Assert.Equal("Idle", rig.Animator.CurrentStateName(0));
            return most;
        }

        var standing = Swing(0f);
        var half = Swing(0.5f);
        var full = Swing(1f);
        Assert.True(standing < 4f, $"standing swings the legs {standing} degrees");
        // Comparing all three amounts catches legs that merely switch between still and full
        // swing; each half of the speed must add more than 5 degrees.
        Assert.True(half > standing + 5f && full > half + 5f, $"swing at 0, half and full speed: {standing}, {half}, {full}");
        Assert.True(full > 20f, $"a run swings the legs only {full} degrees");
    }

    [Theory]
    [InlineData(0f, 1f, "Run", 1f)]
    [InlineData(0f, -1f, "Back", 1f)]
    [InlineData(1f, 0f, "RunStrafeR", 1f)]
    [InlineData(-0.4f, 0f, "RunStrafeL", 1f)]
    [InlineData(-1f, -1f, "BackStrafeL", 1f)]
    [InlineData(0.5f, -0.5f, "BackStrafeR", 1f)]
    [InlineData(1f, 1f, "Run", 0.5f)]
    [InlineData(1f, 1f, "RunStrafeR", 0.5f)]
    [InlineData(-0.2f, -0.2f * 2.4142f, "Back", 0.5f)]
    [InlineData(0f, 0f, "Run", 1f)]
    public void The_direction_of_movement_shares_itself_between_the_two_nearest_runs(float x, float y, string run, float weight)
    {
        string[] runs = ["Run", "RunStrafeL", "RunStrafeR", "Back", "BackStrafeL", "BackStrafeR"];
        // Only the heading counts, not its length: (-0.4, 0) gives RunStrafeL the full weight. The
        // slope 2.4142 is the tangent of 67.5 degrees, midway between straight back and the
        // back-left diagonal, so Back gets half. With no movement at all Run takes everything.
        Assert.Equal(weight, BodyMotion.DirectionWeight(run, x, y), 3);
        // The six weights must add up to 1 for any heading, or the blended pose would be too weak
        // or too strong.
        Assert.Equal(1f, runs.Sum(r => BodyMotion.DirectionWeight(r, x, y)), 4);
    }

    [Theory]
    [InlineData("Rifle", "KnifeA")]
    [InlineData("Rifle", "KnifeB")]
    [InlineData("Knife", "KnifeA")]
    [InlineData("Knife", "KnifeB")]
    [InlineData("Handgun", "KnifeB")]
    public void A_knife_slash_fires_its_hit_event_once_at_the_strike_and_rests_after(string set, string slash)
    {
        using var rig = new BodyRig(ModelType.TEB, set);
        var recorder = rig.Add<BodyEventRecorder>();
        rig.Frames(2);
        var arm = rig.Part("ArmR");
        // Event times are in world time, so the start is kept to measure both the event and the
        // fastest moment from the same point.
        var start = rig.World.Time;
        var before = arm.Rotation;
        Assert.True(rig.Animator.Play(slash));
        var fastest = (time: 0f, degrees: 0f);
        var last = arm.Rotation;
        for (var i = 0; i < 90; i++)
        {
            rig.Frames(1);
            // The angle turned since the previous frame stands for the arm's speed, as the frames
            // are equally long. The largest one marks the strike.
            var turned = MathUtil.Angle(last, arm.Rotation);
            if (turned > fastest.degrees) fastest = (rig.World.Time - start, turned);
            last = arm.Rotation;
        }
        // The 90 frames cover the whole slash and some rest after it, so a second event in that
        // time would fail here.
        var e = Assert.Single(recorder.Events);
        Assert.Equal("OnKnifeEvent", e.Name);
        // The strike is the arm's fastest moment: the event comes within a few frames of it.
        Assert.InRange(e.Time - start - fastest.time, -0.07f, 0.07f);
        Assert.Equal("Empty", rig.Animator.CurrentStateName(1));
        Assert.True(MathUtil.Angle(before, arm.Rotation) < 1f, "the arm is not back at its hold");

        // A second play must fire the event again, bringing the total to two and showing that it
        // is not spent after the first.
        rig.Animator.Play(slash);
        rig.Seconds(1f);
        Assert.Equal(2, recorder.Events.Count);
    }

    [Theory]
    [InlineData("Rifle", "He", 1f)]
    [InlineData("Handgun", "He", 1f)]
    [InlineData("Rifle", "Shoot", 1f)]
    [InlineData("Machinegun", "Shoot", 1f)]
    [InlineData("Rifle", "Reload", 5f)]
    [InlineData("Handgun", "Reload", 2.7f)]
    [InlineData("Assault", "Reload", 10f)]
    [InlineData("Knife", "KnifeA", 1f)]
    public void An_upper_body_action_plays_over_the_legs_for_its_length_and_returns_to_rest(string set, string state, float rspeed)
    {
        using var rig = new BodyRig(ModelType.CTA, set);
        var controller = BodyRig.SetNamed(rig.Animations, set);
        var upper = controller.Layers[1].FindState(state)!;
        // Only a state with a speed parameter is sped up by rspeed: a 5-second clip at 2.7 would
        // last about 1.85 seconds. The others run for their clip's length.
        var seconds = controller.ClipOf(upper)!.Length / (upper.SpeedParameter is null ? 1f : rspeed);
        rig.Animator.SetFloat("rspeed", rspeed);
        rig.Animator.SetFloat("y", 1f);
        rig.Animator.SetFloat("speed", 1f);
        rig.Frames(1);
        Assert.True(rig.Animator.Play(state));
        // Play switches the state at once, before another frame has run.
        Assert.Equal(state, rig.Animator.CurrentStateName(1));

        var legs = new List<float>();
        var frames = (int)(seconds / BodyRig.Dt);
        // Stopping two frames short keeps the action playing for the checks below, and the four
        // frames after them carry it past its end. That leaves room for rounding in the frame
        // count.
        for (var i = 0; i < frames - 2; i++)
        {
            rig.Frames(1);
            legs.Add(MathUtil.Angle(rig.Part("LegL").LocalRotation, Quaternion.Identity));
        }
        Assert.Equal(state, rig.Animator.CurrentStateName(1));
        Assert.Equal("Idle", rig.Animator.CurrentStateName(0));
        // The legs' angle must range over more than 10 degrees during the action; a frozen leg
        // would give a range near 0 whatever its pose.
        Assert.True(legs.Max() - legs.Min() > 10f, "the legs stopped running under the action");
        rig.Frames(4);
        Assert.Equal("Empty", rig.Animator.CurrentStateName(1));
    }

    [Theory]
    [InlineData("Die1")]
    [InlineData("Die2")]
    [InlineData("Die3")]
    public void A_death_ends_lying_on_the_ground_and_holds_with_the_hit_boxes_where_the_body_lies(string death)
    {
        using var rig = new BodyRig(ModelType.TEA, "Rifle");
        rig.Frames(2);
        var head = rig.Centre("Head");
        var mask = LayerMask.Of(9);
        // First shows that a ray straight down meets the head while the body stands, so that the
        // miss at this spot after the fall means something.
        Assert.True(rig.World.Physics.Raycast(head + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var before, 10f, mask));
        Assert.Equal("Head", before.GameObject!.Name);

        Assert.True(rig.Animator.Play(death));
        // Two seconds are enough for the fall. The head's place is then compared with its place a
        // second later to show that the pose holds.
        rig.Seconds(2f);
        var lying = rig.Centre("Head");
        rig.Seconds(1f);
        Assert.Equal(death, rig.Animator.CurrentStateName(0));
        // Exactly 1 means the clip stopped at its end; a looping one would have moved on.
        Assert.Equal(1f, rig.Animator.NormalizedTime(0));
        Assert.True(Vector3.Distance(lying, rig.Centre("Head")) < 1e-4f, "the body still moves after its fall");

        // Heights are taken in the body's own space, so they do not depend on where the rig stands
        // in the world.
        var local = rig.Body.Transform.InverseTransformPoint(lying);
        Assert.InRange(local.Y, 0.05f, 0.6f);
        // The lowest corner of the hips must lie near ground level, neither floating nor sunk by
        // more than 0.08.
        var lowest = rig.Corners(rig.Part("Hips")).Min(c => rig.Body.Transform.InverseTransformPoint(c).Y);
        Assert.InRange(lowest, -0.08f, 0.1f);

        // Where the head stood nothing is struck any more; the head is struck where it lies.
        Assert.False(rig.World.Physics.Raycast(head + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out _, 0.5f, mask));
        Assert.True(rig.World.Physics.Raycast(lying + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var after, 10f, mask));
        Assert.Equal("Head", after.GameObject!.Name);
    }

    [Theory]
    [InlineData("Celebrate1")]
    [InlineData("Celebrate2")]
    [InlineData("Dance1")]
    [InlineData("Dance2")]
    [InlineData("Dance3")]
    [InlineData("Dance4")]
    [InlineData("Dance5")]
    [InlineData("Dance6")]
    public void A_celebration_plays_through_and_gives_the_body_back_to_standing(string state)
    {
        using var rig = new BodyRig(ModelType.CTB, "Assault");
        rig.Frames(1);
        // The length comes from the Rifle controller while the rig plays Assault, so the
        // celebration clips of these two sets have to stay equally long, to within the 0.1 seconds
        // of margin used below.
        var length = rig.Animations.Rifle.ClipOf(rig.Animations.Rifle.Layers[0].FindState(state)!)!.Length;
        rig.Animator.Play(state);
        // Checks 0.1 seconds before the end and 0.1 seconds after it, so a clip that stops early
        // and one that runs on both fail.
        rig.Seconds(length - 0.1f);
        Assert.Equal(state, rig.Animator.CurrentStateName(0));
        rig.Seconds(0.2f);
        Assert.Equal("Idle", rig.Animator.CurrentStateName(0));
    }

    [Fact]
    public void No_two_dances_move_alike()
    {
        var animations = new BodyAnimations();
        var layer = animations.Rifle.Layers[0];
        string[] parts = ["Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR"];
        var poses = Enumerable.Range(1, 6).ToDictionary(i => $"Dance{i}", i =>
        {
            var clip = animations.Rifle.ClipOf(layer.FindState($"Dance{i}")!)!;
            var samples = new List<Quaternion>();
            var writer = new PoseWriter();
            // Samples every 0.3 seconds, leaving out the first and last half second. Each time
            // adds seven rotations in the order of parts, so entries at the same index in two
            // lists share a time and a part.
            for (var t = 0.5f; t < clip.Length - 0.5f; t += 0.3f)
            {
                // The writer is reused, so without clearing it a part this sample does not write
                // would keep its rotation from the one before.
                writer.Clear();
                clip.Sample(writer, t, new AnimatorParameters());
                // A part the clip leaves alone counts as unrotated instead of being skipped, which
                // keeps the lists aligned.
                foreach (var part in parts)
                    samples.Add(writer.TryGet(part, out var pose) && pose.Rotation is { } r ? r : Quaternion.Identity);
            }
            return samples;
        });
        foreach (var a in poses)
            foreach (var b in poses.Where(b => string.CompareOrdinal(b.Key, a.Key) > 0))
            {
                // Zip stops at the shorter list, so dances of different length are compared over
                // the time they share. The mean covers all seven parts: a difference of 100
                // degrees in one part alone averages about 14.3 and is not enough.
                var mean = a.Value.Zip(b.Value, MathUtil.Angle).Average();
                Assert.True(mean > 15f, $"{a.Key} and {b.Key} differ by only {mean} degrees a part on average");
            }
    }
}
