using Bolvane.Engine.Core;

namespace Bolvane.Game.Content;

/// <summary>Makes maps loadable as scenes by their names.</summary>
public static class MapScenes
{
    /// <summary>Map scenes come after the title (0) and the main game scene (1).</summary>
    public const int FirstMapIndex = 2;

    /// <summary>Registers one scene per map, numbered from <paramref name="firstIndex"/> in list order.</summary>
    public static void Register(World world, IEnumerable<MapData> maps, int firstIndex = FirstMapIndex)
    {
        var index = firstIndex;
        foreach (var data in maps)
        {
            var map = data;
            world.Scenes.Register(map.Name, index++, (w, _) => MapBuilder.Build(w, map));
        }
    }
}
