using Bolvane.Engine.Core;

namespace Bolvane.Engine.Rendering;

/// <summary>A world's global look: sky, sun, ambient light and fog, and which camera draws it.</summary>
public sealed class RenderSettings
{
    public SkyMaterial Skybox { get; set; } = SkyMaterial.Default;

    /// <summary>The light that acts as the sun; none gives a fixed light from above.</summary>
    public DirectionalLight? Sun { get; set; }

    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.6f, 0.65f, 0.7f);

    /// <summary>Exponential-squared fog density per unit.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>The camera the world is seen through; the first camera tagged "MainCamera" takes it.</summary>
    public Camera? MainCamera { get; set; }
}
