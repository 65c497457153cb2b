namespace Bolvane.Engine.Animation;

/// <summary>
/// A layer of a state machine: named states, one of them the default. Higher layers override the parts
/// they pose, by their weight. With <see cref="IkPass"/> on, the animator calls its IK handlers for this
/// layer every frame.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = [];
    private string? defaultState;

    internal AnimatorLayer(string name, float weight, bool ikPass)
    {
        Name = name;
        DefaultWeight = weight;
        IkPass = ikPass;
    }

    public string Name { get; }

    /// <summary>The weight an animator starts this layer with (0 to 1).</summary>
    public float DefaultWeight { get; }

    public bool IkPass { get; }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>The state a layer enters first; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set
        {
            if (value is not null && FindState(value) is null)
                throw new ArgumentException($"Layer '{Name}' has no state '{value}'.", nameof(value));
            defaultState = value;
        }
    }

    /// <summary>Adds a state; returns the layer so that states chain.</summary>
    public AnimatorLayer AddState(string name, AnimationClip? clip, float speed = 1f, string? speedParameter = null, string? next = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        if (!(speed >= 0) || float.IsInfinity(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed is finite and not negative.");
        states.Add(new AnimatorState(name, clip, speed, speedParameter, next));
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    public override string ToString() => Name;
}
