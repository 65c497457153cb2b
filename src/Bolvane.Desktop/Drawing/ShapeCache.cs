using System.Numerics;
using Bolvane.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineMesh = Bolvane.Engine.Rendering.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Bolvane.Desktop.Drawing;

/// <summary>
/// GPU meshes per shape, made once: one unit box, sphere and cylinder stretched by the draw transform,
/// one capsule per radius and height (caps must not stretch), one upload per triangle mesh.
/// </summary>
public sealed class ShapeCache : IDisposable
{
    /// <summary>A triangle mesh not drawn for this many frames is freed.</summary>
    private const int UnusedFramesBeforeRelease = 600;

    private readonly GpuMesh box;
    private readonly GpuMesh sphere;
    private readonly GpuMesh cylinder;
    private readonly Dictionary<(int Radius, int Height), GpuMesh> capsules = [];
    private readonly Dictionary<EngineMesh, (GpuMesh Mesh, long LastUsed)> triangles = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = [];
    private long frame;

    public ShapeCache()
    {
        box = GenMeshCube(1f, 1f, 1f);
        sphere = GenMeshSphere(0.5f, 12, 20);
        cylinder = GenMeshCylinder(0.5f, 1f, 20);
    }

    /// <summary>Call once per frame drawn; frees triangle meshes nobody drew for a while.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % UnusedFramesBeforeRelease != 0) return;
        stale.Clear();
        foreach (var (mesh, entry) in triangles)
            if (frame - entry.LastUsed > UnusedFramesBeforeRelease) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            UnloadMesh(triangles[mesh].Mesh);
            triangles.Remove(mesh);
        }
    }

    /// <summary>
    /// The GPU mesh for an engine mesh and the engine-space matrix that takes its vertices to the
    /// object's local space (size and offset).
    /// </summary>
    public GpuMesh Get(EngineMesh mesh, out Matrix4x4 local)
    {
        var offset = Matrix4x4.CreateTranslation(mesh.Offset);
        switch (mesh.Kind)
        {
            case MeshKind.Box:
                local = Matrix4x4.CreateScale(mesh.Size) * offset;
                return box;
            case MeshKind.Sphere:
                local = Matrix4x4.CreateScale(mesh.Size) * offset;
                return sphere;
            case MeshKind.Cylinder:
                // The generated cylinder stands on its base; centre it first.
                local = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(mesh.Size) * offset;
                return cylinder;
            case MeshKind.Capsule:
                local = offset;
                return Capsule(mesh.Size.X * 0.5f, mesh.Size.Y);
            default:
                local = offset;
                return Triangles(mesh);
        }
    }

    public void Dispose()
    {
        UnloadMesh(box);
        UnloadMesh(sphere);
        UnloadMesh(cylinder);
        foreach (var m in capsules.Values) UnloadMesh(m);
        foreach (var (m, _) in triangles.Values) UnloadMesh(m);
        capsules.Clear();
        triangles.Clear();
    }

    private GpuMesh Capsule(float radius, float height)
    {
        var key = ((int)MathF.Round(radius * 1000f), (int)MathF.Round(height * 1000f));
        if (!capsules.TryGetValue(key, out var mesh))
        {
            mesh = Upload(ShapeGeometry.Capsule(key.Item1 / 1000f, key.Item2 / 1000f));
            capsules[key] = mesh;
        }
        return mesh;
    }

    private GpuMesh Triangles(EngineMesh source)
    {
        if (triangles.TryGetValue(source, out var entry))
        {
            triangles[source] = (entry.Mesh, frame);
            return entry.Mesh;
        }
        var mesh = Upload(ShapeGeometry.FlatTriangles(source.Vertices, source.Indices));
        triangles[source] = (mesh, frame);
        return mesh;
    }

    private static GpuMesh Upload(ShapeGeometry geometry)
    {
        var mesh = new GpuMesh(geometry.Positions.Length, geometry.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        geometry.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        geometry.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
