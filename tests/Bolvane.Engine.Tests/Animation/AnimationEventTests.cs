using Bolvane.Engine.Animation;

namespace Bolvane.Engine.Tests.Animation;

public class AnimationEventTests
{
    [Theory]
    // loop, clip length, event time, frame length, frames, events expected
    [InlineData(false, 0.5f, 0.25f, 0.1f, 10, 1)]
    [InlineData(false, 0.5f, 0.25f, 0.125f, 1, 0)] // [0, 0.125)
    [InlineData(false, 0.5f, 0.25f, 0.125f, 2, 0)] // lands on 0.25: not crossed yet
    [InlineData(false, 0.5f, 0.25f, 0.125f, 3, 1)]
    [InlineData(false, 0.5f, 0f, 0.1f, 1, 1)] // at the start: on the first frame
    [InlineData(false, 0.5f, 0.5f, 0.1f, 4, 0)]
    [InlineData(false, 0.5f, 0.5f, 0.1f, 20, 1)] // at the end: once, as it ends
    [InlineData(true, 1f, 0.5f, 0.1f, 30, 3)]
    [InlineData(true, 1f, 0f, 0.125f, 20, 3)] // 0, 1 and 2 seconds of 2.5
    [InlineData(true, 1f, 1f, 0.125f, 20, 2)] // the end of a cycle: at 1 and 2, not at the start
    [InlineData(true, 0.1f, 0.05f, 0.25f, 4, 10)] // several cycles in one frame
    public void AnEventFiresOncePerCrossing(bool loop, float length, float eventTime, float frame, int frames, int expected)
    {
        using var rig = new AnimationRig();
        var clip = TestClips.Hold("Clip", length, loop, "ArmL", 10, new AnimationEvent(eventTime, "Hit"));
        var c = new AnimatorController("Events");
        c.AddLayer("Base").AddState("Rest", null).AddState("Clip", clip);
        var handler = rig.Add<RecordingHandler>();
        rig.Animator.Controller = c;
        rig.Animator.Play("Clip");
        rig.Step(frame, frames);
        Assert.Equal(expected, handler.Events.Count);
    }

    [Fact]
    public void EventsReachEveryHandlerInClipOrderAfterThePose()
    {
        using var rig = new AnimationRig();
        var clip = TestClips.Hold("Slash", 0.5f, false, "ArmL", 70, new AnimationEvent(0.2f, "Second"), new AnimationEvent(0.1f, "First"));
        var c = new AnimatorController("Events");
        c.AddLayer("Base").AddState("Rest", null).AddState("Slash", clip, next: "Rest");
        var first = rig.Add<RecordingHandler>();
        var second = rig.Add<RecordingHandler>();
        var armAtEvent = 0f;
        first.OnEvent = (_, _) => armAtEvent = AnimationRig.Pitch(rig.ArmL);
        rig.Animator.Controller = c;
        rig.Animator.Play("Slash");
        rig.Step(0.25f);
        Assert.Equal(["First", "Second"], first.Events);
        Assert.Equal(["First", "Second"], second.Events);
        Assert.Equal(70f, armAtEvent, 2); // a hit test at the event sees the slashing arm
    }

    [Fact]
    public void ARestartedStateFiresItsEventsAgain()
    {
        using var rig = new AnimationRig();
        var handler = rig.Add<RecordingHandler>();
        rig.Animator.Controller = TestClips.Rifle();
        rig.Animator.Play("KnifeA");
        rig.Step(0.1f, 3);
        Assert.Single(handler.Events);

        // A handler may play from inside the event: the second slash restarts once and strikes a third time.
        handler.OnEvent = (a, _) =>
        {
            if (handler.Events.Count == 2) a.Play("KnifeA");
        };
        rig.Animator.Play("KnifeA");
        rig.Step(0.1f, 12);
        Assert.Equal(3, handler.Events.Count);
        Assert.Equal("Empty", rig.Animator.CurrentStateName(1));
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndOthersStillHearTheEvent()
    {
        using var rig = new AnimationRig();
        var bad = rig.Add<RecordingHandler>();
        var good = rig.Add<RecordingHandler>();
        bad.OnEvent = (_, _) => throw new InvalidOperationException("boom");
        rig.Animator.Controller = TestClips.Rifle();
        rig.Animator.Play("KnifeA");
        rig.Step(0.1f, 3);
        Assert.Single(good.Events);
        Assert.True(rig.Capture.Contains("Animator::OnAnimationEvent: 'OnKnifeEvent' in RecordingHandler on 'Model'"));
    }
}
