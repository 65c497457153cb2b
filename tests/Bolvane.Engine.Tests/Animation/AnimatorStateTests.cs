/*
 * Checks which state each layer is in, how far through it is, and what changes that: Play, the end
 * of a clip, a speed parameter, or switching the animator off and on. All tests but the parameter
 * one load TestClips.Rifle, where layer 0 starts in Idle and layer 1 in Empty. Play changes the
 * current state at once, while time, events and poses move only with rig.Step.
 */
namespace Bolvane.Engine.Tests.Animation;

public class AnimatorStateTests
{
    /// <summary>
    /// Each row names the layer that should take the state and what the other layer should still be
    /// in. Idle exists on both layers, and the search stops at layer 0.
    /// </summary>
    [Theory]
    [InlineData("Dance4", 0, 1, "Empty")]
    [InlineData("KnifeA", 1, 0, "Idle")]
    [InlineData("Reload", 1, 0, "Idle")]
    [InlineData("Idle", 0, 1, "Empty")] // on both layers: the lower one plays it
    public void PlayFindsTheStateInAnyLayerAndLeavesTheOthers(string state, int layer, int otherLayer, string otherState)
    {
        using var rig = new AnimationRig();
        rig.Animator.Controller = TestClips.Rifle();
        rig.Step();
        if (state == "Idle") rig.Animator.Play("Dance4"); // so that playing Idle shows
        Assert.True(rig.Animator.Play(state));
        rig.Step();
        Assert.Equal(state, rig.Animator.CurrentStateName(layer));
        Assert.True(rig.Animator.IsInState(layer, state));
        Assert.Equal(otherState, rig.Animator.CurrentStateName(otherLayer));
    }

    /// <summary>
    /// Neither state would leave by itself: Die1 holds its end, and Reload stands still because
    /// rspeed is unset. Finding Idle and Empty afterwards therefore proves the restart.
    /// </summary>
    [Fact]
    public void AnAnimatorSwitchedOffAndOnAgainStartsOverFromItsDefaultStates()
    {
        using var rig = new AnimationRig();
        rig.Animator.Controller = TestClips.Rifle();
        rig.Animator.Play("Die1");
        rig.Animator.Play("Reload");
        rig.Step(0.05f, 10);

        rig.Animator.GameObject.SetActive(false);
        rig.Step();
        rig.Animator.GameObject.SetActive(true);
        rig.Step();

        Assert.Equal(("Idle", "Empty"), (rig.Animator.CurrentStateName(0), rig.Animator.CurrentStateName(1)));
    }

    /// <summary>
    /// A failed Play returns false and leaves both layers alone.
    /// </summary>
    [Fact]
    public void AnUnknownStateChangesNothingAndIsLogged()
    {
        using var rig = new AnimationRig();
        rig.Animator.Controller = TestClips.Rifle();
        rig.Animator.Play("KnifeA");
        Assert.False(rig.Animator.Play("Die4"));
        // Dance4 exists, but on layer 0; naming a layer limits the search to it.
        Assert.False(rig.Animator.Play("Dance4", 1));
        Assert.Equal("Idle", rig.Animator.CurrentStateName(0));
        Assert.Equal("KnifeA", rig.Animator.CurrentStateName(1));
        Assert.True(rig.Capture.Contains("Animator::Play: 'Model' has no state 'Die4'"));
        // A layer index past the last one reads null instead of throwing.
        Assert.Null(rig.Animator.CurrentStateName(2));
    }

    /// <summary>
    /// Normalized time is seconds * speed / length: Reload at speed 2 for 0.4 s of its 1 s gives
    /// 0.8, and Dance4 gives 5 / 2 = 2.5. A state without a clip, such as Empty, reads 0.
    /// </summary>
    [Theory]
    // state, rspeed, seconds played, state then, normalized time then
    [InlineData("Shoot", 0f, 0.1f, "Shoot", 0.5f)]
    [InlineData("Shoot", 0f, 0.3f, "Empty", 0f)]
    [InlineData("KnifeA", 0f, 0.6f, "Empty", 0f)]
    [InlineData("Reload", 2f, 0.4f, "Reload", 0.8f)]
    [InlineData("Reload", 2f, 0.6f, "Empty", 0f)]
    [InlineData("Reload", 0.5f, 1.6f, "Reload", 0.8f)]
    [InlineData("Reload", 0f, 5f, "Reload", 0f)] // an unset speed parameter reads 0: the state stands still
    [InlineData("Die1", 0f, 5f, "Die1", 1f)] // no next state: holds its end
    [InlineData("Dance4", 0f, 5f, "Dance4", 2.5f)] // looping: whole cycles count
    public void StatesRunAtTheirSpeedAndEndIntoTheirNextState(string state, float rspeed, float seconds, string expected, float normalized)
    {
        using var rig = new AnimationRig();
        rig.Animator.Controller = TestClips.Rifle();
        // Rows with 0 leave the parameter unset, so that the standing Reload tests the unset value
        // and not a stored zero.
        if (rspeed > 0) rig.Animator.SetFloat("rspeed", rspeed);
        rig.Animator.Play(state);
        // Rounded, because a float quotient just under a whole number would lose a frame when
        // cast.
        rig.Step(0.05f, (int)MathF.Round(seconds / 0.05f));
        var layer = state is "Die1" or "Dance4" ? 0 : 1;
        Assert.Equal(expected, rig.Animator.CurrentStateName(layer));
        Assert.Equal(normalized, rig.Animator.NormalizedTime(layer), 3);
    }

    /// <summary>
    /// Without the restart the last reading would be 0.7. The speed is set after Play and still
    /// counts, since it is read as time advances.
    /// </summary>
    [Fact]
    public void PlayRestartsAStateThatIsPlaying()
    {
        using var rig = new AnimationRig();
        rig.Animator.Controller = TestClips.Rifle();
        rig.Animator.Play("Reload");
        rig.Animator.SetFloat("rspeed", 1);
        rig.Step(0.1f, 6);
        Assert.Equal(0.6f, rig.Animator.NormalizedTime(1), 3);
        rig.Animator.Play("Reload");
        rig.Step(0.1f);
        Assert.Equal(0.1f, rig.Animator.NormalizedTime(1), 3);
    }

    /// <summary>
    /// Works without a controller. Names are case-sensitive: "Speed" stays 0 after "speed" is set.
    /// </summary>
    [Fact]
    public void ParametersReadZeroUntilSet()
    {
        using var rig = new AnimationRig();
        Assert.Equal(0f, rig.Animator.GetFloat("speed"));
        rig.Animator.SetFloat("speed", 0.75f);
        rig.Animator.SetFloat("x", -1f);
        Assert.Equal(0.75f, rig.Animator.GetFloat("speed"));
        Assert.Equal(-1f, rig.Animator.GetFloat("x"));
        Assert.Equal(0f, rig.Animator.GetFloat("Speed"));
    }

    /// <summary>
    /// Deactivating the object silences the handler on it as well; disabling just the animator
    /// leaves the handler on, so that row shows the animator itself stops calling.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAnimatorThatIsOffDoesNothing(bool deactivateObject)
    {
        using var rig = new AnimationRig();
        var handler = rig.Add<RecordingHandler>();
        rig.Animator.Controller = TestClips.Rifle(upperIk: true);
        rig.Animator.Play("KnifeA");
        // Stops at 0.1 s, before the knife event at 0.25, so any event recorded later would come
        // from a slash that ran on.
        rig.Step(0.1f);
        var calls = handler.IkLayers.Count;
        var arm = rig.ArmL.LocalRotation;

        if (deactivateObject) rig.Model.SetActive(false);
        else rig.Animator.Enabled = false;
        Assert.False(rig.Animator.Play("Shoot"));
        // One second would be enough to cross the event and end the slash. The arm must keep its
        // last pose, not drop back to rest.
        rig.Step(0.1f, 10);

        Assert.Equal(calls, handler.IkLayers.Count);
        Assert.Empty(handler.Events);
        Assert.Equal(arm, rig.ArmL.LocalRotation);

        // Back on, it starts over from its default states: the slash that was cut off does not finish.
        if (deactivateObject) rig.Model.SetActive(true);
        else rig.Animator.Enabled = true;
        // A slash resumed from 0.1 would reach 0.3 here and fire its event.
        rig.Step(0.1f, 2);
        Assert.Equal("Empty", rig.Animator.CurrentStateName(1));
        Assert.Empty(handler.Events);
    }

    /// <summary>
    /// The clip's rotation is applied on top of the part's own rest rotation, so the angle from
    /// rest is 40 although rest is itself a 90-degree yaw. Idle does not pose the leg, which sends
    /// it back to that rest.
    /// </summary>
    [Fact]
    public void PartsFoundByNameArePosedFromRestAndReturnToItWhenNoLongerPosed()
    {
        using var rig = new AnimationRig();
        rig.LegL.LocalRotation = Bolvane.Engine.Core.MathUtil.Euler(0, 90, 0);
        var rest = rig.LegL.LocalRotation;
        rig.Animator.Controller = TestClips.Rifle();
        rig.Animator.Play("Dance4");
        rig.Step();
        Assert.Equal(40f, Bolvane.Engine.Core.MathUtil.Angle(rig.LegL.LocalRotation, rest), 2);
        Assert.Equal(0.5f, rig.LegL.LocalPosition.Y, 5);
        rig.Animator.Play("Idle");
        rig.Step();
        Assert.Equal(0f, Bolvane.Engine.Core.MathUtil.Angle(rig.LegL.LocalRotation, rest), 2);
    }
}
