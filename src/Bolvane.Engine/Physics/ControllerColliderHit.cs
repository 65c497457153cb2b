using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Physics;

/// <summary>One contact of a character controller's move.</summary>
/// <param name="Point">Where the capsule touched the collider.</param>
/// <param name="Normal">The surface normal, facing the controller.</param>
/// <param name="MoveDirection">The unit direction of the part of the move that was stopped.</param>
/// <param name="MoveLength">How far that part travelled before it was stopped.</param>
public readonly record struct ControllerColliderHit(
    CharacterController Controller,
    Collider Collider,
    Vector3 Point,
    Vector3 Normal,
    Vector3 MoveDirection,
    float MoveLength)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
