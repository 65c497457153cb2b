using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Content;

/// <summary>
/// Makes a map's scene objects from its data: a root named after the map with the <see cref="Map"/>
/// component, its sun, its boxes under "Geometry" (each a static collider the size of its mesh) and its
/// pickups under "Pickable".
/// </summary>
public static class MapBuilder
{
    public const string PickupPrefix = "Pickup";

    /// <summary>The trigger a player has to walk into to take a pickup.</summary>
    public static readonly Vector3 PickupTriggerSize = new(0.8f, 1f, 0.8f);

    private static readonly Color PickupColor = new(0.22f, 0.3f, 0.16f);

    /// <summary>Builds the map in the scene under construction (or the active one) and returns its root.</summary>
    public static GameObject Build(World world, MapData data)
    {
        GameObject root = null!;
        world.Build(() =>
        {
            root = new GameObject(world, data.Name);

            var sunObject = new GameObject("Sun", root.Transform);
            sunObject.Transform.Rotation = MathUtil.LookRotation(data.Sun.Direction, Math.Abs(data.Sun.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            var sun = sunObject.AddComponent<DirectionalLight>();
            sun.Color = data.Sun.Color;
            sun.Intensity = data.Sun.Intensity;

            var map = root.AddComponent<Map>();
            map.directionalLight = sun;
            map.skybox = data.Sky;
            map.fogEnabled = data.Fog.Enabled;
            map.fogColor = data.Fog.Color;
            map.fogDensity = data.Fog.Density;
            map.solids = [.. data.Boxes.Select(b => (b.Min, b.Max))];
            map.bounds = MapBounds.Around(data.Boxes.Select(b => (b.Min, b.Max)), data.Spawns.Select(s => s.Position).Concat(data.Pickups));

            var geometry = new GameObject("Geometry", root.Transform);
            var counts = new Dictionary<MapBoxKind, int>();
            foreach (var box in data.Boxes)
            {
                counts[box.Kind] = counts.GetValueOrDefault(box.Kind) + 1;
                var go = new GameObject($"{box.Kind}{counts[box.Kind]}", geometry.Transform);
                go.Transform.LocalPosition = box.Position;
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.Mesh = Mesh.Box(box.Size);
                renderer.Color = box.Color;
                go.AddComponent<BoxCollider>().Size = box.Size;
            }

            var pickable = new GameObject("Pickable", root.Transform);
            for (var i = 0; i < data.Pickups.Count; i++)
            {
                var pickup = new GameObject($"{PickupPrefix}{i + 1}", pickable.Transform);
                pickup.Transform.LocalPosition = data.Pickups[i];
                var renderer = pickup.AddComponent<MeshRenderer>();
                renderer.Mesh = Mesh.Box(new Vector3(0.25f, 0.35f, 0.25f));
                renderer.Color = PickupColor;
                // Wider than the grenade, so that a player walking over it touches it.
                var trigger = pickup.AddComponent<BoxCollider>();
                trigger.Size = PickupTriggerSize;
                trigger.IsTrigger = true;
                pickup.AddComponent<Pickable>();
            }
        });
        return root;
    }
}
