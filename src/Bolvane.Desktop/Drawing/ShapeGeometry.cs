using System.Numerics;

namespace Bolvane.Desktop.Drawing;

/// <summary>
/// Triangle lists for the shapes the window library does not generate, in its right-handed space with
/// counter-clockwise front faces: three vertices per triangle, one normal per vertex.
/// </summary>
public sealed class ShapeGeometry
{
    private ShapeGeometry(Vector3[] positions, Vector3[] normals)
    {
        Positions = positions;
        Normals = normals;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public int TriangleCount => Positions.Length / 3;

    /// <summary>An upright capsule centred on the origin; <paramref name="height"/> includes both caps.</summary>
    public static ShapeGeometry Capsule(float radius, float height, int segments = 20, int capRings = 6)
    {
        var half = Math.Max(height * 0.5f - radius, 0f);
        // Rows from the top pole to the bottom pole: (y, ring radius, normal y, normal outward).
        var rows = new List<(float Y, float Ring, float Ny, float Nr)>();
        for (var k = 0; k <= capRings; k++)
        {
            var phi = MathF.PI / 2f * (1f - (float)k / capRings);
            rows.Add((half + radius * MathF.Sin(phi), radius * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(phi)));
        }
        for (var k = 0; k <= capRings; k++)
        {
            var phi = MathF.PI / 2f * k / capRings;
            rows.Add((-half - radius * MathF.Sin(phi), radius * MathF.Cos(phi), -MathF.Sin(phi), MathF.Cos(phi)));
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var i = 0; i + 1 < rows.Count; i++)
        {
            var top = rows[i];
            var bottom = rows[i + 1];
            // With no middle (a ball) the two equator rows coincide.
            if (top.Y - bottom.Y < 1e-6f && top.Ring == bottom.Ring) continue;
            for (var j = 0; j < segments; j++)
            {
                var a0 = MathF.Tau * j / segments;
                var a1 = MathF.Tau * (j + 1) / segments;
                var (c0, s0, c1, s1) = (MathF.Cos(a0), MathF.Sin(a0), MathF.Cos(a1), MathF.Sin(a1));
                var a = (P: new Vector3(top.Ring * c0, top.Y, top.Ring * s0), N: new Vector3(top.Nr * c0, top.Ny, top.Nr * s0));
                var b = (P: new Vector3(top.Ring * c1, top.Y, top.Ring * s1), N: new Vector3(top.Nr * c1, top.Ny, top.Nr * s1));
                var c = (P: new Vector3(bottom.Ring * c1, bottom.Y, bottom.Ring * s1), N: new Vector3(bottom.Nr * c1, bottom.Ny, bottom.Nr * s1));
                var d = (P: new Vector3(bottom.Ring * c0, bottom.Y, bottom.Ring * s0), N: new Vector3(bottom.Nr * c0, bottom.Ny, bottom.Nr * s0));
                // Rows of zero width (the poles, or a ball with no middle) would give slivers of no area.
                if (top.Ring > 1e-6f) Add(positions, normals, a, b, c);
                if (bottom.Ring > 1e-6f) Add(positions, normals, a, c, d);
            }
        }
        return new ShapeGeometry([.. positions], [.. normals]);
    }

    /// <summary>
    /// An engine triangle mesh mirrored into the window's space and flat shaded. Its winding is not
    /// trusted: these are drawn from both sides with the normal turned toward the viewer.
    /// </summary>
    public static ShapeGeometry FlatTriangles(IReadOnlyList<Vector3> engineVertices, IReadOnlyList<int> indices)
    {
        var positions = new Vector3[indices.Count];
        var normals = new Vector3[indices.Count];
        for (var t = 0; t + 2 < indices.Count; t += 3)
        {
            var p0 = RaylibSpace.Point(engineVertices[indices[t]]);
            var p1 = RaylibSpace.Point(engineVertices[indices[t + 1]]);
            var p2 = RaylibSpace.Point(engineVertices[indices[t + 2]]);
            var cross = Vector3.Cross(p1 - p0, p2 - p0);
            var n = cross.LengthSquared() > 1e-20f ? Vector3.Normalize(cross) : Vector3.UnitY;
            (positions[t], positions[t + 1], positions[t + 2]) = (p0, p1, p2);
            (normals[t], normals[t + 1], normals[t + 2]) = (n, n, n);
        }
        return new ShapeGeometry(positions, normals);
    }

    private static void Add(List<Vector3> positions, List<Vector3> normals,
        (Vector3 P, Vector3 N) a, (Vector3 P, Vector3 N) b, (Vector3 P, Vector3 N) c)
    {
        positions.Add(a.P);
        positions.Add(b.P);
        positions.Add(c.P);
        normals.Add(a.N);
        normals.Add(b.N);
        normals.Add(c.N);
    }
}
