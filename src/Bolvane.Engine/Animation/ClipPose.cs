namespace Bolvane.Engine.Animation;

/// <summary>Poses parts for a moment of a clip: <paramref name="time"/> in seconds from the clip's start.</summary>
public delegate void ClipPose(PoseWriter pose, float time, AnimatorParameters parameters);
