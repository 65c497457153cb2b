/*
 * Checks how frame time becomes fixed steps of 1/60 second, by counting them after direct Step
 * calls or whole world frames.
 */
namespace Bolvane.Engine.Tests.Physics;

public sealed class PhysicsStepTests
{
    // Frame length, frames, fixed steps expected in all.
    [Theory]
    [InlineData(1f / 60f, 60, 60)]
    [InlineData(1f / 120f, 60, 30)]
    [InlineData(1f / 30f, 30, 60)]
    [InlineData(1f / 45f, 3, 4)]
    [InlineData(0.25f, 2, 30)]
    [InlineData(1f, 1, 16)]
    [InlineData(0f, 10, 0)]
    public void Frame_time_is_gathered_into_fixed_steps(float frame, int frames, long steps)
    {
        using var scene = new PhysicsScene();

        for (var i = 0; i < frames; i++) scene.Physics.Step(frame);

        Assert.Equal(steps, scene.Physics.StepCount);
    }

    [Fact]
    public void A_world_frame_of_one_step_length_takes_one_step_each_time()
    {
        using var scene = new PhysicsScene();

        // Rounding in the clock's time must neither lose a step nor add one over 600 frames.
        scene.Run(600);

        Assert.Equal(600, scene.Physics.StepCount);
    }
}
