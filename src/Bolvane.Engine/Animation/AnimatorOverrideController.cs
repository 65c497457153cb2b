namespace Bolvane.Engine.Animation;

/// <summary>
/// The state machine of another set with some clips replaced: a base clip is replaced, by its name,
/// wherever a state plays it.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(string name, RuntimeAnimatorController baseController)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(baseController);
        Name = name;
        BaseController = baseController;
    }

    public override string Name { get; }

    public RuntimeAnimatorController BaseController { get; }

    public override IReadOnlyList<AnimatorLayer> Layers => BaseController.Layers;

    /// <summary>The replacement for the base clip of this name; setting null puts the base clip back.</summary>
    public AnimationClip? this[string baseClipName]
    {
        get => overrides.GetValueOrDefault(baseClipName);
        set
        {
            if (value is null) overrides.Remove(baseClipName);
            else overrides[baseClipName] = value;
        }
    }

    public override AnimationClip? ClipOf(AnimatorState state)
    {
        var clip = BaseController.ClipOf(state);
        return clip is not null && overrides.TryGetValue(clip.Name, out var replacement) ? replacement : clip;
    }
}
