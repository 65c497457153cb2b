/*
 * Drives MapManager through a small world of made-up maps: picking the next map, loading,
 * resetting, unloading, drawing spawns and refusing maps that cannot be played. The constructor
 * registers a main scene with the manager and the spawn points of all maps, adds a scene for each
 * map, and loads the main scene, so a test starts with a manager and no current map. xUnit builds
 * a new instance for each test case, so no state passes between cases. A loaded map arrives on a
 * later frame, which is why most tests load through LoadAndStart.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content;
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public sealed class MapManagerTests : IDisposable
{
    /// <summary>
    /// Its black top differs from the sky of all the maps below, so a sky left over from a map
    /// cannot pass for it.
    /// </summary>
    private static readonly SkyMaterial MenuSky = new("Menu", Color.Black, Color.Gray, Color.White);

    private readonly TestWorld t = new();
    private readonly MapManager manager;

    public MapManagerTests()
    {
        var a = Data("A", sky: Color.Red, fog: new MapFog(true, new Color(0.1f, 0.2f, 0.3f), 0.05f), pickups: 2, counter: 3, terro: 2);
        // B has a density of 0.5 with its fog switched off, so the flag and not the density has to
        // decide whether fog shows.
        var b = Data("B", sky: Color.Green, fog: new MapFog(false, Color.White, 0.5f), pickups: 1, counter: 2, terro: 2);
        var c = Data("C", sky: Color.Blue, fog: new MapFog(false, Color.White, 0), pickups: 0, counter: 1, terro: 1);
        // It gets a scene like A, B and C, so a refusal to load it can come only from the missing
        // Terro spawns.
        var noTerro = Data("NoTerro", sky: Color.Blue, fog: new MapFog(false, Color.White, 0), pickups: 0, counter: 2, terro: 0);
        var bare = Data("Bare", sky: Color.Yellow, fog: new MapFog(false, Color.White, 0), pickups: 0, counter: 1, terro: 1);

        t.World.Scenes.Register("Game", MapManager.MainSceneIndex, (w, s) =>
        {
            var m = new GameObject(w, "MapManager").AddComponent<MapManager>();
            m.defaultSkybox = MenuSky;
            // The rotation GetNext goes through. Bare is not in it and still loads below, so Load
            // does not go by this list.
            m.maps = ["A", "B", "C"];
            var spawns = MapSpawns.AddTo(w, [a, b, c, noTerro, bare]);
            // One of A's two Terro points is switched off; the spawn count and the draws below
            // have to include it all the same.
            spawns.Transform.Find("A Terro 2")!.GameObject.SetActive(false);
        });
        MapScenes.Register(t.World, [a, b, c, noTerro]);
        // A map scene made by hand, without a "Pickable" group.
        t.World.Scenes.Register("Bare", 10, (w, s) => new GameObject(w, "Bare").AddComponent<Map>());

        t.World.Scenes.LoadScene(MapManager.MainSceneIndex);
        t.Frames(1);
        using (t.Enter()) manager = MapManager.Instance!;
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The rotation is A, B, C, so C wraps to A. A name not found in it leads to the first entry,
    /// and "a" is such a name because case counts.
    /// </summary>
    [Theory]
    [InlineData("A", "B")]
    [InlineData("B", "C")]
    [InlineData("C", "A")]
    [InlineData("X", "A")]
    [InlineData("", "A")]
    [InlineData("a", "A")]
    public void The_next_map_follows_the_current_one_and_wraps_round(string current, string next)
    {
        manager.current = current;
        Assert.Equal(next, manager.GetNext());
    }

    /// <summary>
    /// With "A" the name is set but no such scene is loaded, so the reset has to look for the scene
    /// and not trust the name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("A")]
    public void A_reset_without_a_loaded_map_logs_and_changes_nothing(string current)
    {
        manager.current = current;
        // The count of objects would give away a holder created with no map to hang it on.
        var before = t.World.AllObjects().Count();
        manager.ResetMap();
        Assert.Equal("MapManager::ResetMap: " + current, t.Lines(LogLevel.Info).Last());
        Assert.Null(manager.droppeds);
        Assert.Equal(before, t.World.AllObjects().Count());
    }

    [Fact]
    public void The_main_scene_gives_every_spawn_point_of_every_map_switched_off_ones_included()
    {
        Assert.Contains("MapManager::OnSceneLoaded: Game", t.Lines(LogLevel.Info));
        // Counter plus Terro points for A, B, C, NoTerro and Bare, 15 in all.
        Assert.Equal(5 + 4 + 2 + 2 + 2, manager.Spawns.Count);
    }

    [Fact]
    public void A_loaded_map_arrives_on_a_later_frame_with_its_dropped_weapon_holder()
    {
        Assert.True(manager.Load("A"));
        // The name changes inside Load while the scene comes a frame later, so code running in
        // between sees a current map that is not there yet.
        Assert.Equal("A", manager.current);
        Assert.False(t.World.Scenes.IsLoaded("A"));
        t.Frames(1);
        Assert.Contains("MapManager::OnSceneLoaded: A", t.Lines(LogLevel.Info));
        var root = t.World.Scenes.GetSceneByName("A")!.FindRoot("A")!;
        Assert.Same(root.Transform, manager.droppeds!.Transform.Parent);
    }

    [Fact]
    public void A_round_reset_clears_dropped_weapons_and_brings_back_taken_pickups()
    {
        LoadAndStart("A");
        var root = t.World.Scenes.FindRoot("A")!;
        var taken = root.Transform.Find("Pickable/Pickup2")!.GameObject;
        taken.SetActive(false);
        var oldHolder = manager.droppeds!;
        // A child of the holder, so it goes when the holder is destroyed.
        var dropped = new GameObject("AK47-7", oldHolder.Transform);

        manager.ResetMap();

        Assert.True(taken.ActiveSelf);
        Assert.True(root.Transform.Find("Pickable/Pickup1")!.GameObject.ActiveSelf);
        // No frame is stepped after ResetMap, so the old holder must be dead by the time the call
        // returns. A reference to droppeds must not be kept across a reset.
        Assert.False(GameObject.IsAlive(oldHolder));
        Assert.False(GameObject.IsAlive(dropped));
        Assert.Same(root.Transform, manager.droppeds!.Transform.Parent);
        Assert.Empty(manager.droppeds.Transform.Children);
    }

    [Fact]
    public void A_map_without_pickups_still_gets_the_dropped_weapon_holder()
    {
        LoadAndStart("Bare");
        var root = t.World.Scenes.FindRoot("Bare")!;
        // Confirms the premise: the holder must not depend on the pickup group being there.
        Assert.Null(root.Transform.Find("Pickable"));
        Assert.Same(root.Transform, manager.droppeds!.Transform.Parent);
    }

    [Fact]
    public void A_clear_map_after_a_foggy_one_shows_its_own_sky_and_sun_and_no_fog()
    {
        LoadAndStart("A");
        var render = t.World.Render;
        Assert.Equal((Color.Red, true, new Color(0.1f, 0.2f, 0.3f), 0.05f), (render.Skybox.Top, render.FogEnabled, render.FogColor, render.FogDensity));
        Assert.Same(t.World.Scenes.FindRoot("A")!.Transform.Find("Sun")!.GameObject.GetComponent<DirectionalLight>(), render.Sun);

        LoadAndStart("B");
        Assert.Equal((Color.Green, false), (render.Skybox.Top, render.FogEnabled));
        // Data gives all maps the same sun values, so only the identity of the component shows
        // whose sun is in use.
        Assert.Same(t.World.Scenes.FindRoot("B")!.Transform.Find("Sun")!.GameObject.GetComponent<DirectionalLight>(), render.Sun);
        Assert.False(t.World.Scenes.IsLoaded("A"));
        Assert.Equal("B", manager.current);
    }

    [Fact]
    public void Unloading_leaves_no_map_the_menu_sky_and_no_fog()
    {
        LoadAndStart("A");
        manager.Unload();
        Assert.Equal("", manager.current);
        Assert.Equal((MenuSky, false), (t.World.Render.Skybox, t.World.Render.FogEnabled));
        Assert.Null(t.World.Render.Sun);
        // Name, sky, fog and sun have changed inside Unload already; the scene itself needs this
        // frame to go.
        t.Frames(1);
        Assert.False(t.World.Scenes.IsLoaded("A"));
        Assert.True(t.World.Scenes.IsLoaded("Game"));
    }

    [Theory]
    [InlineData("A", Team.Counter, 3)]
    [InlineData("A", Team.Terro, 2)]
    [InlineData("B", Team.Counter, 2)]
    [InlineData("C", Team.Terro, 1)]
    public void A_spawn_is_drawn_from_every_point_of_the_team_on_the_current_map(string map, Team team, int count)
    {
        LoadAndStart(map);
        var drawn = new HashSet<Transform>();
        // If draws are even, 100 of them miss one of three points with a chance of about 3 *
        // (2/3)^100, or 7 in 10^18, so the count below is steady without a fixed seed.
        for (var i = 0; i < 100; i++)
        {
            var spawn = manager.GetSpawnRandom(team)!.GameObject.GetComponent<SpawnPoint>()!;
            Assert.Equal((map, team), (spawn.map, spawn.team));
            drawn.Add(spawn.Transform);
        }
        Assert.Equal(count, drawn.Count);
    }

    [Fact]
    public void Without_a_current_map_there_is_no_spawn_and_an_error_says_so()
    {
        Assert.Null(manager.GetSpawnRandom(Team.Counter));
        Assert.Contains("MapManager::GetSpawnRandom: no spawn point for Counter on map ''", t.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("NoTerro", "no spawn point for Terro")]
    [InlineData("Nowhere", "no such map scene")]
    public void A_map_without_a_scene_or_spawns_for_both_teams_is_refused_and_never_becomes_current(string map, string why)
    {
        // A is loaded first to show that a refusal leaves the running map as it was.
        LoadAndStart("A");
        Assert.False(manager.Load(map));
        Assert.Equal($"MapManager::Load: map '{map}' refused: {why}", Assert.Single(t.Lines(LogLevel.Error)));
        // Gives a load that was queued in spite of the refusal the time to show itself.
        t.Frames(2);
        Assert.Equal("A", manager.current);
        Assert.True(t.World.Scenes.IsLoaded("A"));
        Assert.False(t.World.Scenes.IsLoaded(map));
        Assert.Equal(Color.Red, t.World.Render.Skybox.Top);
    }

    /// <summary>
    /// The first frame brings the scene in, and the second gives its objects a frame of their own
    /// before the test looks at them.
    /// </summary>
    private void LoadAndStart(string map)
    {
        Assert.True(manager.Load(map));
        t.Frames(2);
    }

    /// <summary>
    /// Floor and sun are the same for all maps, so they differ in sky, fog and counts. Counter
    /// spawns stand at x -8 and Terro spawns at x 8, 2 apart along z; a count of 0 gives none.
    /// </summary>
    private static MapData Data(string name, Color sky, MapFog fog, int pickups, int counter, int terro) => new(
        name,
        new SkyMaterial(name, sky, Color.White, Color.Gray),
        new MapSun(Vector3.Normalize(new Vector3(0.3f, -1, 0.2f)), Color.White, 1),
        fog,
        [new MapBox(MapBoxKind.Floor, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Color.Gray)],
        Enumerable.Range(0, pickups).Select(i => new Vector3(i * 2, 0.2f, 0)).ToList(),
        [
            .. Enumerable.Range(0, counter).Select(i => new MapSpawn(Team.Counter, new Vector3(-8, 0, i * 2), 90)),
            .. Enumerable.Range(0, terro).Select(i => new MapSpawn(Team.Terro, new Vector3(8, 0, i * 2), -90)),
        ]);
}
