using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;

namespace Bolvane.Engine.Tests.Physics;

/// <summary>Walks its controller at a set velocity every frame and keeps what it ran into.</summary>
internal sealed class Walker : Component, IControllerHitHandler
{
    public Vector3 Velocity { get; set; }

    public List<ControllerColliderHit> Hits { get; } = [];

    public bool Grounded { get; private set; }

    public void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);

    protected internal override void Update() => Grounded = GetComponent<CharacterController>()!.SimpleMove(Velocity);
}
