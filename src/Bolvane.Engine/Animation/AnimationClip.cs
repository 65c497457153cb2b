namespace Bolvane.Engine.Animation;

/// <summary>
/// A procedural animation: a length, whether it loops, events at set times, and a function of time and
/// parameters that poses named parts relative to their rest pose.
/// </summary>
public sealed class AnimationClip
{
    private readonly ClipPose pose;

    public AnimationClip(string name, float length, bool loop, ClipPose pose, params AnimationEvent[] events)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(pose);
        if (!(length > 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a positive, finite time.");
        foreach (var e in events)
        {
            if (!(e.Time >= 0 && e.Time <= length))
                throw new ArgumentOutOfRangeException(nameof(events), e.Time, $"Event '{e.Name}' of clip '{name}' lies outside 0..{length}.");
        }
        Name = name;
        Length = length;
        Loop = loop;
        this.pose = pose;
        Events = [.. events.OrderBy(e => e.Time)];
    }

    public string Name { get; }

    /// <summary>Seconds, at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>A clip that poses the weighted mean of other clips, each played at the same phase.</summary>
    /// <remarks>The children's own events do not fire; give the blend its own.</remarks>
    public static AnimationClip Blend(string name, float length, bool loop, IReadOnlyList<BlendChild> children, params AnimationEvent[] events)
    {
        ArgumentNullException.ThrowIfNull(children);
        return new AnimationClip(name, length, loop, (writer, time, parameters) => writer.Blend(children, time / length, parameters), events);
    }

    /// <summary>Writes the pose at <paramref name="time"/> seconds from the start.</summary>
    public void Sample(PoseWriter writer, float time, AnimatorParameters parameters) => pose(writer, time, parameters);

    public override string ToString() => Name;
}
