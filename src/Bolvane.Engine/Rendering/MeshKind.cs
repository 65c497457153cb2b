/*
 * Set by Mesh's factories; only Triangles comes with vertices and indices.
 */
namespace Bolvane.Engine.Rendering;

public enum MeshKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Triangles,
}
