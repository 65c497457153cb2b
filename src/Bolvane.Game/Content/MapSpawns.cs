using Bolvane.Engine.Core;
using Bolvane.Game.Core;

namespace Bolvane.Game.Content;

/// <summary>The main scene's "Spawns" holder: one spawn point object per spawn point of every map.</summary>
public static class MapSpawns
{
    public const string HolderName = "Spawns";

    /// <summary>Adds the holder to the scene being built (or the active scene) and returns it.</summary>
    public static GameObject AddTo(World world, IEnumerable<MapData> maps)
    {
        GameObject holder = null!;
        world.Build(() =>
        {
            holder = new GameObject(world, HolderName);
            foreach (var map in maps)
            {
                var numbers = new Dictionary<Team, int>();
                foreach (var spawn in map.Spawns)
                {
                    numbers[spawn.Team] = numbers.GetValueOrDefault(spawn.Team) + 1;
                    var go = new GameObject($"{map.Name} {spawn.Team} {numbers[spawn.Team]}", holder.Transform);
                    go.Transform.LocalPosition = spawn.Position;
                    go.Transform.LocalRotation = MathUtil.Euler(0, spawn.Yaw, 0);
                    var point = go.AddComponent<SpawnPoint>();
                    point.map = map.Name;
                    point.team = spawn.Team;
                }
            }
        });
        return holder;
    }
}
