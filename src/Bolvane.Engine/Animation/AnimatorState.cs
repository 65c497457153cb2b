namespace Bolvane.Engine.Animation;

/// <summary>
/// A named state of a layer. It plays its clip at <see cref="Speed"/>, times the float parameter
/// <see cref="SpeedParameter"/> when one is named. A looping clip repeats; otherwise the state goes to
/// <see cref="Next"/> when the clip ends, or holds its last pose when there is none. A state without a
/// clip poses nothing and never ends (an upper-body layer's resting state).
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, string? speedParameter, string? next)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        SpeedParameter = speedParameter;
        Next = next;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    public string? SpeedParameter { get; }

    public string? Next { get; }

    public override string ToString() => Name;
}
