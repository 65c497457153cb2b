using System.Numerics;

namespace Bolvane.Engine.Physics;

/// <summary>The first thing a swept capsule meets: how far it got and the surface, its normal facing the capsule.</summary>
internal readonly record struct SweepHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
