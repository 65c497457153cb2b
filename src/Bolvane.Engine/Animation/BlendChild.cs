namespace Bolvane.Engine.Animation;

/// <summary>One clip of a blend and how much it counts, read from the parameters each frame.</summary>
public sealed record BlendChild(AnimationClip Clip, Func<AnimatorParameters, float> Weight);
