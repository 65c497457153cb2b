using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Game.Content;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;

namespace Bolvane.Desktop.Demo;

/// <summary>
/// A look at the game's content before a match runs: the game scene with its map manager and spawn
/// points, a shipped map loaded on top, and eight bodies of all four looks standing at their teams' spawn points,
/// holding their weapons and animating.
/// </summary>
public static class DemoMatchScene
{
    public const string Name = "DemoMatch";

    /// <summary>Registers the game scene (build index 1) with the demo on top, every shipped map and the templates.</summary>
    public static void Register(World world, string? map)
    {
        var maps = ShippedMaps.Load(world.Log);
        MapScenes.Register(world, maps);
        PlayerTemplate.Register(world);
        WeaponTemplates.Register(world);
        world.Scenes.Register(Name, MapManager.MainSceneIndex, (w, scene) => Build(w, maps, map));
    }

    private static void Build(World world, List<MapData> maps, string? map)
    {
        GameScene.Build(world, maps);
        // A show, not a game: no server browser loading the configuration and choosing a map.
        world.Find(GameScene.MenuServersListName)?.SetActive(false);
        var director = new GameObject(world, "Director").AddComponent<DemoMatchDirector>();
        director.map = map ?? maps.FirstOrDefault()?.Name ?? "";
        director.eye = world.Find(GameScene.CameraName)?.Transform;
    }

    /// <summary>Where the camera stands to watch a group: in front of it and off to one side, a little above, looking back at it.</summary>
    public static (Vector3 Position, Quaternion Rotation) Watch(Vector3 groupCentre, Vector3 groupForward)
    {
        var position = groupCentre + Vector3.Transform(groupForward, MathUtil.Euler(0f, 40f, 0f)) * 8f + new Vector3(0f, 2.6f, 0f);
        var rotation = MathUtil.LookRotation(groupCentre + new Vector3(0f, 1f, 0f) - position);
        return (position, rotation);
    }
}
