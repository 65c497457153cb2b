using System.Numerics;

namespace Bolvane.Engine.Rendering;

/// <summary>
/// Shape data for drawing, in the object's local space and centred on its origin (plus <see cref="Offset"/>).
/// Primitives carry their dimensions; a triangle mesh carries vertices, one colour per vertex and indices.
/// </summary>
public sealed class Mesh
{
    private Mesh(MeshKind kind) => Kind = kind;

    public MeshKind Kind { get; }

    /// <summary>Full size of a box; for a sphere, capsule or cylinder X is the diameter and Y the height.</summary>
    public Vector3 Size { get; private init; } = Vector3.One;

    public Vector3 Offset { get; private init; }

    public IReadOnlyList<Vector3> Vertices { get; private init; } = [];

    public IReadOnlyList<int> Indices { get; private init; } = [];

    public static Mesh Box(Vector3 size, Vector3 offset = default) => new(MeshKind.Box) { Size = size, Offset = offset };

    public static Mesh Sphere(float radius, Vector3 offset = default) =>
        new(MeshKind.Sphere) { Size = new Vector3(radius * 2), Offset = offset };

    /// <summary>An upright capsule of total height <paramref name="height"/>, caps included.</summary>
    public static Mesh Capsule(float radius, float height, Vector3 offset = default) =>
        new(MeshKind.Capsule) { Size = new Vector3(radius * 2, height, radius * 2), Offset = offset };

    public static Mesh Cylinder(float radius, float height, Vector3 offset = default) =>
        new(MeshKind.Cylinder) { Size = new Vector3(radius * 2, height, radius * 2), Offset = offset };

    public static Mesh Triangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        if (indices.Count % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (var i in indices)
            if (i < 0 || i >= vertices.Count) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Count} vertices.");
        return new Mesh(MeshKind.Triangles) { Vertices = vertices, Indices = indices };
    }
}
