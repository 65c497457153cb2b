namespace Bolvane.Engine.Animation;

/// <summary>An animation set an <see cref="Animator"/> plays: layers of named states and the clip of each state.</summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }

    public abstract IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>The clip this set plays for a state of its layers; none for a state that poses nothing.</summary>
    public abstract AnimationClip? ClipOf(AnimatorState state);

    public override string ToString() => Name;
}
