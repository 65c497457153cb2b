using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Bolvane.Engine.Core.Color;

namespace Bolvane.Desktop.Drawing;

/// <summary>
/// Flat things that face the camera, drawn in one immediate-mode batch in the window's space: tracer
/// ribbons, particle squares and billboard discs.
/// </summary>
public static class FacingQuads
{
    private const int DiscSegments = 16;

    /// <summary>Each segment of the polyline as a ribbon turned toward the eye; width and colour run from start to end.</summary>
    public static void Line(LineRenderer line, Vector3 eye)
    {
        var count = line.PositionCount;
        if (count < 2) return;
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 1 < count; i++)
        {
            var t0 = (float)i / (count - 1);
            var t1 = (float)(i + 1) / (count - 1);
            var a = RaylibSpace.Point(line.WorldPosition(i));
            var b = RaylibSpace.Point(line.WorldPosition(i + 1));
            var along = b - a;
            var side = Vector3.Cross(along, eye - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            var w0 = side * (MathUtil.Lerp(line.StartWidth, line.EndWidth, t0) * 0.5f);
            var w1 = side * (MathUtil.Lerp(line.StartWidth, line.EndWidth, t1) * 0.5f);
            var c0 = EngineColor.Lerp(line.StartColor, line.EndColor, t0);
            var c1 = EngineColor.Lerp(line.StartColor, line.EndColor, t1);
            Vertex(a - w0, c0);
            Vertex(a + w0, c0);
            Vertex(b + w1, c1);
            Vertex(b - w1, c1);
        }
        Rlgl.End();
    }

    /// <summary>One square per live particle, spanned by the camera's right and up.</summary>
    public static void Particles(ParticleSystem system, Vector3 right, Vector3 up)
    {
        var particles = system.Particles;
        if (particles.Count == 0) return;
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var centre = RaylibSpace.Point(p.Position);
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Vertex(centre - r - u, p.Color);
            Vertex(centre + r - u, p.Color);
            Vertex(centre + r + u, p.Color);
            Vertex(centre - r + u, p.Color);
        }
        Rlgl.End();
    }

    /// <summary>A soft disc: solid to two thirds of its radius, then fading out to the rim.</summary>
    public static void Disc(Vector3 enginePosition, float size, EngineColor color, Vector3 right, Vector3 up)
    {
        var centre = RaylibSpace.Point(enginePosition);
        var inner = size * 0.5f * 0.66f;
        var outer = size * 0.5f;
        var rim = color.WithAlpha(0f);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < DiscSegments; i++)
        {
            var a0 = MathF.Tau * i / DiscSegments;
            var a1 = MathF.Tau * (i + 1) / DiscSegments;
            var d0 = right * MathF.Cos(a0) + up * MathF.Sin(a0);
            var d1 = right * MathF.Cos(a1) + up * MathF.Sin(a1);
            Vertex(centre, color);
            Vertex(centre + d0 * inner, color);
            Vertex(centre + d1 * inner, color);

            Vertex(centre + d0 * inner, color);
            Vertex(centre + d0 * outer, rim);
            Vertex(centre + d1 * outer, rim);

            Vertex(centre + d0 * inner, color);
            Vertex(centre + d1 * outer, rim);
            Vertex(centre + d1 * inner, color);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, EngineColor c)
    {
        var b = Colors.Bytes(c);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
