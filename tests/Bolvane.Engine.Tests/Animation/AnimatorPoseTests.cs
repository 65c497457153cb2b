/*
 * Exercises the part rotations and offsets an Animator produces from layers, override sets, blends
 * and look-at. Apart from the blend-phase test, which samples a clip straight into a PoseWriter,
 * each test builds its own AnimationRig, assigns a controller, sets weights, parameters or states,
 * and calls Step; the pose is read only after that. Most clips hold one part at a fixed pitch, so
 * the angle read back tells which clip is playing and at what weight.
 */
using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Tests.Animation;

public class AnimatorPoseTests
{
    /// <summary>
    /// Idle on the lower layer holds the arm at 10 and Shoot above it at 50, so weight 0.5 gives 10
    /// + 0.5 * (50 - 10) = 30.
    /// </summary>
    [Theory]
    [InlineData(1f, 50f)]
    [InlineData(0.5f, 30f)]
    [InlineData(0f, 10f)]
    public void AHigherLayerOverridesThePartsItPosesByItsWeight(float weight, float armPitch)
    {
        using var rig = new AnimationRig();
        rig.Animator.Controller = TestClips.Rifle();
        rig.Animator.SetLayerWeight(1, weight);
        rig.Animator.Play("Shoot");
        // One short frame keeps Shoot inside its 0.2 s; once it ended, the layer would fall back
        // to Empty and the arm would read 10.
        rig.Step(0.05f);
        Assert.Equal(armPitch, AnimationRig.Pitch(rig.ArmL), 2);
        Assert.Equal(5f, AnimationRig.Pitch(rig.Head), 2); // only the lower layer poses the head
    }

    /// <summary>
    /// Swapping between a controller and an override built on it keeps the current states, their
    /// normalized time, the parameters and the layer weights, because both sets have the same
    /// states. Only the clips behind the states change.
    /// </summary>
    [Fact]
    public void AnOverrideSetPlaysTheSameStatesWithItsOwnClips()
    {
        using var rig = new AnimationRig();
        var rifle = TestClips.Rifle();
        // Keys are names of the base set's clips, not of its states: the state Dance4 plays the
        // clip called Dance, so "Dance" is what gets replaced.
        var knife = new AnimatorOverrideController("Knife", rifle)
        {
            ["Dance"] = TestClips.Hold("KnifeDance", 4f, true, "LegL", 25),
            ["Shoot"] = TestClips.Hold("KnifeShoot", 0.4f, false, "ArmL", 35),
        };
        rig.Animator.Controller = rifle;
        rig.Animator.SetFloat("rspeed", 3);
        rig.Animator.SetLayerWeight(1, 0.5f);
        rig.Animator.Play("Dance4");
        rig.Step(0.1f, 6); // 0.3 of the 2-second dance
        Assert.Equal(40f, AnimationRig.Pitch(rig.LegL), 2);

        // Read before any step, so the swap itself must carry the values over.
        rig.Animator.Controller = knife;
        Assert.Equal("Dance4", rig.Animator.CurrentStateName(0));
        Assert.Equal(0.3f, rig.Animator.NormalizedTime(0), 3);
        Assert.Equal(3f, rig.Animator.GetFloat("rspeed"));
        Assert.Equal(0.5f, rig.Animator.GetLayerWeight(1));
        // Normalized time is kept, not seconds: 0.3 carries over, and 0.4 s of the 4-second clip
        // adds 0.1.
        rig.Step(0.2f, 2);
        Assert.Equal(25f, AnimationRig.Pitch(rig.LegL), 2);
        Assert.Equal(0.4f, rig.Animator.NormalizedTime(0), 3); // 0.4 s more of a 4-second clip

        // The replaced shoot lasts 0.4 s: still on at 0.3, back to Empty after.
        rig.Animator.SetLayerWeight(1, 1);
        // The weight is back at 1 so that the arm shows the full pitch of the upper clip.
        rig.Animator.Play("Shoot");
        rig.Step(0.1f, 3);
        Assert.Equal("Shoot", rig.Animator.CurrentStateName(1));
        Assert.Equal(35f, AnimationRig.Pitch(rig.ArmL), 2);
        rig.Step(0.1f, 2);
        Assert.Equal("Empty", rig.Animator.CurrentStateName(1));

        // Unchanged clips are the base's.
        rig.Animator.Play("KnifeA");
        rig.Step(0.1f);
        Assert.Equal(70f, AnimationRig.Pitch(rig.ArmL), 2);

        // The base layer has stayed in Dance4 throughout, so going back to the base set brings
        // back its own 40-degree clip without another Play.
        rig.Animator.Controller = rifle;
        rig.Step(0.1f);
        Assert.Equal(40f, AnimationRig.Pitch(rig.LegL), 2);
    }

    /// <summary>
    /// The new set has neither Die1 nor a second layer, so nothing can be carried over: layer 0
    /// starts at its default, and layer 1 is gone and reads null. Dance4 is there as a state that
    /// must not be picked.
    /// </summary>
    [Fact]
    public void ASetWithoutTheCurrentStateStartsLayersAtTheirDefault()
    {
        using var rig = new AnimationRig();
        var other = new AnimatorController("Other");
        other.AddLayer("Base").AddState("Stand", TestClips.Hold("Stand", 1f, true, "LegL", 15)).AddState("Dance4", null);
        other.Layers[0].DefaultState = "Stand";
        rig.Animator.Controller = TestClips.Rifle();
        rig.Animator.Play("Die1");
        rig.Animator.Play("KnifeA");
        // One frame poses torso and arm from the old set; without it the zero angles checked at
        // the end would prove nothing.
        rig.Step();

        rig.Animator.Controller = other;
        rig.Step();
        Assert.Equal("Stand", rig.Animator.CurrentStateName(0));
        Assert.Equal(1, rig.Animator.LayerCount);
        Assert.Null(rig.Animator.CurrentStateName(1));
        Assert.Equal(15f, AnimationRig.Pitch(rig.LegL), 2);
        Assert.Equal(0f, AnimationRig.Pitch(rig.Torso), 2); // the death pose went with its set
        Assert.Equal(0f, AnimationRig.Pitch(rig.ArmL), 2);
    }

    /// <summary>
    /// The two weights sum to 1, and a part that a child does not pose counts as being at rest for
    /// that child. At speed 0.5 the arm gets half of 60 and the leg half of 20; at 2 the clamp
    /// keeps the run's weight at 1.
    /// </summary>
    [Theory]
    // speed, expected arm pitch: a run pose (60) blended with a stand that leaves the arm at rest
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 30f)]
    [InlineData(1f, 60f)]
    [InlineData(2f, 60f)]
    public void ABlendMixesItsChildrenByTheParameters(float speed, float armPitch)
    {
        using var rig = new AnimationRig();
        var run = TestClips.Hold("Run", 0.8f, true, "ArmL", 60);
        var stand = TestClips.Hold("Stand", 2f, true, "LegL", 20);
        var move = AnimationClip.Blend("Move", 1f, true,
        [
            new BlendChild(stand, p => 1f - Math.Clamp(p.GetFloat("speed"), 0f, 1f)),
            new BlendChild(run, p => Math.Clamp(p.GetFloat("speed"), 0f, 1f)),
        ]);
        var c = new AnimatorController("Move");
        // The only state of the layer is its default, so it runs without a Play call.
        c.AddLayer("Base").AddState("Idle", move);
        rig.Animator.Controller = c;
        rig.Animator.SetFloat("speed", speed);
        rig.Step();
        Assert.Equal(armPitch, AnimationRig.Pitch(rig.ArmL), 2);
        Assert.Equal(20f * (1f - Math.Clamp(speed, 0f, 1f)), AnimationRig.Pitch(rig.LegL), 2);
    }

    /// <summary>
    /// A child is sampled at the blend's fraction, not at its seconds: 0.125 of 0.5 s is 0.25, and
    /// 0.25 of the 2-second swing is 0.5 s. The swing writes its own time into the offset's Z,
    /// which makes that time readable.
    /// </summary>
    [Fact]
    public void ABlendChildPlaysAtTheBlendsPhase()
    {
        var swing = new AnimationClip("Swing", 2f, true, (pose, t, _) => pose.SetOffset("LegL", new Vector3(0, 0, t)));
        var blend = AnimationClip.Blend("Walk", 0.5f, true, [new BlendChild(swing, _ => 1f)]);
        var writer = new PoseWriter();
        blend.Sample(writer, 0.125f, new AnimatorParameters());
        Assert.True(writer.TryGet("LegL", out var leg));
        Assert.Equal(0.5f, leg.Offset!.Value.Z, 5); // a quarter of the way through both
    }

    /// <summary>
    /// The torso turns by angle * weight * body, so 60 * 1 * 0.5 = 30. Clamp 1 limits 135 to 90,
    /// while clamp 0 lets the whole turn through. With head weight 1 the head makes up what the
    /// body leaves, and so faces the target even when the torso has turned only halfway.
    /// </summary>
    [Theory]
    // overall weight, body, head, clamp, angle of the target to the right (degrees), torso turn expected, whether the head then faces the target
    [InlineData(1f, 1f, 0f, 1f, 60f, 60f, false)]
    [InlineData(1f, 0.5f, 0f, 1f, 60f, 30f, false)]
    [InlineData(0.5f, 1f, 0f, 1f, 60f, 30f, false)]
    [InlineData(1f, 1f, 0f, 1f, 135f, 90f, false)] // clamped to a quarter turn
    [InlineData(1f, 1f, 0f, 0f, 135f, 135f, false)]
    [InlineData(1f, 0f, 1f, 0.5f, 60f, 0f, true)]
    [InlineData(1f, 0.5f, 1f, 0.5f, 60f, 30f, true)]
    [InlineData(0f, 1f, 1f, 0f, 60f, 0f, false)]
    public void TheLookAtTurnsTheBodyAndHeadTowardThePoint(float weight, float body, float head, float clamp, float angle, float torsoTurn, bool headFaces)
    {
        using var rig = new AnimationRig();
        var c = new AnimatorController("Aim");
        // The clip poses just the leg, so any turn of torso or head comes from the look-at.
        c.AddLayer("Base").AddState("Idle", TestClips.Hold("Legs", 1f, true, "LegL", 10));
        c.AddLayer("Upper", ikPass: true).AddState("Empty", null);
        // Zero degrees is straight ahead along +Z and positive angles go toward +X. The target is
        // level with the torso, which makes the torso's turn a pure yaw.
        var target = rig.Torso.Position + 10f * new Vector3(MathF.Sin(angle * MathUtil.Deg2Rad), 0, MathF.Cos(angle * MathUtil.Deg2Rad));
        var handler = rig.Add<RecordingHandler>();
        // The look-at has to be set from inside the IK callback, which the handler gets during
        // Step because the upper layer has its IK pass on.
        handler.Aim = a =>
        {
            a.SetLookAtWeight(weight, body, head, 0f, clamp);
            a.SetLookAtPosition(target);
        };
        rig.Animator.Controller = c;

        for (var frame = 0; frame < 4; frame++)
        {
            // The turn is made afresh each frame from the clips' pose: it never adds up.
            rig.Step();
            Assert.Equal(torsoTurn, MathUtil.Angle(rig.Torso.Rotation, Quaternion.Identity), 1);
            // The head sits above the target's height and must also tip down, so its direction is
            // compared rather than its yaw.
            if (headFaces) Assert.True(Vector3.Dot(rig.Head.Forward, Vector3.Normalize(target - rig.Head.Position)) > 0.9999f);
            else Assert.Equal(Quaternion.Identity, rig.Head.LocalRotation);
        }
        // Only the rows with a full, unclamped body turn leave the torso itself facing the target.
        if (torsoTurn == angle) Assert.True(Vector3.Dot(rig.Torso.Forward, Vector3.Normalize(target - rig.Torso.Position)) > 0.9999f);
    }

    /// <summary>
    /// Layers 1 and 2 have the IK pass, so three frames give 1, 2 three times over, in layer order.
    /// Weight 0 does not exempt layer 2, layers without the pass are skipped, and a disabled
    /// handler hears nothing.
    /// </summary>
    [Fact]
    public void IkHandlersAreCalledOncePerFrameForEachIkLayer()
    {
        using var rig = new AnimationRig();
        var c = new AnimatorController("Ik");
        c.AddLayer("Base").AddState("Idle", TestClips.Idle);
        c.AddLayer("Upper", ikPass: true).AddState("Empty", null);
        c.AddLayer("Arms", weight: 0f, ikPass: true).AddState("Empty", null);
        c.AddLayer("Face").AddState("Empty", null);
        var first = rig.Add<RecordingHandler>();
        var second = rig.Add<RecordingHandler>();
        var off = rig.Add<RecordingHandler>();
        off.Enabled = false;
        rig.Animator.Controller = c;
        rig.Step(0.1f, 3);
        Assert.Equal([1, 2, 1, 2, 1, 2], first.IkLayers);
        Assert.Equal([1, 2, 1, 2, 1, 2], second.IkLayers);
        Assert.Empty(off.IkLayers);
    }

    /// <summary>
    /// The IK pass is on but no handler sets an aim during it, so values set before the frame must
    /// not leak in. The target lies a quarter turn to the torso's right, where a leaked turn would
    /// show.
    /// </summary>
    [Fact]
    public void ALookAtSetOutsideTheIkCallbackIsNotApplied()
    {
        using var rig = new AnimationRig();
        rig.Animator.Controller = TestClips.Rifle(upperIk: true);
        rig.Animator.SetLookAtWeight(1f, 1f, 1f);
        rig.Animator.SetLookAtPosition(new Vector3(10, 1, 0));
        rig.Step();
        Assert.Equal(0f, MathUtil.Angle(rig.Torso.Rotation, Quaternion.Identity), 2);
    }
}
