using System.Numerics;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Player;

/// <summary>
/// How high a bot looks to throw a grenade a given distance: the throw impulse along the view plus the
/// fixed lift, on the grenade's mass, flown without drag from the hand until it comes down to the target's
/// height. It aims short of the target, since the grenade bounces and rolls on until it goes off.
/// </summary>
public static class BotThrow
{
    /// <summary>The share of the distance the flight itself is meant to cover.</summary>
    public const float FlightShare = 0.8f;

    /// <summary>The hand's height above the feet when the grenade leaves it.</summary>
    public const float HandHeight = 1.2f;

    /// <summary>How long the view stays on the throw's line: the grenade leaves the hand a moment after the throw, and its spawn travels.</summary>
    public const float HoldViewSeconds = SkirmPlayer.GrenadeSpawnDelay + 0.6f;

    /// <summary>The view's pitch in radians (up positive) that lands the flight nearest the aimed share of <paramref name="distance"/>.</summary>
    public static float PitchFor(float distance, float rise, float gravityY, float impulse = 30f, float mass = GrenadeTemplates.GrenadeMass)
    {
        var speed = impulse / mass;
        var goal = distance * FlightShare;
        var best = 0f;
        var bestMiss = float.MaxValue;
        for (var degrees = -60; degrees <= 45; degrees++)
        {
            var pitch = degrees * MathF.PI / 180f;
            var miss = MathF.Abs(Range(pitch, rise, gravityY, speed) - goal);
            if (miss >= bestMiss) continue;
            best = pitch;
            bestMiss = miss;
        }
        return best;
    }

    /// <summary>Seconds of flight followed when looking for where a throw first strikes something.</summary>
    public const float FollowSeconds = 3f;

    /// <summary>
    /// Where a grenade leaving <paramref name="start"/> at <paramref name="velocity"/> first strikes something
    /// of <paramref name="mask"/>, followed in short straight steps; null when nothing is struck in time.
    /// </summary>
    public static Vector3? FirstStrike(PhysicsWorld physics, Vector3 start, Vector3 velocity, Vector3 gravity, int mask)
    {
        const float step = 0.05f;
        var at = start;
        for (var t = 0f; t < FollowSeconds; t += step)
        {
            var next = at + velocity * step + gravity * (step * step / 2f);
            velocity += gravity * step;
            var way = next - at;
            var length = way.Length();
            if (length > 1e-5f && physics.Raycast(at, way / length, out var hit, length, mask)) return hit.Point;
            at = next;
        }
        return null;
    }

    /// <summary>The velocity a grenade leaves the hand with when thrown along <paramref name="view"/>.</summary>
    public static Vector3 Velocity(Vector3 view, float impulse = 30f, float mass = GrenadeTemplates.GrenadeMass) =>
        (Vector3.Normalize(view) + Explodable.ThrowLift) * (impulse / mass);

    /// <summary>How far along the ground the grenade flies at that pitch before it comes down to <paramref name="rise"/>.</summary>
    public static float Range(float pitch, float rise, float gravityY, float speed)
    {
        var velocity = (new Vector3(MathF.Cos(pitch), MathF.Sin(pitch), 0) + Explodable.ThrowLift) * speed;
        var g = MathF.Min(gravityY, -0.1f);
        // Height over time: HandHeight + vy t + g t^2 / 2 = rise; the later root is the way down.
        var a = g / 2f;
        var b = velocity.Y;
        var c = HandHeight - rise;
        var d = b * b - 4 * a * c;
        if (d < 0) return 0f;
        var t = (-b - MathF.Sqrt(d)) / (2 * a);
        return MathF.Max(0f, velocity.X * t);
    }
}
