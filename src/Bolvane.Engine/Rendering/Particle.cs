/*
 * State of one particle; as a struct, ParticleSystem must write changed copies back.
 */
using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Rendering;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
