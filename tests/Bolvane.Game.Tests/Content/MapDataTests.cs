/*
 * Covers the path of a map from JSON text to objects in a world. MapDataReader turns text into map
 * data or refuses it with a FormatException, ShippedMaps reads several files and logs the refused
 * ones, and MapBuilder, MapScenes and MapSpawns make the geometry, the scenes and the spawn points
 * from the data. The tests share one valid map text; the failure cases each damage a fresh copy of
 * it, and the building tests read it unchanged.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content;
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Content;

public class MapDataTests
{
    /// <summary>
    /// The other tests count on this content: four boxes with the only floor first, two pickups,
    /// two Counter spawns and one Terro spawn. Changing it means changing the box indexes in Broken
    /// and the expected names and counts further down.
    /// </summary>
    private const string Valid = """
        {
          "name": "Yard",
          "sky": {"top": "102030", "horizon": "405060", "bottom": "708090"},
          "sun": {"direction": [0, -2, 0], "color": "FFEEDD", "intensity": 1.5},
          "fog": {"enabled": true, "color": "AABBCC", "density": 0.02},
          "boxes": [
            {"kind": "floor", "position": [0, -0.5, 0], "size": [40, 1, 30], "color": "444444"},
            {"kind": "wall", "position": [0, 2, 15.5], "size": [42, 4, 1], "color": "555555"},
            {"kind": "cover", "position": [3, 0.6, 1], "size": [1.2, 1.2, 1.2], "color": "666666"},
            {"kind": "cover", "position": [-3, 0.6, -1], "size": [1.2, 1.2, 1.2], "color": "777777"}
          ],
          "pickups": [[0, 0.2, 5], [0, 0.2, -5]],
          "spawns": {
            "Counter": [{"position": [-15, 0, 0], "yaw": 90}, {"position": [-15, 0, 2], "yaw": 45}],
            "Terro": [{"position": [15, 0, 0], "yaw": -90}]
          }
        }
        """;

    [Fact]
    public void A_valid_file_reads_into_its_map()
    {
        var map = MapDataReader.Read("yard.json", Valid);
        Assert.Equal("Yard", map.Name);
        Assert.Equal(new SkyMaterial("Yard", Hex("102030"), Hex("405060"), Hex("708090")), map.Sky);
        // The file gives the direction as (0, -2, 0), so the reader must bring it to length one.
        Assert.Equal(new MapSun(-Vector3.UnitY, Hex("FFEEDD"), 1.5f), map.Sun);
        Assert.Equal(new MapFog(true, Hex("AABBCC"), 0.02f), map.Fog);
        Assert.Equal([MapBoxKind.Floor, MapBoxKind.Wall, MapBoxKind.Cover, MapBoxKind.Cover], map.Boxes.Select(b => b.Kind));
        Assert.Equal(new MapBox(MapBoxKind.Wall, new Vector3(0, 2, 15.5f), new Vector3(42, 4, 1), Hex("555555")), map.Boxes[1]);
        Assert.Equal([new Vector3(0, 0.2f, 5), new Vector3(0, 0.2f, -5)], map.Pickups);
        Assert.Equal([new MapSpawn(Team.Counter, new Vector3(-15, 0, 0), 90), new MapSpawn(Team.Counter, new Vector3(-15, 0, 2), 45), new MapSpawn(Team.Terro, new Vector3(15, 0, 0), -90)], map.Spawns);
    }

    /// <summary>
    /// Each row holds a label, one edit to the valid map and the start of the expected message.
    /// While the name is missing or empty the message can only name the file; once it has been
    /// read, the problem is reported under the map's name, with the index of a faulty box.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Broken => new()
    {
        { "no Terro spawns", j => j["spawns"]!.AsObject().Remove("Terro"), "map 'Yard': no spawn point for Terro" },
        { "empty Counter spawns", j => j["spawns"]!["Counter"] = new JsonArray(), "map 'Yard': no spawn point for Counter" },
        { "a spectator team", j => j["spawns"]!["Spectator"] = new JsonArray(), "map 'Yard': spawns.Spectator: a team must be Counter or Terro" },
        { "no name", j => j.Remove("name"), "map file 'yard.json': 'name' is missing" },
        { "an empty name", j => j["name"] = "", "map file 'yard.json': the name '' is empty" },
        { "a bad colour", j => j["sky"]!["top"] = "blue", "map 'Yard': top 'blue' is not RRGGBB" },
        { "a bad box colour", j => j["boxes"]![2]!["color"] = "12345", "map 'Yard': boxes[2].color '12345' is not RRGGBB" },
        { "a flat box", j => j["boxes"]![1]!["size"] = new JsonArray(4, 0, 1), "map 'Yard': boxes[1].size must be positive" },
        { "a two-number position", j => j["boxes"]![0]!["position"] = new JsonArray(1, 2), "map 'Yard': boxes[0].position must be three numbers" },
        { "an unknown kind", j => j["boxes"]![3]!["kind"] = "roof", "map 'Yard': boxes[3].kind 'roof' is not floor, wall or cover" },
        { "no floor", j => j["boxes"]![0]!["kind"] = "wall", "map 'Yard': no floor box" },
        { "a sun without direction", j => j["sun"]!["direction"] = new JsonArray(0, 0, 0), "map 'Yard': 'direction' must not be zero" },
        { "negative fog", j => j["fog"]!["density"] = -1, "map 'Yard': 'density' must be a number of 0 or more" },
        { "fog switched on by text", j => j["fog"]!["enabled"] = "yes", "map 'Yard': 'enabled' should be true or false, not string" },
        { "no pickups member", j => j.Remove("pickups"), "map 'Yard': 'pickups' is missing" },
        { "a spawn without facing", j => j["spawns"]!["Terro"]![0]!.AsObject().Remove("yaw"), "map 'Yard': 'yaw' is missing" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_naming_the_map_and_the_problem(string what, Action<JsonObject> breakIt, string message)
    {
        // The text is parsed anew for each row, so one row's damage cannot reach the next.
        var json = JsonNode.Parse(Valid)!.AsObject();
        breakIt(json);
        var ex = Assert.Throws<FormatException>(() => MapDataReader.Read("yard.json", json.ToJsonString()));
        // Only the start is compared, so the reader may add detail after it. The label is put in
        // the failure text to show which row broke.
        Assert.True(ex.Message.StartsWith(message, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    /// <summary>
    /// Cut-off JSON, an array in place of an object, and empty text. Assert.Throws accepts only the
    /// exact type, so a parser exception escaping from the reader would fail here.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Yard\", ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void Text_that_is_not_a_map_object_is_refused_naming_the_file(string text)
    {
        var ex = Assert.Throws<FormatException>(() => MapDataReader.Read("yard.json", text));
        Assert.StartsWith("map file 'yard.json': ", ex.Message);
    }

    [Fact]
    public void Reading_many_files_keeps_the_good_ones_and_refuses_unreadable_and_repeated_maps_by_name()
    {
        var capture = new CaptureLogSink();
        var other = JsonNode.Parse(Valid)!.AsObject();
        other["name"] = "Court";
        // Four files go in and two maps come out: bad.json does not parse, and again.json repeats
        // the name Yard. The first holder of a name wins, and a refused file does not stop those
        // after it.
        var maps = ShippedMaps.ReadAll([("yard.json", Valid), ("bad.json", "{"), ("again.json", Valid), ("court.json", other.ToJsonString())], new Log(capture));
        Assert.Equal(["Yard", "Court"], maps.Select(m => m.Name));
        var errors = capture.Messages(LogLevel.Error).ToList();
        // One error per refused file, in the order the files were given.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("ShippedMaps::Load: refused: map file 'bad.json': ", errors[0]);
        Assert.StartsWith("ShippedMaps::Load: refused: map 'Yard': the name is already taken", errors[1]);
    }

    [Fact]
    public void The_builder_makes_a_root_named_after_the_map_with_its_look_geometry_and_pickups()
    {
        using var t = new TestWorld();
        var data = MapDataReader.Read("yard.json", Valid);
        var root = MapBuilder.Build(t.World, data);

        Assert.Equal("Yard", root.Name);
        var map = root.GetComponent<Map>()!;
        Assert.Equal((data.Sky, true, data.Fog.Color, 0.02f), (map.skybox, map.fogEnabled, map.fogColor, map.fogDensity));
        var sun = map.directionalLight!;
        Assert.True(sun.Transform.IsChildOf(root.Transform));
        Assert.Equal((Hex("FFEEDD"), 1.5f), (sun.Color, sun.Intensity));
        // The direction passes through a rotation, hence the tolerance. Straight down is the
        // delicate case, since it is parallel to the usual up axis.
        Assert.True(Vector3.Distance(-Vector3.UnitY, sun.Transform.Forward) < 1e-4f);

        var geometry = root.Transform.Find("Geometry")!;
        // Numbers count up separately for each kind, and the children keep the order of the data,
        // which lets the loop below match them by index.
        Assert.Equal(["Floor1", "Wall1", "Cover1", "Cover2"], geometry.Children.Select(c => c.Name));
        for (var i = 0; i < data.Boxes.Count; i++)
        {
            var renderer = geometry.Children[i].GameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal((MeshKind.Box, data.Boxes[i].Size, data.Boxes[i].Color, data.Boxes[i].Position),
                (renderer.Mesh.Kind, renderer.Mesh.Size, renderer.Color, renderer.Transform.Position));
            var collider = renderer.GameObject.GetComponent<Bolvane.Engine.Physics.BoxCollider>()!;
            // The collider has the drawn size and no offset, so what blocks a player is exactly
            // what is seen.
            Assert.Equal((data.Boxes[i].Size, Vector3.Zero), (collider.Size, collider.Center));
        }

        var pickable = root.Transform.Find("Pickable")!;
        Assert.Equal(["Pickup1", "Pickup2"], pickable.Children.Select(c => c.Name));
        Assert.Equal(data.Pickups, pickable.Children.Select(c => c.Position));
        Assert.All(pickable.Children, c =>
        {
            // The pattern also fails on a missing collider, so this checks both that one exists
            // and that it is a trigger.
            Assert.True(c.GameObject.GetComponent<Bolvane.Engine.Physics.BoxCollider>() is { IsTrigger: true });
            Assert.NotNull(c.GameObject.GetComponent<Bolvane.Game.Weapons.Pickable>());
        });
    }

    [Fact]
    public void Registered_maps_load_as_scenes_after_the_main_scene()
    {
        using var t = new TestWorld();
        var yard = MapDataReader.Read("yard.json", Valid);
        var court = yard with { Name = "Court" };
        MapScenes.Register(t.World, [yard, court]);
        // Map scenes start at build index 2 even though this world has no other scene registered,
        // which keeps the lower indexes free.
        Assert.Equal([("Yard", 2), ("Court", 3)], t.World.Scenes.Definitions.Select(d => (d.Name, d.BuildIndex)));
        // The load is requested by name, and the frame after it gives the scene time to appear
        // before it is looked up.
        t.World.Scenes.LoadScene("Court");
        t.Frames(1);
        Assert.NotNull(t.World.Scenes.GetSceneByName("Court")!.FindRoot("Court")!.GetComponent<Map>());
    }

    [Fact]
    public void The_spawns_holder_has_one_spawn_point_per_map_spawn_placed_and_facing_as_written()
    {
        using var t = new TestWorld();
        var yard = MapDataReader.Read("yard.json", Valid);
        // The second map is a copy that differs only in name, so its points share the first map's
        // positions and only their map field tells them apart. Three spawns for each of two maps
        // give six.
        var holder = MapSpawns.AddTo(t.World, [yard, yard with { Name = "Court" }]);

        Assert.Equal("Spawns", holder.Name);
        var points = holder.GetComponentsInChildren<SpawnPoint>();
        Assert.Equal(6, points.Count);
        // The number in a name starts again at 1 for each map and team.
        Assert.Equal(["Yard Counter 1", "Yard Counter 2", "Yard Terro 1", "Court Counter 1", "Court Counter 2", "Court Terro 1"], points.Select(p => p.Name));
        var second = points[1];
        Assert.Equal(("Yard", Team.Counter, new Vector3(-15, 0, 2)), (second.map, second.team, second.Transform.Position));
        // Yaw 0 faces +Z and a positive yaw turns toward +X. So 45 gives (0.707, 0, 0.707), and
        // the Terro point's -90 gives -X.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), second.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, points[2].Transform.Forward) < 1e-4f);
    }

    /// <summary>
    /// Throws on a badly written colour, so a typo in a test shows up as such and is not compared
    /// as some default colour.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);
}
