using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Game.Player;

/// <summary>Marks a body-part collider (on the hit-box layer) as a part of a player that shots and the aim recognise.</summary>
public sealed class HitBox : Component
{
    /// <summary>The physics layer of every hit box.</summary>
    public const int Layer = 9;

    /// <summary>The owner.</summary>
    public SkirmPlayer? player;

    /// <summary>The body part: it scales bullet damage and is named in the shooter's damage message.</summary>
    public HitBoxType type;

    /// <summary>The point of this part's box nearest to <paramref name="point"/> (the point itself when inside), in the world; the part's centre when it has no box.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (GetComponent<BoxCollider>() is not { } box) return Transform.Position;
        var half = box.Size / 2f;
        var local = Vector3.Clamp(Transform.InverseTransformPoint(point), box.Center - half, box.Center + half);
        return Transform.TransformPoint(local);
    }
}
