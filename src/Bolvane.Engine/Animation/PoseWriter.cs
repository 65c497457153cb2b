using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Animation;

/// <summary>
/// Collects what a clip says about each part for one moment. A later write to the same part and channel
/// replaces the earlier one.
/// </summary>
public sealed class PoseWriter
{
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly List<PartPose> parts = [];
    private PoseWriter? accumulator;
    private PoseWriter? scratch;

    public int Count => parts.Count;

    /// <summary>In the order the parts were first written.</summary>
    public PartPose this[int i] => parts[i];

    public bool TryGet(string part, out PartPose pose)
    {
        if (index.TryGetValue(part, out var i))
        {
            pose = parts[i];
            return true;
        }
        pose = default;
        return false;
    }

    /// <summary>Rotates the part from its rest rotation, in its own frame.</summary>
    public void SetRotation(string part, Quaternion rotation) => Write(part, rotation, null);

    /// <summary>Rotates the part from its rest rotation by Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public void SetRotation(string part, float pitch, float yaw, float roll) => Write(part, MathUtil.Euler(pitch, yaw, roll), null);

    /// <summary>Moves the part from its rest position, in its parent's frame.</summary>
    public void SetOffset(string part, Vector3 offset) => Write(part, null, offset);

    public void Clear()
    {
        index.Clear();
        parts.Clear();
    }

    /// <summary>
    /// Writes the weighted mean of the children's poses at the same phase. A part a child leaves alone
    /// counts as at rest for that child, so a child with all the weight poses exactly as it would alone.
    /// </summary>
    public void Blend(IReadOnlyList<BlendChild> children, float normalizedTime, AnimatorParameters parameters)
    {
        // Each writer keeps its own scratch writers, so blends nest and a frame allocates nothing.
        var acc = accumulator ??= new PoseWriter();
        var sample = scratch ??= new PoseWriter();
        acc.Clear();
        var total = 0f;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            var weight = child.Weight(parameters);
            if (!(weight > 0)) continue;
            total += weight;
            var t = weight / total;
            sample.Clear();
            child.Clip.Sample(sample, normalizedTime * child.Clip.Length, parameters);
            for (var i = 0; i < acc.parts.Count; i++)
            {
                var mine = acc.parts[i];
                sample.TryGet(mine.Part, out var theirs);
                acc.parts[i] = Mix(mine, theirs, t);
            }
            for (var i = 0; i < sample.parts.Count; i++)
            {
                var theirs = sample.parts[i];
                if (!acc.index.ContainsKey(theirs.Part)) acc.Add(Mix(new PartPose(theirs.Part, null, null), theirs, t));
            }
        }
        for (var i = 0; i < acc.parts.Count; i++)
        {
            var p = acc.parts[i];
            Write(p.Part, p.Rotation, p.Offset);
        }
    }

    private static PartPose Mix(PartPose a, PartPose b, float t)
    {
        Quaternion? rotation = a.Rotation is null && b.Rotation is null
            ? null
            : Quaternion.Slerp(a.Rotation ?? Quaternion.Identity, b.Rotation ?? Quaternion.Identity, t);
        Vector3? offset = a.Offset is null && b.Offset is null
            ? null
            : Vector3.Lerp(a.Offset ?? Vector3.Zero, b.Offset ?? Vector3.Zero, t);
        return a with { Rotation = rotation, Offset = offset };
    }

    private void Write(string part, Quaternion? rotation, Vector3? offset)
    {
        if (index.TryGetValue(part, out var i))
        {
            var old = parts[i];
            parts[i] = old with { Rotation = rotation ?? old.Rotation, Offset = offset ?? old.Offset };
        }
        else
        {
            Add(new PartPose(part, rotation, offset));
        }
    }

    private void Add(PartPose pose)
    {
        index[pose.Part] = parts.Count;
        parts.Add(pose);
    }
}
