using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Prefs;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;
using Bolvane.Engine.Ui.Touch;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Support;

/// <summary>
/// A host running the real game scene with its own player from the real template, alive, standing on a
/// wide floor of its own high above the map and followed by the camera; more players can join it there.
/// </summary>
public sealed class LocalPlayerRig : IDisposable
{
    public const float FrameTime = 1f / 60;

    /// <summary>The top of the test floor: far above the shipped map, so only what a test builds is near.</summary>
    public static readonly Vector3 Ground = new(0, 500, 0);

    private readonly NetTestCluster cluster;

    public LocalPlayerRig(PreferenceStore? preferences = null)
    {
        cluster = new NetTestCluster(NetTestTransport.InProcess, world =>
        {
            if (preferences is not null) world.Preferences = preferences;
            new GameSettings { RecordTextKey = MatchRig.RecordTextKey }.Install(world);
            var maps = GameScene.Register(world, world.Log);
            var config = new GameObject(world, "Config").AddComponent<Config>();
            config.serverData = Config.BuiltInDefaults();
            config.serverData.map = maps[0].Name;
            world.Scenes.LoadScene(MapManager.MainSceneIndex);
            world.Step();
        });
        Host = cluster.StartHost();
        cluster.Step(2);
        Box("Floor", Ground - new Vector3(0, 0.5f, 0), new Vector3(400, 1, 400));
        Player = Spawn("Ann", local: true, Ground);
        Controller = Find<PlayerController>(GameScene.CameraName);
        Camera = Find<CameraController>(GameScene.CameraName);
        using (World.Enter())
        {
            Camera.SetPlayer(Player);
            Player.GetInventory()!.Reset(true);
        }
        Step(10);
    }

    public NetTestPeer Host { get; }

    public World World => Host.World;

    public SkirmPlayer Player { get; }

    public PlayerController Controller { get; }

    public CameraController Camera { get; }

    public Camera MainCamera => World.Render.MainCamera!;

    /// <summary>A player alive at <paramref name="at"/>; the host's own one when <paramref name="local"/>.</summary>
    public SkirmPlayer Spawn(string name, bool local, Vector3 at)
    {
        var server = Host.Server!;
        var go = server.Instantiate(PlayerTemplate.Name, at, Quaternion.Identity);
        var player = go.GetComponent<SkirmPlayer>()!;
        player.nick.Value = name;
        if (local) server.SetPlayerObject(server.LocalConnection!, go);
        else server.Spawn(go);
        cluster.Step(2);
        player.data.team = Team.Counter;
        player.SetLife(100);
        player.characterController!.Enabled = true;
        player.models!.SetActive(true);
        return player;
    }

    /// <summary>A static box of the map's kind: solid to movement and camera probes.</summary>
    public BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        using var _ = World.Enter();
        // Placed before the collider exists: a static body stays where it was made.
        var go = new GameObject(World, name);
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public T Find<T>(string name) where T : class =>
        World.AllObjects().First(go => go.Name == name && go.GetComponent<T>() is not null).GetComponent<T>()!;

    public TouchControl Control(string name) => Find<TouchControl>(name);

    public Slider Slider(string key) => Find<Slider>(key);

    public void Step(int frames = 1) => cluster.Step(frames);

    public void Dispose() => cluster.Dispose();
}
