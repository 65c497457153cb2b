/*
 * Runs the real game scene on an in-process host and checks what it contains, how a spawned
 * player's models are wired, and how switching the look affects them. The constructor starts a
 * cluster whose Setup callback prepares the world: settings, maps, config and then the main scene.
 * Setup also fills the maps field, which the scene test compares with the map manager. Tests that
 * need a player get one through SpawnPlayer, which creates it on the server.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Tests.Content;

public sealed class GameSceneTests : IDisposable
{
    private readonly NetTestCluster cluster;
    private readonly NetTestPeer host;
    /// <summary>
    /// Filled by Setup while the cluster brings up its world, so it is empty until the constructor
    /// has started the host.
    /// </summary>
    private List<MapData> maps = [];

    public GameSceneTests()
    {
        cluster = new NetTestCluster(NetTestTransport.InProcess, Setup);
        host = cluster.StartHost();
        cluster.Step(2);
    }

    public void Dispose() => cluster.Dispose();

    [Fact]
    public void The_scene_holds_each_singleton_and_loads_the_configured_map()
    {
        var w = host.World;
        // The world stays entered for the whole test, because MapManager.Instance below is looked
        // up statically and needs a current world.
        using var _ = w.Enter();
        Assert.Single(w.AllObjects(), go => go.GetComponent<SkirmGameManager>() is not null);
        Assert.Single(w.AllObjects(), go => go.GetComponent<SkirmPlayerList>() is not null);
        Assert.Single(w.AllObjects(), go => go.GetComponent<GameUi>() is not null);
        Assert.NotNull(Find(GameScene.PlayersHolderName));
        Assert.NotNull(Find(MapSpawns.HolderName));
        var manager = MapManager.Instance!;
        Assert.Equal(maps.Select(m => m.Name), manager.maps);
        Assert.Equal(maps[0].Name, manager.current);
        Assert.NotEmpty(manager.Spawns);
        var ui = Find(GameScene.UiRootName)!.GetComponent<GameUi>()!;
        Assert.NotNull(ui.box);
        Assert.Equal(GameScene.ChooseTeamButtons,
            new[] { ui.menuChooseTeamCTA, ui.menuChooseTeamCTB, ui.menuChooseTeamTEA, ui.menuChooseTeamTEB, ui.menuChooseTeamCancel }.Select(b => b!.Name));
    }

    [Fact]
    public void A_spawned_player_has_a_hit_box_on_each_struck_part_of_every_look()
    {
        var player = SpawnPlayer();
        var models = player.modelController!.models;
        // The models stand in enum order, one per look. The tests below rely on it when they pick
        // models by index.
        Assert.Equal(Enum.GetValues<ModelType>(), models.Select(m => m.type));
        foreach (var model in models)
        {
            // Both sides are sorted, so the boxes may be collected in any order, but a missing,
            // extra or wrongly typed one still fails.
            Assert.Equal(BodyParts.HitBoxes.Select(h => (h.Part, h.Type)).Order(), model.hitBoxes.Select(h => (h.Name, h.type)).Order());
            Assert.All(model.hitBoxes, h => Assert.Same(player, h.player));
            Assert.All(model.hitBoxes, h => Assert.Equal(HitBox.Layer, h.GameObject.Layer));
            Assert.Equal(6, model.colliders.Length);
            Assert.Equal(BodyParts.HandR, model.handR!.Name);
            Assert.Equal(BodyParts.HandL, model.handL!.Name);
            Assert.Same(player, model.knife!.player);
            // The knife hangs on this model's own right hand, so each look carries its own knife
            // and not a shared one.
            Assert.Same(model.handR, model.knife.Transform.Parent);
        }
        var target = player.Transform.Find(PlayerTemplate.CameraTargetName)!;
        Assert.Equal(new Vector3(0.5f, 1.4f, 0f), target.LocalPosition);
        Assert.NotNull(player.GetComponent<CharacterController>());
    }

    /// <summary>
    /// With TEA shown, index 2 is the visible model and index 0 a hidden one. A hidden model's box
    /// must give null, or a player could be struck through a look that is not on display; the
    /// player's root is no hit box and gives null too.
    /// </summary>
    [Fact]
    public void The_registry_finds_a_hit_box_by_its_object_only_on_the_shown_model()
    {
        var player = SpawnPlayer();
        player.modelController!.SetModel(ModelType.TEA);
        var registry = MatchRig.Registry(host);
        var head = player.modelController.models[2].hitBoxes.Single(h => h.type == Bolvane.Game.Core.Type.Head);
        var hidden = player.modelController.models[0].hitBoxes[0];
        Assert.Same(head, registry.GetPlayerHitBoxFromTransform(head.Transform));
        Assert.Null(registry.GetPlayerHitBoxFromTransform(hidden.Transform));
        Assert.Null(registry.GetPlayerHitBoxFromTransform(player.Transform));
    }

    [Theory]
    [InlineData(ModelType.TEB, new[] { false, false, false, true })]
    [InlineData(ModelType.CTA, new[] { true, false, false, false })]
    [InlineData((ModelType)9, new[] { false, false, false, false })]
    public void SetModel_shows_only_that_look(ModelType look, bool[] shown)
    {
        var models = SpawnPlayer().modelController!;
        models.SetModel(ModelType.CTB);
        models.SetModel(look);
        Assert.Equal(shown, models.models.Select(m => m.GameObject.ActiveSelf));
        Assert.Equal(shown.Contains(true) ? look : ModelType.CTB, models.GetModel()!.type);
    }

    /// <summary>
    /// Creates a player from the template on the server. The nick is set before Spawn so that the
    /// player already has it when it enters the network, and two steps let the spawn take effect
    /// before a test looks at it.
    /// </summary>
    private SkirmPlayer SpawnPlayer()
    {
        var server = host.Server!;
        var go = server.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        go.GetComponent<SkirmPlayer>()!.nick.Value = "Ann";
        server.Spawn(go);
        cluster.Step(2);
        return go.GetComponent<SkirmPlayer>()!;
    }

    private GameObject? Find(string name) => host.World.AllObjects().FirstOrDefault(go => go.Name == name);

    /// <summary>
    /// The order matters: the maps must be registered before the config can name the first of them,
    /// and the config must exist before the main scene loads and picks its map. The last step lets
    /// the load happen.
    /// </summary>
    private void Setup(World world)
    {
        new GameSettings { RecordTextKey = MatchRig.RecordTextKey }.Install(world);
        maps = GameScene.Register(world, world.Log);
        var config = new GameObject(world, "Config").AddComponent<Config>();
        config.serverData = Config.BuiltInDefaults();
        config.serverData.map = maps[0].Name;
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        world.Step();
    }
}
