/*
 * Throws one grenade with the host's own player in a one-peer session that runs the real game
 * scene. The constructor does the whole setup in order: settings and config, main scene, host
 * start, team choice, then a wait until the player is alive. The test that follows only measures
 * where the grenade appears, what it ignores and how far it flies. Both lookup helpers search the
 * host's world, so they work only once the peer exists.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;
using Bolvane.Net.Testing;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>The host's own player throws in the whole game scene: the shipped player, its box body and the camera rig.</summary>
public sealed class GrenadeSceneTests : IDisposable
{
    private readonly NetTestCluster cluster;
    private readonly NetTestPeer host;
    private readonly SkirmPlayer me;

    public GrenadeSceneTests()
    {
        var settings = new GameSettings { RecordTextKey = MatchRig.RecordTextKey };
        cluster = new NetTestCluster(NetTestTransport.InProcess, world =>
        {
            settings.Install(world);
            var maps = GameScene.Register(world, world.Log);
            var config = new GameObject(world, "Config").AddComponent<Config>();
            config.serverData = Config.BuiltInDefaults();
            // The server's map is the first one that registration returned, so the maps have to be
            // registered before the config is filled in.
            config.serverData.map = maps[0].Name;
            world.Scenes.LoadScene(MapManager.MainSceneIndex);
            world.Step();
        });
        host = cluster.AddPeer("host");
        Preferences.SetPlayerName(host.World, "Host");
        var session = One<Bolvane.Game.Net.SkirmNetworkManager>();
        session.Transport = cluster.Transport;
        session.networkPort = 0;
        Assert.True(session.StartHost());
        Assert.True(cluster.StepUntil(() => One<SkirmPlayerList>().GetLocalPlayer() is not null));
        One<SkirmGameManager>().OnChooseTeam("CTA");
        Assert.True(cluster.StepUntil(() => One<SkirmPlayerList>().Get("Host") is { } p && p.IsAlive()));
        me = One<SkirmPlayerList>().Get("Host")!;
        cluster.Step(30);
    }

    public void Dispose() => cluster.Dispose();

    [Fact]
    public void The_grenade_leaves_the_left_hand_clear_of_the_throwers_body_and_flies_where_the_camera_looks()
    {
        Assert.True(me.ShootGrenade());
        Assert.True(cluster.StepUntil(() => Grenade() is not null));
        var grenade = Grenade()!;
        // Hand and grenade are compared before any further step, because the flight soon carries
        // the grenade beyond the 0.3 tolerance.
        var hand = me.modelController!.GetModel()!.handL!.Position;
        Assert.True(Vector3.Distance(hand, grenade.Transform.Position) < 0.3f, $"the grenade is at {grenade.Transform.Position}, the hand at {hand}");
        Assert.Equal(Weapon.GrenadeLayer, grenade.GameObject.Layer);
        cluster.Step();

        var collider = grenade.GetComponent<Collider>()!;
        Assert.True(host.World.Physics.GetIgnoreCollision(collider, me.characterController!));
        Assert.All(me.modelController.GetModel()!.colliders, c => Assert.True(host.World.Physics.GetIgnoreCollision(collider, c)));

        // Dropping Y before normalising leaves a unit heading along the ground, so the dot product
        // below is the distance covered in that direction, whatever the arc does vertically.
        var look = Vector3.Normalize(host.World.Render.MainCamera!.Transform.Forward with { Y = 0 });
        var from = grenade.Transform.Position;
        cluster.Step(30);
        var flown = grenade.Transform.Position - from;
        Assert.True(Vector3.Dot(flown, look) > 4f, $"flew {flown} looking along {look}");
    }

    /// <summary>
    /// Gives null until a live grenade exists, which is what the wait in the test polls for.
    /// </summary>
    private Explodable? Grenade() =>
        host.World.AllObjects().Where(go => go.Name == GrenadeTemplates.GrenadeName).Select(go => go.GetComponent<Explodable>()).FirstOrDefault(e => e is { IsDestroyed: false });

    /// <summary>
    /// Single throws unless exactly one object in the host's world carries a T, so a missing or
    /// doubled manager stops the test at once.
    /// </summary>
    private T One<T>() where T : Component =>
        host.World.AllObjects().Select(go => go.GetComponent<T>()).Single(c => c is not null)!;
}
