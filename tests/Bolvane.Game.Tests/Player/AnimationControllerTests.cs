/*
 * Runs a player's AnimationController inside a hosted game scene and checks what it does to the
 * animator, the aim ray, knife damage and footstep sounds. The constructor starts an in-process
 * host, gives it a local player named Ann and keeps her controller for the tests. Some tests call
 * the controller directly and read the animator at once; others step the cluster, because the aim
 * ray, the slash and the footsteps come about as frames run.
 */
using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Player;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// The test runner builds a new instance for each case, so no case sees the cluster, player or
    /// animator state of another.
    /// </summary>
    private readonly NetTestCluster cluster;
    private readonly NetTestPeer host;
    private readonly SkirmPlayer player;
    private readonly AnimationController anim;

    /// <summary>
    /// The nick is set before the object becomes the local connection's player. The components are
    /// read after two more steps, and the player is given life last, since a player with no life
    /// refuses to move.
    /// </summary>
    public AnimationControllerTests()
    {
        cluster = new NetTestCluster(NetTestTransport.InProcess, Setup);
        host = cluster.StartHost();
        cluster.Step(2);
        var server = host.Server!;
        var go = server.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        go.GetComponent<SkirmPlayer>()!.nick.Value = "Ann";
        server.SetPlayerObject(server.LocalConnection!, go);
        cluster.Step(2);
        player = go.GetComponent<SkirmPlayer>()!;
        player.SetLife(100);
        anim = player.animationController!;
    }

    public void Dispose() => cluster.Dispose();

    private Animator Animator => anim.GetAnimator()!;

    [Theory]
    [InlineData(AnimType.Rifle, "Rifle")]
    [InlineData(AnimType.Knife, "Knife")]
    [InlineData(AnimType.Assault, "Assault")]
    [InlineData(AnimType.Handgun, "Handgun")]
    [InlineData(AnimType.Machinegun, "Machinegun")]
    public void Each_type_puts_its_own_set_on_the_shown_model(AnimType type, string set)
    {
        using var _ = host.World.Enter();
        // Another type is put on first, so the case can't pass merely because the wanted set was
        // already there. Knife itself is reached from Rifle.
        anim.SetAnimController(AnimType.Knife == type ? AnimType.Rifle : AnimType.Knife);
        anim.SetAnimController(type);
        Assert.Equal(set, Animator.Controller!.Name);
        Assert.Equal(type, anim.animType);
    }

    [Fact]
    public void A_death_plays_one_of_the_three_deaths_and_stops_the_legs()
    {
        using (host.World.Enter())
        {
            // The vector has length 1 (0.36 + 0.64), hence the expected Speed of 1. This shows the
            // legs moving before the death has to stop them.
            Assert.True(anim.OnMove(new Vector2(0.6f, 0.8f)));
            Assert.Equal(1f, Animator.GetFloat(BodyAnimations.Speed), 4);
            anim.Play(AnimState.Die);
        }
        Assert.Contains(Animator.CurrentStateName(0), BodyAnimations.Deaths);
        Assert.Equal(Vector2.Zero, anim.move);
        Assert.Equal([0f, 0f, 0f], new[] { BodyAnimations.X, BodyAnimations.Y, BodyAnimations.Speed }.Select(Animator.GetFloat));
    }

    /// <summary>
    /// The expected speeds are 1.5 times the passed 0.25 for the handgun and twice it for the other
    /// types.
    /// </summary>
    [Theory]
    [InlineData(AnimType.Handgun, 0.375f)]
    [InlineData(AnimType.Rifle, 0.5f)]
    [InlineData(AnimType.Knife, 0.5f)]
    [InlineData(AnimType.Machinegun, 0.5f)]
    public void Reload_speed_follows_the_reload_time(AnimType type, float rspeed)
    {
        using var _ = host.World.Enter();
        anim.SetAnimController(type);
        anim.PlayReload(0.25f);
        Assert.Equal(rspeed, Animator.GetFloat(BodyAnimations.ReloadSpeed), 5);
        Assert.Equal(BodyAnimations.Reload, Animator.CurrentStateName(BodyAnimations.UpperLayer));
    }

    [Fact]
    public void Nobody_moves_while_dancing_or_dead()
    {
        using var _ = host.World.Enter();
        anim.Play(AnimState.Dance4);
        Assert.False(anim.OnMove(Vector2.UnitY));
        Assert.Equal(Vector2.Zero, anim.move);
        Assert.Equal(0f, Animator.GetFloat(BodyAnimations.Speed));
        // The dance is ended before life is taken, so that only death can explain the second
        // refusal. The move accepted after life returns shows that nothing else was holding the
        // player.
        anim.Play(AnimState.Idle);
        player.SetLife(0);
        Assert.False(anim.OnMove(Vector2.UnitY));
        player.SetLife(100);
        Assert.True(anim.OnMove(Vector2.UnitY));
    }

    /// <summary>
    /// The camera is at z -30, so the ray starts at -29.9. A wall at 20 is centred at z -10 with
    /// its near face at -10.5, which gives 19.4. A wall at 1200 is out of range: no collider is
    /// reported and the distance is the full 1000.
    /// </summary>
    [Theory]
    // The ray starts on the camera's near plane, 0.1 ahead of it.
    [InlineData(20f, "Target", 19.4f)]
    [InlineData(1200f, null, 1000f)]
    public void The_aim_ray_passes_the_own_body_and_knives_and_stops_at_the_next_collider(float wallAt, string? struck, float distance)
    {
        var w = host.World;
        using (w.Enter())
        {
            var camera = new GameObject(w, "MainCamera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 500f, -30f);
            w.Render.MainCamera = camera;
            // Own and Blade stand between the camera and the target, so a ray that did not skip
            // their layers would report one of them. The player is moved aside to x 40.
            Box(w, "Own", SkirmPlayer.LocalPlayerLayer, -25f);
            Box(w, "Blade", 14, -20f);
            Box(w, "Target", 0, wallAt - 30f);
            player.Transform.Position = new Vector3(40f, 0f, 0f);
        }
        cluster.Step(3);
        Assert.Equal(struck, anim.hit.Collider?.Name);
        Assert.Equal(distance, anim.hit.Distance, 2);
    }

    /// <summary>
    /// Ann is on Counter: Bob loses 50 life as a Terro and none as a team mate.
    /// </summary>
    [Theory]
    [InlineData(Team.Terro, 50)]
    [InlineData(Team.Counter, 100)]
    public void A_slash_strikes_an_enemy_within_reach_through_its_event(Team team, int life)
    {
        var server = host.Server!;
        var go = server.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        go.GetComponent<SkirmPlayer>()!.nick.Value = "Bob";
        server.Spawn(go);
        // Bob can be looked up by nick only once the registry holds both players.
        Assert.True(cluster.StepUntil(() => MatchRig.Registry(host).GetCount() == 2));
        var bob = MatchRig.Registry(host).Get("Bob")!;
        player.data.team = Team.Counter;
        bob.data.team = team;
        bob.SetLife(100);
        using (host.World.Enter())
        {
            bob.Transform.Position = player.Transform.Position + new Vector3(0f, 0f, 0.5f);
            player.body!.ShowKnife(true);
            anim.Play(AnimState.KnifeA);
        }
        // Play only starts the slash, so the frames must run for its event to come and the strike
        // to land.
        cluster.Step(90);
        Assert.Equal(life, bob.GetLife());
    }

    /// <summary>
    /// The box is centred at the camera's height of 500 and is 1 deep, so its near face lies half a
    /// metre before z.
    /// </summary>
    private static void Box(World w, string name, int layer, float z)
    {
        var go = new GameObject(w, name) { Layer = layer };
        go.Transform.Position = new Vector3(0f, 500f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
    }

    /// <summary>
    /// Settings, scenes and a config naming the first map are put in place before the main scene is
    /// loaded.
    /// </summary>
    private void Setup(World world)
    {
        new GameSettings { RecordTextKey = MatchRig.RecordTextKey }.Install(world);
        var maps = GameScene.Register(world, world.Log);
        var config = new GameObject(world, "Config").AddComponent<Config>();
        config.serverData = Config.BuiltInDefaults();
        config.serverData.map = maps[0].Name;
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        world.Step();
    }

    [Fact]
    public void Footsteps_draw_every_clip_while_moving_and_start_none_standing_or_dead()
    {
        var source = anim.audioSource!;
        Assert.Equal(3, anim.footSteps.Count);
        // Clips may repeat, so names are gathered in a set over 600 frames and compared with the
        // full list regardless of order.
        var heard = new HashSet<string>();
        // The local player's input controller hands the stick to the animation every frame.
        var input = host.World.Input;
        input.SetAxis("Vertical", 1f);
        for (var i = 0; i < 600; i++)
        {
            cluster.Step(1);
            if (source.IsPlaying) heard.Add(source.Clip!.Name);
        }
        Assert.Equal(anim.footSteps.Select(c => c.Name).ToHashSet(), heard);
        Assert.Equal((0.5f, 1f), (source.Volume, source.Pitch));

        input.SetAxis("Vertical", 0f);
        // The frames in between let a step that is already sounding come to its end.
        cluster.Step(30);
        Assert.False(source.IsPlaying);

        // The stick is pushed forward again, so the silence that follows is due to death and not
        // to standing still.
        input.SetAxis("Vertical", 1f);
        player.SetLife(0);
        anim.Play(AnimState.Die);
        cluster.Step(30);
        Assert.False(source.IsPlaying);
    }
}
