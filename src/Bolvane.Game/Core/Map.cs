using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;

namespace Bolvane.Game.Core;

/// <summary>On a map scene's root: the map's sky, sun and fog, applied when the map starts.</summary>
public sealed class Map : Component
{
    /// <summary>The map's sun.</summary>
    public DirectionalLight? directionalLight;

    public SkyMaterial skybox = SkyMaterial.Default;

    public bool fogEnabled;

    public Color fogColor = Color.Gray;

    public float fogDensity;

    /// <summary>Where anything of this map can be; null leaves positions to the fixed limit.</summary>
    public MapBounds? bounds;

    /// <summary>The map's solid boxes, corners in world space (the map's root stays at the origin): no player's body may be inside one.</summary>
    public IReadOnlyList<(Vector3 Min, Vector3 Max)> solids = [];

    protected override void Start()
    {
        var render = World.Render;
        render.Skybox = skybox;
        render.Sun = directionalLight;
        // Without fog the map keeps what the unload left: fog off.
        if (!fogEnabled) return;
        render.FogEnabled = true;
        render.FogColor = fogColor;
        render.FogDensity = fogDensity;
    }
}
