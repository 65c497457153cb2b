/*
 * Holds an ordered list of layers that callers fill through AddLayer, then add states to on the
 * layer it returns; ClipOf reads the clip straight from the state.
 */
namespace Bolvane.Engine.Animation;

/// <summary>A complete state machine: layers with their states and clips.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorLayer> layers = [];

    public AnimatorController(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public override string Name { get; }

    public override IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>Adds a layer above the existing ones.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f, bool ikPass = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The comparison is case-sensitive, so "Base" and "base" can coexist.
        if (layers.Any(l => l.Name == name)) throw new ArgumentException($"Controller '{Name}' already has a layer '{name}'.", nameof(name));
        // Out-of-range weights are clamped, not rejected: 1.5 becomes 1.
        var layer = new AnimatorLayer(name, Math.Clamp(weight, 0f, 1f), ikPass);
        layers.Add(layer);
        return layer;
    }

    public override AnimationClip? ClipOf(AnimatorState state) => state.Clip;
}
