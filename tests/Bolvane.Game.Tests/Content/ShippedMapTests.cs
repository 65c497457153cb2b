/*
 * Reads the shipped map files and holds them to layout rules in two ways: by arithmetic on the
 * parsed boxes, spawns and pickups, and by building a map in a physics world where character
 * controllers stand and run on it. Files feeds the theories one file name per case, while the
 * single fact loads the set together, because distinct skies and suns can only be judged across
 * maps. InsideXZ and Overlap do the geometry for the arithmetic checks.
 */
using System.Numerics;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content;
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Content;

/// <summary>Checks the maps that ship with the game for what a 5-v-5 fight on them needs.</summary>
public class ShippedMapTests
{
    /// <summary>
    /// Used only for the overlap check; the physics test relies on the size the CharacterController
    /// itself has.
    /// </summary>
    private static readonly Vector3 PlayerSize = new(0.8f, 2f, 0.8f);

    public static TheoryData<string> Files => [.. ShippedMaps.FileNames()];

    [Fact]
    public void At_least_three_maps_ship_and_all_of_them_load_each_with_its_own_sky()
    {
        var capture = new CaptureLogSink();
        var maps = ShippedMaps.Load(new Log(capture));
        // Anything that reaches the sink during loading fails the test, not just errors.
        Assert.Empty(capture.Entries);
        Assert.True(maps.Count >= 3, $"only {maps.Count} maps");
        // The name is blanked so that two skies differing only in name count as one: three maps
        // with two equal skies give 2 distinct values against 3 maps.
        Assert.Equal(maps.Count, maps.Select(m => m.Sky with { Name = "" }).Distinct().Count());
        Assert.Equal(maps.Count, maps.Select(m => m.Sun).Distinct().Count());
        Assert.Contains(maps, m => m.Fog.Enabled);
        Assert.Contains(maps, m => !m.Fog.Enabled);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_map_gives_both_teams_at_least_five_clear_spawn_points_on_its_floor(string file)
    {
        var map = MapDataReader.Read(file, ShippedMaps.Text(file));
        Assert.Equal(Path.GetFileNameWithoutExtension(file), map.Name);
        // Exactly one floor is demanded; the other theories fetch it with Single, which throws on
        // none or several.
        var floor = Assert.Single(map.Boxes, b => b.Kind == MapBoxKind.Floor);
        var solid = map.Boxes.Where(b => b.Kind != MapBoxKind.Floor).ToList();
        Assert.InRange(floor.Size.X, 30, 100);
        Assert.InRange(floor.Size.Z, 30, 100);

        foreach (var team in (Team[])[Team.Counter, Team.Terro])
            Assert.True(map.SpawnsOf(team).Count() >= 5, $"{map.Name}: {team} has fewer than five spawn points");
        Assert.Equal(map.SpawnsOf(Team.Counter).Count(), map.SpawnsOf(Team.Terro).Count());

        foreach (var s in map.Spawns)
        {
            var at = $"{map.Name}: {s.Team} spawn at {s.Position}";
            Assert.True(MathF.Abs(s.Position.Y - floor.Max.Y) < 0.01f, at + " is not on the floor");
            Assert.True(InsideXZ(s.Position, floor, margin: 0.5f), at + " is off the floor");
            // Spawn positions are at foot height. For a spawn at height 0 the centre is 1.01, so
            // the body spans 0.01 to 2.01 and a flush surface underfoot does not count. The kind
            // is irrelevant, as Overlap reads only Min and Max.
            var body = new MapBox(MapBoxKind.Cover, s.Position + new Vector3(0, PlayerSize.Y / 2 + 0.01f, 0), PlayerSize, default);
            Assert.DoesNotContain(solid, b => Overlap(b, body));
            // Measured on the ground plane; at 1 unit, two bodies 0.8 wide standing side by side
            // keep 0.2 between them.
            Assert.DoesNotContain(map.Spawns, o => o != s && Vector2.Distance(new(o.Position.X, o.Position.Z), new(s.Position.X, s.Position.Z)) < 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_player_standing_on_every_spawn_point_stays_on_the_floor_and_is_walled_in(string file)
    {
        using var t = new TestWorld();
        var map = MapDataReader.Read(file, ShippedMaps.Text(file));
        MapBuilder.Build(t.World, map);
        var floorTop = map.Boxes.Single(b => b.Kind == MapBoxKind.Floor).Max.Y;
        var bodies = new List<Bolvane.Engine.Physics.CharacterController>();
        // These objects are created without naming a world, so it happens inside the scope that
        // Enter opens on t.
        using (t.Enter())
        {
            foreach (var s in map.Spawns)
            {
                var go = new Bolvane.Engine.Core.GameObject("Player");
                go.Transform.Position = s.Position;
                bodies.Add(go.AddComponent<Bolvane.Engine.Physics.CharacterController>());
            }
        }
        for (var frame = 0; frame < 60; frame++)
        {
            // No horizontal speed is asked for, so a change of height comes from the controller
            // and the map alone.
            foreach (var c in bodies) c.SimpleMove(Vector3.Zero);
            t.Frames(1);
        }
        foreach (var c in bodies) Assert.True(MathF.Abs(c.Transform.Position.Y - floorTop) < 0.05f, $"{map.Name}: sank or rose to {c.Transform.Position}");

        // Nobody walks off the map: a long run from the first spawn in each direction stays on the floor.
        var runner = bodies[0];
        // The runner is not put back between directions: each run after the first starts where the
        // previous one ended.
        foreach (var dir in (Vector3[])[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ])
        {
            for (var frame = 0; frame < 600; frame++)
            {
                runner.SimpleMove(dir * 8f);
                t.Frames(1);
            }
            // Only a lower bound, so a runner that ends up standing on something passes.
            Assert.True(runner.Transform.Position.Y > floorTop - 0.05f, $"{map.Name}: fell off heading {dir} at {runner.Transform.Position}");
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_map_has_pickups_in_the_open_a_sun_from_above_and_fog_that_shows(string file)
    {
        var map = MapDataReader.Read(file, ShippedMaps.Text(file));
        var floor = map.Boxes.Single(b => b.Kind == MapBoxKind.Floor);
        Assert.True(map.Pickups.Count >= 2, $"{map.Name}: fewer than two pickups");
        foreach (var p in map.Pickups)
        {
            Assert.True(InsideXZ(p, floor, margin: 0.5f) && p.Y >= floor.Max.Y, $"{map.Name}: pickup at {p} is off the floor");
            // The negative margin grows the box: cover from x 2 to 4 also rules out a pickup at
            // 1.8. Height is ignored, so a pickup on top of cover fails too.
            Assert.DoesNotContain(map.Boxes, b => b.Kind != MapBoxKind.Floor && InsideXZ(p, b, margin: -0.3f));
        }
        // For a direction of length 1, -0.3 puts the sun about 17 degrees above the horizon.
        Assert.True(map.Sun.Direction.Y < -0.3f && map.Sun.Intensity > 0, $"{map.Name}: the sun does not shine down");
        if (map.Fog.Enabled) Assert.InRange(map.Fog.Density, 0.001f, 0.05f);
        Assert.True(map.Boxes.Count(b => b.Kind == MapBoxKind.Wall) >= 4, $"{map.Name}: not walled in");
        Assert.True(map.Boxes.Count(b => b.Kind == MapBoxKind.Cover) >= 6, $"{map.Name}: too little cover");
    }

    /// <summary>
    /// A positive margin shrinks the box and a negative one widens it, edges included: 0 to 10 with
    /// margin 0.5 accepts 0.5 to 9.5.
    /// </summary>
    private static bool InsideXZ(Vector3 p, MapBox b, float margin) =>
        p.X >= b.Min.X + margin && p.X <= b.Max.X - margin && p.Z >= b.Min.Z + margin && p.Z <= b.Max.Z - margin;

    /// <summary>
    /// Strict comparisons, so boxes that merely share a face do not overlap.
    /// </summary>
    private static bool Overlap(MapBox a, MapBox b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;
}
