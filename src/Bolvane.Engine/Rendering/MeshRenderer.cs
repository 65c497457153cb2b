using Bolvane.Engine.Core;

namespace Bolvane.Engine.Rendering;

/// <summary>Draws a mesh in one colour at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh = Mesh.Box(System.Numerics.Vector3.One);

    public Color Color = Color.White;

    /// <summary>Unlit meshes (markers, flashes) ignore the sun and fog.</summary>
    public bool Unlit;
}
