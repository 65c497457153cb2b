/*
 * Loads the demo match in a test world and checks what a viewer would get: the right map, eight
 * armed bodies on their teams' spawn points, varied animation, and a camera with a clear sight of
 * each team in turn. The tests go through Open, which registers and loads the scene and returns
 * the world with its director; the test then owns that world and disposes it. Map names reach the
 * scene as plain text, and a null leaves the choice to the scene.
 */
using Bolvane.Desktop.Demo;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Core;

namespace Bolvane.Desktop.Tests.Demo;

public sealed class DemoMatchSceneTests
{
    /// <summary>
    /// Steps 30 frames after loading, so the map and the bodies are in place before a test looks at
    /// them. The Director object must exist even for an unknown map, because its lookup here is not
    /// allowed to fail.
    /// </summary>
    private static (TestWorld World, DemoMatchDirector Director) Open(string? map)
    {
        var t = new TestWorld();
        DemoMatchScene.Register(t.World, map);
        t.World.Scenes.LoadScene(MapManager.MainSceneIndex);
        t.Frames(30);
        return (t, t.World.Find("Director")!.GetComponent<DemoMatchDirector>()!);
    }

    /// <summary>
    /// The null row pins the default: with no map asked for, Dunes is shown.
    /// </summary>
    [Theory]
    [InlineData(null, "Dunes")]
    [InlineData("Frost", "Frost")]
    [InlineData("Harbour", "Harbour")]
    public void Eight_bodies_of_every_look_stand_at_their_teams_spawn_points_on_the_map(string? asked, string shown)
    {
        var (t, director) = Open(asked);
        // Deconstructing the tuple does not dispose the world; this declaration does, at the end
        // of the test.
        using var _ = t;
        var manager = t.World.Singletons.Get<MapManager>()!;
        Assert.Equal(shown, manager.current);
        Assert.True(t.World.Scenes.IsLoaded(shown));
        Assert.Equal(8, director.Bodies.Count);
        // Compares order as well as names, because the loop below pairs body i with weapon i.
        Assert.Equal(DemoMatchDirector.Looks.Select(l => l.ToString()), director.Bodies.Select(b => b.Name));

        for (var i = 0; i < director.Bodies.Count; i++)
        {
            var held = director.Bodies[i].Transform.FindDeep(BodyParts.HandR)!.Find(DemoMatchDirector.Weapons[i].ToString());
            Assert.NotNull(held?.GameObject.GetComponent<Bolvane.Game.Weapons.WeaponStatsHolder>());
        }

        var spawns = manager.Spawns.Where(s => s.map == shown).ToList();
        foreach (var body in director.Bodies)
        {
            // The look's name is the body's name, and the team follows from it. Being within a
            // thousandth of a unit of any spawn of that team on this map is enough; which one is
            // left open.
            var team = ModelTypeTeams.TeamOfLookName(body.Name);
            Assert.Contains(spawns, s => s.team == team && System.Numerics.Vector3.Distance(s.Transform.Position, body.Transform.Position) < 1e-3f);
        }
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_bodies_keep_busy_with_different_animations()
    {
        var (t, director) = Open(null);
        using var _ = t;
        var seen = new HashSet<string>();
        // 360 frames, with both layers sampled after each one, so a state that lasts only a few
        // frames is still collected. The speed check after the loop looks at the last frame only.
        for (var i = 0; i < 60 * 6; i++)
        {
            t.Frames(1);
            foreach (var a in director.Bodies)
            {
                seen.Add(a.CurrentStateName(BodyAnimations.UpperLayer) ?? "");
                seen.Add(a.CurrentStateName(BodyAnimations.BaseLayer) ?? "");
            }
        }
        Assert.Contains(BodyAnimations.Shoot, seen);
        Assert.Contains(BodyAnimations.Reload, seen);
        Assert.Contains(BodyAnimations.KnifeA, seen);
        Assert.Contains(BodyAnimations.He, seen);
        Assert.Contains(BodyAnimations.Idle, seen);
        Assert.Contains(director.Bodies, a => a.GetFloat(BodyAnimations.Speed) > 0.5f);
    }

    [Theory]
    [InlineData("Harbour")]
    [InlineData("Dunes")]
    [InlineData("Frost")]
    public void The_camera_sees_one_team_then_the_other_with_every_body_in_plain_view(string map)
    {
        var (t, director) = Open(map);
        using var _ = t;
        // Open has already run 30 frames, so this check needs watchFrames to be longer than that.
        // The loop after it runs to 10 frames past watchFrames, by when the camera must show the
        // other team.
        AssertInPlainView(t, director, team: 0);
        while (t.World.FrameCount < director.watchFrames + 10) t.Frames(1);
        AssertInPlainView(t, director, team: 1);
    }

    /// <summary>Every body of the team is inside the picture and the first thing a ray from the camera to its chest strikes.</summary>
    internal static void AssertInPlainView(TestWorld t, DemoMatchDirector director, int team)
    {
        var camera = t.World.Render.MainCamera!;
        var bodies = director.TeamBodies(team).ToList();
        Assert.Equal(4, bodies.Count);
        foreach (var body in bodies)
        {
            // Aims 0.3 above the torso's position along the world's up axis, however the torso
            // itself is turned.
            var chest = body.Transform.FindDeep(BodyParts.Torso)!.Position + new System.Numerics.Vector3(0f, 0.3f, 0f);
            var view = camera.WorldToViewportPoint(chest);
            // Viewport x and y run from 0 to 1 across the picture, so these limits keep a 5%
            // margin at each edge; a positive Z means in front of the camera.
            Assert.True(view is { Z: > 0f, X: > 0.05f and < 0.95f, Y: > 0.05f and < 0.95f }, $"{body.Name} on {t.World.Singletons.Get<MapManager>()!.current} is out of the picture at {view}");
            var from = camera.Transform.Position;
            // The line runs 5% past the chest, so for a chest 10 units away it ends at 10.5.
            // Ending exactly at the chest could stop short of the body's collider and strike
            // nothing.
            Assert.True(t.World.Physics.Linecast(from, chest + (chest - from) * 0.05f, out var hit), $"{body.Name}: nothing struck");
            Assert.True(hit.Transform!.IsChildOf(body.Transform), $"{body.Name} is hidden behind {hit.GameObject!.Name}");
        }
    }

    [Fact]
    public void An_unknown_map_is_an_error_and_shows_no_bodies()
    {
        var (t, director) = Open("Atlantis");
        using var _ = t;
        Assert.Empty(director.Bodies);
        Assert.Contains(t.Lines(LogLevel.Error), m => m.Contains("Atlantis", StringComparison.Ordinal));
    }
}
