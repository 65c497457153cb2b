/*
 * Checks the box that limits positions on a map, first against the points of each shipped map and
 * then as MapManager applies it while maps are loaded, swapped and unloaded in a test world. Both
 * tests build bounds through the Bounds helper, whose result has to equal what the manager holds
 * for a loaded map. The second test depends on its order: scenes are registered, the main scene is
 * loaded and a frame is stepped before the manager is looked up.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content;
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

/// <summary>
/// A map's bounds hold all of it (geometry, spawns, pickups) with the margins, and nothing farther; the
/// bounds a server holds positions to follow the map it has loaded, the one left counting a few seconds more.
/// </summary>
public sealed class MapBoundsTests
{
    public static TheoryData<string> Shipped => [.. ShippedMaps.Load(new Log(new CaptureLogSink())).Select(m => m.Name)];

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_maps_bounds_hold_all_of_it_and_end_past_the_margin(string name)
    {
        var map = ShippedMaps.Load(new Log(new CaptureLogSink())).Single(m => m.Name == name);
        var bounds = Bounds(map);

        var points = map.Boxes.SelectMany(b => new[] { b.Min, b.Max }).Concat(map.Spawns.Select(s => s.Position)).Concat(map.Pickups).ToList();
        Assert.All(points, p => Assert.True(bounds.Contains(p), $"{p}"));
        // Aggregate without a seed throws on an empty sequence, so a map needs at least one point
        // to get here. Min and Max work per component, so low and high are corners that need not
        // be points of the map.
        var low = points.Aggregate(Vector3.Min);
        var high = points.Aggregate(Vector3.Max);
        // A fall off the edge and a jump stay inside; a step past the margin on any side does not.
        Assert.True(bounds.Contains(new Vector3(high.X + MapBounds.Margin - 0.5f, low.Y - MapBounds.Below + 1, low.Z - MapBounds.Margin + 0.5f)));
        Assert.True(bounds.Contains(new Vector3(low.X, high.Y + MapBounds.Above - 1, high.Z)));
        var centre = (low + high) / 2;
        // Each finite probe leaves through a single side, because the centre lies inside on the
        // other axes. NaN fails every ordered comparison, so Contains has to ask whether a point
        // is inside; asking whether it is outside would let NaN through.
        foreach (var past in new[]
        {
            centre with { X = high.X + MapBounds.Margin + 1 }, centre with { X = low.X - MapBounds.Margin - 1 },
            centre with { Z = high.Z + MapBounds.Margin + 1 }, centre with { Z = low.Z - MapBounds.Margin - 1 },
            centre with { Y = high.Y + MapBounds.Above + 1 }, centre with { Y = low.Y - MapBounds.Below - 1 },
            centre with { X = float.NaN },
        })
            Assert.False(bounds.Contains(past), $"{past}");
    }

    [Fact]
    public void The_limit_follows_the_loaded_map_and_the_map_left_counts_a_few_seconds_more()
    {
        using var t = new TestWorld();
        var near = Data("Near", Vector3.Zero);
        var far = Data("Far", new Vector3(500, 0, 0));
        t.World.Scenes.Register("Game", MapManager.MainSceneIndex, (w, _) =>
        {
            new GameObject(w, "MapManager").AddComponent<MapManager>().maps = ["Near", "Far"];
            MapSpawns.AddTo(w, [near, far]);
        });
        MapScenes.Register(t.World, [near, far]);
        t.World.Scenes.LoadScene(MapManager.MainSceneIndex);
        t.Frames(1);
        MapManager manager;
        using (t.Enter()) manager = MapManager.Instance!;
        var atNear = new Vector3(5, 0, 5);
        var atFar = new Vector3(505, 0, 5);

        // No map yet: nothing to hold positions to but the fixed limit elsewhere.
        Assert.Null(manager.Bounds);
        Assert.True(manager.Holds(atFar));

        Assert.True(manager.Load("Near"));
        // Load only requests the scene, which arrives on a later frame, so the bounds are read
        // after stepping.
        t.Frames(2);
        Assert.Equal(Bounds(near), manager.Bounds);
        Assert.True(manager.Holds(atNear));
        Assert.False(manager.Holds(atFar));
        // A shot may end its range past the edge.
        Assert.True(manager.Holds(atFar, slack: 1000));

        Assert.True(manager.Load("Far"));
        t.Frames(2);
        Assert.True(manager.Holds(atNear), "a move sent on the map left, arriving after the change");
        Assert.True(manager.Holds(atFar));

        // Half a second past the grace makes sure it has run out; until then both maps count.
        t.Seconds((float)MapManager.BoundsGrace + 0.5f);
        Assert.Equal(Bounds(far), manager.Bounds);
        Assert.False(manager.Holds(atNear));
        Assert.True(manager.Holds(atFar));

        manager.Unload();
        // The wait covers the grace of the map just left, so the test does not say whether Bounds
        // becomes null sooner.
        t.Seconds((float)MapManager.BoundsGrace + 0.5f);
        Assert.Null(manager.Bounds);
    }

    private static MapBounds Bounds(MapData map) =>
        MapBounds.Around(map.Boxes.Select(b => (b.Min, b.Max)), map.Spawns.Select(s => s.Position).Concat(map.Pickups))!.Value;

    /// <summary>
    /// Everything is placed relative to the centre, so Far is Near moved by 500, with spawns at x
    /// 492 and 508. Both teams get a spawn because Load refuses a map that lacks one.
    /// </summary>
    private static MapData Data(string name, Vector3 centre) => new(
        name,
        new SkyMaterial(name, Color.Blue, Color.White, Color.Gray),
        new MapSun(Vector3.Normalize(new Vector3(0.3f, -1, 0.2f)), Color.White, 1),
        new MapFog(false, Color.White, 0),
        [new MapBox(MapBoxKind.Floor, centre + new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Color.Gray)],
        [centre + new Vector3(2, 0.2f, 0)],
        [new MapSpawn(Team.Counter, centre + new Vector3(-8, 0, 0), 90), new MapSpawn(Team.Terro, centre + new Vector3(8, 0, 0), -90)]);
}
