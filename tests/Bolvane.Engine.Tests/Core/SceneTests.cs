/*
 * Tests loading and unloading of scenes that are registered as code building their objects. A
 * request only returns whether it was accepted; the change itself, with its events, comes when a
 * frame runs, so tests check the state on both sides of a frame. WithScenes prepares the world and
 * notes each completed load in the list it is given.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Scenes;

namespace Bolvane.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Registers two scenes but loads neither. The caller owns the returned world and has to
    /// dispose of it.
    /// </summary>
    private static TestWorld WithScenes(List<string> loaded)
    {
        var t = new TestWorld();
        t.World.Scenes.Register("Main", 1, (w, s) =>
        {
            var spawns = new GameObject(w, "Spawns");
            new GameObject("Spawn1", spawns.Transform);
        });
        t.World.Scenes.Register("Dust", 2, (w, s) =>
        {
            var root = new GameObject(w, "Dust");
            new GameObject("Pickable", root.Transform);
        });
        // Joins name, build index and mode, so a load by number can be checked for having found
        // the right scene.
        t.World.Scenes.SceneLoaded += (s, mode) => loaded.Add($"{s.Name}/{s.BuildIndex}/{mode}");
        return t;
    }

    [Fact]
    public void A_scene_loaded_on_top_arrives_on_a_later_frame_and_unloads_with_its_objects()
    {
        var loaded = new List<string>();
        using var t = WithScenes(loaded);
        var scenes = t.World.Scenes;

        // Loads by build index; true means the request was accepted, not that the scene is there.
        Assert.True(scenes.LoadScene(1));
        Assert.False(scenes.IsLoaded("Main"));
        t.Frames(1);
        Assert.Equal(["Main/1/Single"], loaded);
        Assert.NotNull(scenes.GetSceneByName("Main")!.FindRoot("Spawns")!.Transform.Find("Spawn1"));

        scenes.LoadScene("Dust", LoadSceneMode.Additive);
        t.Frames(1);
        Assert.Equal(["Main/1/Single", "Dust/2/Additive"], loaded);
        var dust = scenes.GetSceneByName("Dust")!;
        Assert.True(dust.IsLoaded);
        var dustRoot = dust.FindRoot("Dust")!;
        // An additive load leaves the active scene as it was.
        Assert.Equal("Main", scenes.ActiveScene.Name);
        Assert.Same(dustRoot, t.World.Find("Dust"));

        var unloaded = new List<string>();
        scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        Assert.True(scenes.UnloadScene("Dust"));
        // Unloading waits as well: the scene counts as loaded until the frame has run.
        Assert.True(scenes.IsLoaded("Dust"));
        t.Frames(1);
        Assert.Equal(["Dust"], unloaded);
        Assert.False(scenes.IsLoaded("Dust"));
        Assert.True(dustRoot.IsDestroyed);
        Assert.True(scenes.IsLoaded("Main"));
    }

    [Fact]
    public void A_single_load_replaces_scenes_but_keeps_objects_marked_to_live_on()
    {
        var loaded = new List<string>();
        using var t = WithScenes(loaded);
        var scenes = t.World.Scenes;
        scenes.LoadScene("Main");
        t.Frames(1);
        GameObject kept, dropped;
        using (t.Enter())
        {
            kept = new GameObject("Config");
            // The two objects differ only in this call, so it alone explains why one outlives the
            // load.
            scenes.DontDestroyOnLoad(kept);
            dropped = new GameObject("Loose");
        }
        scenes.LoadScene("Dust");
        t.Frames(1);
        Assert.False(scenes.IsLoaded("Main"));
        Assert.True(GameObject.IsAlive(kept));
        Assert.False(GameObject.IsAlive(dropped));
        // Surviving is not enough: the world must still find the same object by name.
        Assert.Same(kept, t.World.Find("Config"));
    }

    [Theory]
    [InlineData("Nowhere", "SceneManager::LoadScene: no scene named 'Nowhere'")]
    [InlineData("unload Main", "SceneManager::UnloadScene: scene 'Main' is not loaded")]
    public void Unknown_scenes_are_an_error_in_the_log_and_change_nothing(string request, string error)
    {
        var loaded = new List<string>();
        using var t = WithScenes(loaded);
        // Copied to an array now, because a lazy query would be evaluated after the request and
        // compare the result with itself.
        var before = t.World.Scenes.LoadedScenes.Select(s => s.Name).ToArray();
        // The prefix selects the call to make, and the rest of the text is the scene's name.
        var accepted = request.StartsWith("unload ", StringComparison.Ordinal)
            ? t.World.Scenes.UnloadScene(request["unload ".Length..])
            : t.World.Scenes.LoadScene(request);
        // Gives a request that was wrongly queued the time to take effect before the checks.
        t.Frames(2);
        Assert.False(accepted);
        Assert.Empty(loaded);
        Assert.Equal(before, t.World.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Contains(error, t.Captured.Messages(Logging.LogLevel.Error));
    }
}
