using Bolvane.Engine.Core;

namespace Bolvane.Engine.Rendering;

/// <summary>A light from far away, shining along its object's forward direction.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;

    public float Intensity = 1f;
}
