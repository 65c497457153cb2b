using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Rendering;

/// <summary>
/// A burst of small coloured squares (impacts, blood, explosions), simulated in the world so that a
/// test can see them; the desktop only draws them.
/// </summary>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> particles = [];

    /// <summary>Particles emitted by <see cref="Play"/>.</summary>
    public int BurstCount = 12;

    public float StartLifetime = 0.5f;

    public float StartSpeed = 3f;

    public float StartSize = 0.08f;

    public Color StartColor = Color.White;

    public Color EndColor = Color.White.WithAlpha(0);

    /// <summary>Multiplies gravity (9.81 down); 0 floats.</summary>
    public float GravityModifier = 1f;

    /// <summary>Half-angle in degrees of the cone around forward that particles leave in; 180 is every way.</summary>
    public float SpreadAngle = 60f;

    public bool PlayOnEnable;

    public IReadOnlyList<Particle> Particles => particles;

    public bool IsPlaying => particles.Count > 0;

    public void Play() => Emit(BurstCount);

    public void Stop() => particles.Clear();

    public void Emit(int count)
    {
        // Nobody sees the particles of a dedicated server.
        if (World.Application.IsBatchMode) return;
        var random = World.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count; i++)
        {
            var dir = Vector3.Transform(RandomInCone(random, SpreadAngle), rotation);
            particles.Add(new Particle
            {
                Position = origin,
                Velocity = dir * StartSpeed * (0.5f + 0.5f * random.NextSingle()),
                Lifetime = StartLifetime * (0.75f + 0.5f * random.NextSingle()),
                Size = StartSize,
                Color = StartColor,
            });
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void Update()
    {
        var dt = World.DeltaTime;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);
            particles[i] = p;
        }
    }

    private static Vector3 RandomInCone(Random random, float halfAngleDegrees)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        var cos = 1f - random.NextSingle() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = random.NextSingle() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }
}
