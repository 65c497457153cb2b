using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Physics;

/// <summary>
/// What a cast struck. A default value is an empty result (no collider); game code may also fill in a
/// point alone, for an aim that arrived over the network.
/// </summary>
public readonly record struct RaycastHit
{
    public Vector3 Point { get; init; }

    /// <summary>The surface normal at the point, facing the cast's origin.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Distance from the cast's origin to the point.</summary>
    public float Distance { get; init; }

    public Collider? Collider { get; init; }

    public GameObject? GameObject => Collider?.GameObject;

    public Transform? Transform => Collider?.Transform;
}
