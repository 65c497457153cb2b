using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Animation;

/// <summary>
/// Plays an animation set on the object's descendants. Every frame, while active and enabled: each layer's
/// state advances (looping, or going to its next state when its clip ends); the clips pose the parts,
/// found by name below this object, higher layers overriding what they pose by their weight; the IK
/// handlers of the object are called for each layer with its IK pass on, and the look-at they set turns
/// the body and head parts; then the events crossed this frame are reported to the object's event handlers.
/// </summary>
public sealed class Animator : Component
{
    // A stalled frame over a very short loop would otherwise report the same event without end.
    private const int MaxCyclesPerFrame = 64;

    private readonly PoseWriter writer = new();
    private readonly Dictionary<string, AnimatedPart?> partsByName = new(StringComparer.Ordinal);
    private readonly List<AnimatedPart> parts = [];
    private readonly List<string> crossedEvents = [];
    private RuntimeAnimatorController? controller;
    private LayerPlayback[] layers = [];
    private float lookWeight;
    private float lookBodyWeight;
    private float lookHeadWeight;
    private float lookClampWeight;
    private Vector3 lookPosition;

    /// <summary>
    /// The animation set. Swapping it keeps, layer by layer (matched by index and name), the weight and the
    /// current state at the same phase when the new set has a state of that name; other layers start at
    /// their default state. Parameters are the animator's and are kept.
    /// </summary>
    public RuntimeAnimatorController? Controller
    {
        get => controller;
        set => Swap(value);
    }

    public AnimatorParameters Parameters { get; } = new();

    /// <summary>The part the look-at turns by its body weight: the upper body, carrying the arms and head.</summary>
    public string BodyPart { get; set; } = "Torso";

    /// <summary>The part the look-at turns by its head weight, after the body.</summary>
    public string HeadPart { get; set; } = "Head";

    public int LayerCount => layers.Length;

    public float GetFloat(string name) => Parameters.GetFloat(name);

    public void SetFloat(string name, float value) => Parameters.SetFloat(name, value);

    /// <summary>The index of the layer with this name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < layers.Length; i++)
            if (layers[i].Layer.Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => IsLayer(layer) ? layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (IsLayer(layer)) layers[layer].Weight = MathUtil.Clamp01(weight);
    }

    /// <summary>Plays the state from its start, in the first layer that has a state of this name.</summary>
    public bool Play(string state)
    {
        for (var i = 0; i < layers.Length; i++)
            if (layers[i].Layer.FindState(state) is not null) return Play(state, i);
        World.Log.Warning($"Animator::Play: '{Name}' has no state '{state}'");
        return false;
    }

    /// <summary>Plays the state of this layer from its start (or from a point of its clip, 0 to 1).</summary>
    public bool Play(string state, int layer, float normalizedTime = 0f)
    {
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"Animator::Play: '{Name}' is inactive or disabled; '{state}' not played");
            return false;
        }
        var found = IsLayer(layer) ? layers[layer].Layer.FindState(state) : null;
        if (found is null)
        {
            World.Log.Warning($"Animator::Play: '{Name}' has no state '{state}' on layer {layer}");
            return false;
        }
        var playback = layers[layer];
        playback.Enter(found);
        var clip = controller!.ClipOf(found);
        if (clip is not null) playback.Time = MathUtil.Clamp01(normalizedTime) * clip.Length;
        return true;
    }

    /// <summary>The name of the layer's current state; null without a set or for a layer it does not have.</summary>
    public string? CurrentStateName(int layer) => IsLayer(layer) ? layers[layer].State?.Name : null;

    public bool IsInState(int layer, string name) => CurrentStateName(layer) == name;

    /// <summary>
    /// How far the layer's state is through its clip: for a looping clip the whole part counts the
    /// completed cycles; a clip that does not loop stops at 1. 0 for a state without a clip.
    /// </summary>
    public float NormalizedTime(int layer)
    {
        if (!IsLayer(layer)) return 0f;
        var playback = layers[layer];
        var clip = playback.State is null ? null : controller!.ClipOf(playback.State);
        if (clip is null) return 0f;
        return clip.Loop ? playback.Loops + playback.Time / clip.Length : MathUtil.Clamp01(playback.Time / clip.Length);
    }

    /// <summary>
    /// The look-at for this frame: the overall weight, then the shares of the body and the head (eyes are
    /// accepted for callers, box bodies have none), and the clamp: 0 lets a part turn all the way round,
    /// 1 at most a quarter turn. Only honoured from <see cref="IAnimatorIkHandler.OnAnimatorIK"/>.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _ = eyesWeight;
        lookWeight = MathUtil.Clamp01(weight);
        lookBodyWeight = MathUtil.Clamp01(bodyWeight);
        lookHeadWeight = MathUtil.Clamp01(headWeight);
        lookClampWeight = MathUtil.Clamp01(clampWeight);
    }

    /// <summary>The world point the look-at turns toward. Only honoured from <see cref="IAnimatorIkHandler.OnAnimatorIK"/>.</summary>
    public void SetLookAtPosition(Vector3 point) => lookPosition = point;

    /// <summary>Puts the posed parts back at rest and forgets them, so the next frame finds the parts (and their rest pose) anew.</summary>
    public void Rebind()
    {
        foreach (var part in parts)
        {
            part.Reset();
            part.Apply();
        }
        parts.Clear();
        partsByName.Clear();
    }

    protected internal override void OnEnable() => World.Animation.Add(this);

    /// <summary>A switched-off animator starts over from its default states when it is shown again: a body hidden dead comes back standing.</summary>
    protected internal override void OnDisable()
    {
        World.Animation.Remove(this);
        foreach (var playback in layers)
        {
            if (playback.Layer.DefaultState is { } first && playback.Layer.FindState(first) is { } state) playback.Enter(state);
        }
    }

    internal void Evaluate(float deltaTime)
    {
        crossedEvents.Clear();
        if (controller is not null)
        {
            foreach (var playback in layers) Advance(playback, deltaTime);
        }
        Pose();
        if (controller is null) return;

        lookWeight = 0f;
        for (var i = 0; i < layers.Length; i++)
            if (layers[i].Layer.IkPass) CallIkHandlers(i);
        if (lookWeight > 0f)
        {
            Turn(BodyPart, lookWeight * lookBodyWeight);
            Turn(HeadPart, lookWeight * lookHeadWeight);
        }

        foreach (var name in crossedEvents) CallEventHandlers(name);
    }

    private bool IsLayer(int layer) => layer >= 0 && layer < layers.Length;

    private void Swap(RuntimeAnimatorController? next)
    {
        var previous = controller;
        var old = layers;
        controller = next;
        if (next is null)
        {
            layers = [];
            return;
        }
        layers = new LayerPlayback[next.Layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = next.Layers[i];
            var playback = layers[i] = new LayerPlayback(layer);
            var kept = i < old.Length && old[i].Layer.Name == layer.Name ? old[i] : null;
            var state = kept?.State is { } s ? layer.FindState(s.Name) : null;
            if (kept is not null) playback.Weight = kept.Weight;
            if (kept is not null && state is not null)
            {
                playback.Enter(state);
                playback.Loops = kept.Loops;
                var oldClip = previous!.ClipOf(kept.State!);
                var newClip = next.ClipOf(state);
                if (oldClip is not null && newClip is not null) playback.Time = kept.Time / oldClip.Length * newClip.Length;
            }
            else if (layer.DefaultState is { } first)
            {
                playback.Enter(layer.FindState(first)!);
            }
        }
    }

    private void Advance(LayerPlayback playback, float deltaTime)
    {
        var state = playback.State;
        var clip = state is null ? null : controller!.ClipOf(state);
        if (state is null || clip is null) return;
        var length = clip.Length;
        if (!clip.Loop && playback.Time >= length)
        {
            // Ended earlier (or its clip was swapped for a shorter one): only the way on remains.
            GoToNext(playback, state);
            return;
        }
        var speed = state.Speed * (state.SpeedParameter is { } p ? Parameters.GetFloat(p) : 1f);
        if (!(speed > 0f) || float.IsInfinity(speed)) return;

        var from = playback.Time;
        var to = from + deltaTime * speed;
        if (clip.Loop)
        {
            for (var cycles = 0; to >= length && cycles < MaxCyclesPerFrame; cycles++)
            {
                // The end of a cycle is crossed as it wraps; its start belongs to the next span.
                CollectEvents(clip, from, length, includeEnd: true);
                from = 0f;
                to -= length;
                playback.Loops++;
            }
            if (to >= length) to %= length;
            CollectEvents(clip, from, to, includeEnd: false);
            playback.Time = to;
        }
        else if (to >= length)
        {
            CollectEvents(clip, from, length, includeEnd: true);
            playback.Time = length;
            GoToNext(playback, state);
        }
        else
        {
            CollectEvents(clip, from, to, includeEnd: false);
            playback.Time = to;
        }
    }

    private void GoToNext(LayerPlayback playback, AnimatorState state)
    {
        if (state.Next is null) return;
        var next = playback.Layer.FindState(state.Next);
        if (next is null)
        {
            World.Log.Warning($"Animator::Evaluate: state '{state.Name}' of layer '{playback.Layer.Name}' goes to unknown state '{state.Next}'");
            return;
        }
        playback.Enter(next);
    }

    // Each moment of playback belongs to one frame's span [from, to), so every event is reported once per crossing.
    private void CollectEvents(AnimationClip clip, float from, float to, bool includeEnd)
    {
        foreach (var e in clip.Events)
        {
            if (e.Time < from) continue;
            if (e.Time < to || (includeEnd && e.Time <= to)) crossedEvents.Add(e.Name);
            else break;
        }
    }

    private void Pose()
    {
        foreach (var part in parts) part.Reset();
        if (controller is not null)
        {
            foreach (var playback in layers)
            {
                var clip = playback.State is null ? null : controller.ClipOf(playback.State);
                if (clip is null || !(playback.Weight > 0f)) continue;
                writer.Clear();
                clip.Sample(writer, playback.Time, Parameters);
                Merge(playback.Weight);
            }
        }
        foreach (var part in parts) part.Apply();
    }

    private void Merge(float weight)
    {
        for (var i = 0; i < writer.Count; i++)
        {
            var pose = writer[i];
            var part = Resolve(pose.Part);
            if (part is null) continue;
            if (pose.Rotation is { } r) part.Rotation = weight >= 1f ? r : Quaternion.Slerp(part.Rotation, r, weight);
            if (pose.Offset is { } o) part.Offset = weight >= 1f ? o : Vector3.Lerp(part.Offset, o, weight);
        }
    }

    private AnimatedPart? Resolve(string name)
    {
        if (partsByName.TryGetValue(name, out var known)) return known;
        var found = Transform.FindDeep(name);
        var part = found is null ? null : new AnimatedPart(found);
        partsByName[name] = part;
        if (part is not null) parts.Add(part);
        return part;
    }

    // Turns the part's forward toward the look-at point by a share of the angle, limited by the clamp.
    private void Turn(string partName, float weight)
    {
        if (!(weight > 0f)) return;
        var part = Resolve(partName);
        if (part is null || !part.IsAlive) return;
        var t = part.Transform;
        var toTarget = lookPosition - t.Position;
        if (toTarget.LengthSquared() < 1e-10f) return;
        var direction = Vector3.Normalize(toTarget);
        var forward = t.Forward;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, direction), -1f, 1f));
        if (angle < 1e-5f) return;
        var axis = Vector3.Cross(forward, direction);
        axis = axis.LengthSquared() < 1e-10f ? t.Up : Vector3.Normalize(axis);
        var limit = (180f - 90f * lookClampWeight) * MathUtil.Deg2Rad;
        t.Rotation = Quaternion.CreateFromAxisAngle(axis, MathF.Min(angle, limit) * weight) * t.Rotation;
    }

    private void CallIkHandlers(int layer)
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAnimatorIkHandler handler || !components[i].IsActiveAndEnabled) continue;
            try
            {
                handler.OnAnimatorIK(layer);
            }
            catch (Exception ex)
            {
                World.Log.Error($"Animator::OnAnimatorIK: {components[i].GetType().Name} on '{Name}': {ex}");
            }
        }
    }

    private void CallEventHandlers(string name)
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count && IsActiveAndEnabled; i++)
        {
            if (components[i] is not IAnimationEventHandler handler || !components[i].IsActiveAndEnabled) continue;
            try
            {
                handler.OnAnimationEvent(name);
            }
            catch (Exception ex)
            {
                World.Log.Error($"Animator::OnAnimationEvent: '{name}' in {components[i].GetType().Name} on '{Name}': {ex}");
            }
        }
    }
}
