using System.Numerics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Core;

namespace Bolvane.Game.Content;

/// <summary>Everything a map is made of, as read from its data file.</summary>
/// <param name="Name">The map's name, which is also its scene's name and its root object's name.</param>
/// <param name="Pickups">Where the pickups of the "Pickable" group lie.</param>
public sealed record MapData(
    string Name,
    SkyMaterial Sky,
    MapSun Sun,
    MapFog Fog,
    IReadOnlyList<MapBox> Boxes,
    IReadOnlyList<Vector3> Pickups,
    IReadOnlyList<MapSpawn> Spawns)
{
    public IEnumerable<MapSpawn> SpawnsOf(Team team) => Spawns.Where(s => s.Team == team);
}
