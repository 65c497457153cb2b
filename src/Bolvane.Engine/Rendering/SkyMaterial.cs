using Bolvane.Engine.Core;

namespace Bolvane.Engine.Rendering;

/// <summary>A sky: a gradient from the zenith through the horizon to the ground below it.</summary>
public sealed record SkyMaterial(string Name, Color Top, Color Horizon, Color Bottom)
{
    public static SkyMaterial Default { get; } = new("Default", new Color(0.32f, 0.52f, 0.85f), new Color(0.75f, 0.84f, 0.93f), new Color(0.35f, 0.33f, 0.3f));
}
