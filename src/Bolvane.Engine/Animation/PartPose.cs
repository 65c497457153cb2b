using System.Numerics;

namespace Bolvane.Engine.Animation;

/// <summary>
/// What a clip says about one part, relative to its rest pose: a rotation applied in the part's own frame
/// and an offset added to its local position. An absent value leaves that channel to lower layers.
/// </summary>
public readonly record struct PartPose(string Part, Quaternion? Rotation, Vector3? Offset);
