/*
 * Checks generated triangle lists by their geometry and not against stored vertices. Every three
 * positions form one triangle, with a normal for each position at the same index. The capsule is
 * tested for outward faces, unit normals and exact size, and the flat mesh for its mirrored Z and
 * for normals shared by a whole triangle.
 */
using System.Numerics;
using Bolvane.Desktop.Drawing;

namespace Bolvane.Desktop.Tests.Drawing;

public sealed class ShapeGeometryTests
{
    [Theory]
    [InlineData(0.4f, 1.8f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 5f)]
    public void A_capsule_is_closed_faces_outward_and_fills_its_size(float radius, float height)
    {
        var g = ShapeGeometry.Capsule(radius, height);
        // Half the length of the straight middle part: 0.5 for radius 0.4 and height 1.8, and 0
        // for radius 0.5 and height 1, where the capsule is a sphere.
        var half = height / 2f - radius;

        Assert.Equal(g.Positions.Length, g.Normals.Length);
        Assert.Equal(0, g.Positions.Length % 3);
        for (var i = 0; i < g.Positions.Length; i += 3)
        {
            var (a, b, c) = (g.Positions[i], g.Positions[i + 1], g.Positions[i + 2]);
            // The cross product's length is twice the triangle's area, and its direction shows
            // which way the corner order faces.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"triangle {i / 3} has no area");
            var centre = (a + b + c) / 3f;
            // The nearest point of the middle segment; from there, outward is the same as away
            // from the capsule's inside, in the caps as well as the sides.
            var axis = new Vector3(0f, Math.Clamp(centre.Y, -half, half), 0f);
            Assert.True(Vector3.Dot(face, centre - axis) > 0f, $"triangle {i / 3} faces inward");
        }
        foreach (var n in g.Normals) Assert.Equal(1f, n.Length(), 3);

        Assert.Equal(height / 2f, g.Positions.Max(p => p.Y), 4);
        Assert.Equal(-height / 2f, g.Positions.Min(p => p.Y), 4);
        Assert.Equal(radius, g.Positions.Max(p => new Vector2(p.X, p.Z).Length()), 4);
        // Every point sits on the surface: at the radius from the capsule's middle segment.
        foreach (var p in g.Positions)
            Assert.Equal(radius, Vector3.Distance(p, new Vector3(0f, Math.Clamp(p.Y, -half, half), 0f)), 3);
    }

    [Fact]
    public void A_triangle_mesh_is_mirrored_and_flat_shaded()
    {
        Vector3[] v = [new(0f, 0f, 0f), new(1f, 0f, 2f), new(0f, 1f, 3f), new(5f, 5f, 5f)];
        int[] indices = [0, 1, 2, 2, 1, 3];

        var g = ShapeGeometry.FlatTriangles(v, indices);

        Assert.Equal(6, g.Positions.Length);
        // Corner 1 is vertex 1 with Z negated, and corner 5 is vertex 3, so corners keep the order
        // of the indices.
        Assert.Equal(new Vector3(1f, 0f, -2f), g.Positions[1]);
        Assert.Equal(new Vector3(5f, 5f, -5f), g.Positions[5]);
        for (var i = 0; i < 6; i += 3)
        {
            var edge1 = g.Positions[i + 1] - g.Positions[i];
            var edge2 = g.Positions[i + 2] - g.Positions[i];
            for (var k = 0; k < 3; k++)
            {
                Assert.Equal(g.Normals[i], g.Normals[i + k]);
                Assert.Equal(0f, Vector3.Dot(g.Normals[i + k], edge1), 4);
                Assert.Equal(0f, Vector3.Dot(g.Normals[i + k], edge2), 4);
            }
            Assert.Equal(1f, g.Normals[i].Length(), 4);
        }
    }
}
