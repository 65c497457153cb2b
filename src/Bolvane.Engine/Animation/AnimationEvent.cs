namespace Bolvane.Engine.Animation;

/// <summary>A named moment in a clip, in seconds from its start; the animator reports it to its object's handlers.</summary>
public readonly record struct AnimationEvent(float Time, string Name);
