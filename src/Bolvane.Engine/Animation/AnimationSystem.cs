using Bolvane.Engine.Core;

namespace Bolvane.Engine.Animation;

/// <summary>
/// A world's animation phase: every active, enabled animator is evaluated once a frame, after updates
/// and routines and before physics, so hit boxes follow the pose.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World world;
    private readonly List<Animator?> animators = [];
    private bool stepping;
    private bool holes;

    internal AnimationSystem(World world) => this.world = world;

    /// <summary>Animators taking part this frame.</summary>
    public int Count => animators.Count(a => a is not null);

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        var i = animators.IndexOf(animator);
        if (i < 0) return;
        // Removing while stepping would shift the others past the loop; leave a hole and close it after.
        if (stepping)
        {
            animators[i] = null;
            holes = true;
        }
        else
        {
            animators.RemoveAt(i);
        }
    }

    internal void Step(float deltaTime)
    {
        stepping = true;
        try
        {
            var count = animators.Count;
            for (var i = 0; i < count; i++)
            {
                var animator = animators[i];
                if (animator is null || !animator.IsActiveAndEnabled) continue;
                try
                {
                    animator.Evaluate(deltaTime);
                    if (animator.Faults is not null) World.Recovered(animator, "Evaluate");
                }
                catch (Exception ex)
                {
                    world.Fault(animator, "Evaluate", $"Animator::Evaluate: '{animator.Name}'", ex, repeating: true);
                }
            }
        }
        finally
        {
            stepping = false;
        }
        if (holes)
        {
            animators.RemoveAll(static a => a is null);
            holes = false;
        }
    }
}
