using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Tests.Player;

/// <summary>A bot in a whole game scene greeting a host through its own session manager, as the bot runner starts it.</summary>
public sealed class BotBrainTests : IDisposable
{
    private readonly GameSettings settings = new() { RecordTextKey = MatchRig.RecordTextKey };
    private NetTestCluster cluster = null!;

    public void Dispose() => cluster?.Dispose();

    [Theory]
    [InlineData("TEA", Team.Counter)]
    [InlineData("CTB", Team.Terro)]
    public void A_bot_greets_joins_the_smaller_team_and_spawns_there(string hostLook, Team botTeam)
    {
        var host = StartHostPlaying(hostLook);
        var bot = JoinBot(host, "Bot1");

        Assert.Equal(botTeam, Registry(host).Get("Bot1")!.GetTeam());
        Assert.Equal(botTeam, Registry(bot).GetLocalPlayer()!.GetTeam());
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmNetworkManager::OnCreatePlayer: ", StringComparison.Ordinal) && m.Contains("name: Bot1", StringComparison.Ordinal));
        // It asked once: the answer came before a retry was due.
        Assert.Single(bot.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmGameManager::OnChooseTeam: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bot_shoots_an_enemy_in_its_sight_and_holds_fire_at_one_behind_a_wall(bool wall)
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1");
        var enemy = Registry(host).Get("Host")!;
        var me = Registry(bot).GetLocalPlayer()!;
        var brain = bot.World.AllObjects().Select(go => go.GetComponent<BotBrain>()).Single(b => b is not null)!;
        // Held in the air high above the map, where nothing stands between them but the wall, once the bot's peer has them there.
        brain.Enabled = false;
        me.characterController!.Enabled = false;
        enemy.characterController!.Enabled = false;
        enemy.Transform.Position = new Vector3(0, 500, 0);
        me.Transform.Position = new Vector3(0, 500, 8);
        // Outside the map the server takes no movement: its copy of the bot is put there too, where the shots come from.
        var botOnHost = Registry(host).Get("Bot1")!;
        botOnHost.characterController!.Enabled = false;
        botOnHost.Transform.Position = me.Transform.Position;
        Assert.True(cluster.StepUntil(() => Registry(bot).Get("Host")!.Transform.Position.Y > 499));
        brain.Enabled = true;
        if (wall)
        {
            var box = new GameObject(bot.World, "Wall").AddComponent<BoxCollider>();
            box.Transform.Position = new Vector3(0, 501, 4);
            box.Size = new Vector3(10, 10, 0.5f);
        }
        var weapon = me.GetInventory()!.GetWeapon()!;
        var bulletsBefore = weapon.GetBullets();

        var hit = cluster.StepUntil(() => enemy.GetLife() < 100, maxFrames: 300);

        Assert.True(!wall == hit, string.Join("\n", host.Log.Messages(LogLevel.Warning)));
        Assert.Equal(wall ? null : "Host", brain.Target?.nick.Value);
        Assert.Equal(wall, weapon.GetBullets() == bulletsBefore);
    }

    [Theory]
    // how far the enemy is, whether a wall hides it once seen → whether the bot throws at it
    [InlineData(15f, true, true)]
    [InlineData(15f, false, false)]
    [InlineData(5f, true, false)]
    [InlineData(30f, true, false)]
    public void A_bot_throws_its_grenade_at_an_enemy_gone_behind_cover_within_throwing_range(float distance, bool hidden, bool thrown)
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1", brain => (brain.grenadeMinSeconds, brain.grenadeMaxSeconds) = (0f, 0.1f));
        var enemy = Registry(host).Get("Host")!;
        var me = Registry(bot).GetLocalPlayer()!;
        var brain = Brain(bot);
        // Held in the air, as in the shooting test, before the bot may look around.
        brain.Enabled = false;
        me.characterController!.Enabled = false;
        enemy.characterController!.Enabled = false;
        enemy.Transform.Position = new Vector3(0, 500, 0);
        me.Transform.Position = new Vector3(0, 500, distance);
        Assert.True(cluster.StepUntil(() => Registry(bot).Get("Host")!.Transform.Position.Y > 499));
        // A floor for the grenade to come down on, on the bot's peer, which flies it.
        var floor = new GameObject(bot.World, "Floor").AddComponent<BoxCollider>();
        floor.Transform.Position = new Vector3(0, 499.5f, 0);
        floor.Size = new Vector3(80, 1, 80);
        Assert.Empty(Grenades(host));
        Assert.Equal(1, me.GetInventory()!.grenades);
        brain.Enabled = true;
        // Seen first (within its reach when it is), then gone behind a wall between them.
        Assert.True(cluster.StepUntil(() => brain.Target is not null, maxFrames: 30));
        if (hidden)
        {
            // Higher than the enemy's head, low enough to throw over.
            var box = new GameObject(bot.World, "Wall").AddComponent<BoxCollider>();
            box.Transform.Position = new Vector3(0, 501f, distance / 2);
            box.Size = new Vector3(10, 2f, 0.5f);
        }

        var seen = cluster.StepUntil(() => Grenades(host).Any(g => g.playerId.Value == me.NetId), maxFrames: 120);

        Assert.Equal(thrown, seen);
        Assert.Equal(thrown ? 0 : 1, me.GetInventory()!.grenades);
        if (!thrown) return;
        // The view the grenade leaves along looks toward the enemy, a little up or down, never back or at the feet.
        var view = bot.World.Render.MainCamera!.Transform.Forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(view with { Y = 0 }), -Vector3.UnitZ) > 0.99f, $"view {view}");
        Assert.InRange(view.Y, -0.6f, 0.7f);
    }

    [Theory]
    // skill, metres to the enemy
    [InlineData(BotSkill.Easy, 18.6f)]
    [InlineData(BotSkill.Normal, 18.6f)]
    [InlineData(BotSkill.Hard, 18.6f)]
    [InlineData(BotSkill.Normal, 30f)]
    public void A_bot_facing_an_enemy_in_plain_view_fires_within_its_reaction_time(BotSkill skill, float distance)
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1", brain => brain.skill = skill);
        var enemy = Registry(host).Get("Host")!;
        var me = Registry(bot).GetLocalPlayer()!;
        var brain = Brain(bot);
        brain.Enabled = false;
        me.characterController!.Enabled = false;
        enemy.characterController!.Enabled = false;
        enemy.Transform.Position = new Vector3(0, 500, 0);
        me.Transform.Position = new Vector3(0, 500, distance);
        me.Transform.Rotation = Bolvane.Engine.Core.MathUtil.LookRotation(-Vector3.UnitZ);
        Assert.True(cluster.StepUntil(() => Registry(bot).Get("Host")!.Transform.Position.Y > 499));
        var weapon = me.GetInventory()!.GetWeapon()!;
        var bullets = weapon.GetBullets();
        var start = bot.World.Time;
        brain.Enabled = true;

        Assert.True(cluster.StepUntil(() => weapon.GetBullets() < bullets, maxFrames: 120), "no shot in 2 s");

        var waited = bot.World.Time - start;
        var reaction = BotSkillValues.Of(skill).ReactionSeconds;
        Assert.InRange(waited, reaction - 0.05f, reaction + 0.15f);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(100, false)]
    public void A_hurt_bot_in_a_fight_goes_behind_a_box_nearby(int life, bool hides)
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1");
        Settle(bot);
        var enemy = Registry(host).Get("Host")!;
        var me = Registry(bot).GetLocalPlayer()!;
        var brain = Brain(bot);
        brain.Enabled = false;
        enemy.characterController!.Enabled = false;
        foreach (var p in new[] { enemy, Registry(bot).Get("Host")! }) p.SetShield(1_000_000);
        // A floor high above the map on the bot's peer, the enemy 10 m off, a box a step to the bot's side.
        var floor = new GameObject(bot.World, "Floor").AddComponent<BoxCollider>();
        floor.Transform.Position = new Vector3(0, 499.5f, 0);
        floor.Size = new Vector3(80, 1, 80);
        var box = new GameObject(bot.World, "Box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(2.5f, 501.5f, 9f);
        box.Size = new Vector3(2, 3, 2);
        enemy.Transform.Position = new Vector3(0, 500, 0);
        me.Transform.Position = new Vector3(0, 500.1f, 10);
        Assert.True(cluster.StepUntil(() => Registry(bot).Get("Host")!.Transform.Position.Y > 499));
        me.SetLife(life);
        brain.Enabled = true;

        var eye = new Vector3(0, 500 + BotBrain.EyeHeight, 0);
        bool Hidden()
        {
            var to = me.Transform.Position + new Vector3(0, BotBrain.EyeHeight, 0) - eye;
            return bot.World.Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length(), BotBrain.SolidMask) && hit.Collider == box;
        }

        if (!hides)
        {
            // Unhurt, it stands its ground and fires.
            Assert.True(cluster.StepUntil(() => brain.ShotsFired > 0, maxFrames: 120));
            return;
        }
        Assert.True(cluster.StepUntil(Hidden, maxFrames: 120), $"still in sight at {me.Transform.Position}");
    }

    [Fact]
    public void A_bot_whose_gun_is_spent_takes_the_knife_and_closes_in_instead_of_clicking()
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1");
        Settle(bot);
        var enemy = Registry(host).Get("Host")!;
        var me = Registry(bot).GetLocalPlayer()!;
        var brain = Brain(bot);
        brain.Enabled = false;
        enemy.characterController!.Enabled = false;
        enemy.Transform.Position = new Vector3(0, 500, 0);
        me.Transform.Position = new Vector3(0, 500, 10);
        Assert.True(cluster.StepUntil(() => Registry(bot).Get("Host")!.Transform.Position.Y > 499));
        // Every gun it carries is spent (it may have bought a second one since it joined).
        foreach (var gun in me.GetInventory()!.weapons)
        {
            gun.SetBullets(0);
            gun.SetChargers(0);
        }
        var weapon = me.GetInventory()!.GetWeapon()!;
        brain.Enabled = true;

        var slotted = cluster.StepUntil(() => me.GetInventory()!.GetSlot() == Slot.Knife, maxFrames: 10);
        Assert.True(slotted, $"slot {me.GetInventory()!.GetSlot()}, {me.GetInventory()!.GetWeapon()?.GetBullets()}/{me.GetInventory()!.GetWeapon()?.GetChargers()}, life {me.GetLife()}, at {me.Transform.Position}");
        // The server's copy was told: the knife is in its hand there too.
        Assert.True(cluster.StepUntil(() => Registry(host).Get("Bot1")!.GetInventory()!.GetSlot() == Slot.Knife));
        Assert.Equal(0, weapon.GetBullets());
    }

    [Theory]
    [InlineData("TEA", "M4A1")]
    [InlineData("CTB", "AK47")]
    public void A_bot_with_money_buys_its_team_rifle_and_armour_in_the_buy_window_and_the_server_takes_it(string hostLook, string rifle)
    {
        var host = StartHostPlaying(hostLook);
        var bot = JoinBot(host, "Bot1");
        Brain(bot).Enabled = false;
        Settle(bot);
        var me = Registry(bot).GetLocalPlayer()!;
        var onServer = Registry(host).Get("Bot1")!;
        // Whatever it bought as it joined is given back: it starts from its pistol and the same money on both peers.
        if (me.GetInventory()!.GetWeapon(Slot.Primary) is { } early) me.GetInventory()!.RemoveWeapon(early.Name);
        cluster.Step(5);
        foreach (var p in new[] { me, onServer }) p.GetInventory()!.SetMoney(5000);
        me.SetShield(0);
        var warnings = host.Log.Messages(LogLevel.Warning).Count();
        Brain(bot).Enabled = true;

        Assert.True(cluster.StepUntil(() => onServer.GetInventory()!.Find(rifle) is not null, maxFrames: 180), "the server has no " + rifle);
        Assert.True(cluster.StepUntil(() => me.GetShield() == 100, maxFrames: 120));
        var price = Bolvane.Game.Content.Weapons.WeaponTable.Of(Enum.Parse<Bolvane.Game.Core.Model>(rifle)).Price;
        Assert.Equal(5000 - price - 800, me.GetInventory()!.GetMoney());
        Assert.Equal(5000 - price, onServer.GetInventory()!.GetMoney());
        Assert.DoesNotContain(host.Log.Messages(LogLevel.Warning).Skip(warnings), m => m.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>Past the restart the bot's team choice brings (a new round hands out fresh weapons).</summary>
    private void Settle(NetTestPeer bot)
    {
        cluster.StepUntil(() => bot.Log.Messages(LogLevel.Info).Contains("SkirmGameManager::RpcRestart"), maxFrames: 120);
        cluster.Step(5);
    }

    private static BotBrain Brain(NetTestPeer peer) => peer.World.AllObjects().Select(go => go.GetComponent<BotBrain>()).Single(b => b is not null)!;

    private static IEnumerable<Bolvane.Game.Weapons.Explodable> Grenades(NetTestPeer peer) =>
        peer.World.AllObjects().Select(go => go.GetComponent<Bolvane.Game.Weapons.Explodable>()).OfType<Bolvane.Game.Weapons.Explodable>();

    [Fact]
    public void A_bot_fires_short_bursts_at_an_enemy_in_reach()
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1");
        var enemy = Registry(host).Get("Host")!;
        var me = Registry(bot).GetLocalPlayer()!;
        var brain = bot.World.AllObjects().Select(go => go.GetComponent<BotBrain>()).Single(b => b is not null)!;
        // Face to face in the air, 8 m apart; armour on both copies, so that the round goes on.
        brain.Enabled = false;
        me.characterController!.Enabled = false;
        enemy.characterController!.Enabled = false;
        enemy.Transform.Position = new Vector3(0, 500, 0);
        me.Transform.Position = new Vector3(0, 500, 8);
        // The server refuses movement from so far above the map: its copy of the bot is put there by hand, for
        // the shots it passes on to start where the bot fires them.
        var botOnHost = Registry(host).Get("Bot1")!;
        botOnHost.characterController!.Enabled = false;
        botOnHost.Transform.Position = me.Transform.Position;
        Assert.True(cluster.StepUntil(() => Registry(bot).Get("Host")!.Transform.Position.Y > 499));
        foreach (var p in new[] { enemy, Registry(bot).Get("Host")! }) p.SetShield(1_000_000);
        brain.Enabled = true;
        // Counted over whatever it holds: it may buy a gun and take it up meanwhile.
        var (shots, longest) = (brain.ShotsFired, 0);
        for (var frame = 0; frame < 240; frame++)
        {
            cluster.Step();
            longest = Math.Max(longest, me.GetInventory()!.GetWeapon()?.fireCount ?? 0);
        }
        shots = brain.ShotsFired - shots;

        Assert.True(shots > 2 * brain.Values.BurstShots, $"{shots} shots");
        Assert.InRange(longest, 1, brain.Values.BurstShots);
        Assert.True(enemy.GetShield() < 1_000_000);
    }

    [Fact]
    public void A_bot_with_nobody_in_sight_reloads_an_empty_magazine()
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1");
        var me = Registry(bot).GetLocalPlayer()!;
        // Alone in the air: nobody to shoot at.
        me.characterController!.Enabled = false;
        me.Transform.Position = new Vector3(0, 500, 8);
        Registry(host).Get("Host")!.Transform.Position = new Vector3(0, -500, 0);
        var weapon = me.GetInventory()!.GetWeapon()!;
        var spares = weapon.GetChargers();
        Assert.True(spares > 0);
        weapon.SetBullets(0);

        Assert.True(cluster.StepUntil(() => weapon.GetBullets() == weapon.bulletsStock));
        Assert.Equal(spares - 1, weapon.GetChargers());
    }

    [Fact]
    public void A_bot_walks_the_map()
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1");
        var me = Registry(bot).GetLocalPlayer()!;
        var start = me.Transform.Position;

        cluster.Step(180);
        var moved = me.Transform.Position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 2f, $"moved only {moved}");
        // The server's copy follows.
        var onServer = Registry(host).Get("Bot1")!.Transform.Position - start;
        Assert.True(new Vector2(onServer.X, onServer.Z).Length() > 1f, $"the server has it moved only {onServer}");
    }

    [Fact]
    public void A_bot_heads_for_the_nearest_enemy_across_the_map()
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1", brain => brain.seekChance = 1f);
        var me = Registry(bot).GetLocalPlayer()!;
        var brain = bot.World.AllObjects().Select(go => go.GetComponent<BotBrain>()).Single(b => b is not null)!;
        brain.Enabled = false;
        // Along its own side's wall, 8 m further from the middle than where the bot spawned: every spawn
        // point lies the other way. Its body is hidden on the bot's peer, so the bot has nobody in sight.
        var enemy = Registry(host).Get("Host")!;
        var place = me.Transform.Position with { Y = 0, Z = me.Transform.Position.Z + 8 * MathF.Sign(me.Transform.Position.Z) };
        enemy.Transform.Position = place;
        var copy = Registry(bot).Get("Host")!;
        copy.models!.SetActive(false);
        Assert.True(cluster.StepUntil(() => Vector3.Distance(copy.Transform.Position, place) < 0.1f));
        brain.Enabled = true;

        cluster.Step(90);

        // 1.5 s at 4 m/s: 6 m when it walks straight there.
        var left = Vector3.Distance(Flat(me.Transform.Position), Flat(place));
        Assert.True(left < 3f, $"still {left} m from the enemy, at {me.Transform.Position}");
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    [Fact]
    public void A_bot_chats_now_and_then_and_every_peer_reads_it()
    {
        var host = StartHostPlaying("TEA");
        var bot = JoinBot(host, "Bot1", brain => (brain.chatMinSeconds, brain.chatMaxSeconds) = (1f, 2f));

        var said = BotBrain.ChatLines.Select(line => "[FFFF00][Bot1]: " + line + "[-]").ToHashSet();
        Assert.True(cluster.StepUntil(() => new[] { host, bot }.All(p => ChatBox(p).Count(said.Contains) >= 2)));
    }

    private static IReadOnlyList<string> ChatBox(NetTestPeer peer) => One<Bolvane.Game.Ui.Ui>(peer).chatTextListBox!.Lines;

    /// <summary>A host whose own player has chosen a team with <paramref name="look"/> and is alive.</summary>
    private NetTestPeer StartHostPlaying(string look)
    {
        cluster = new NetTestCluster(NetTestTransport.InProcess, Setup);
        var host = cluster.AddPeer("host");
        Preferences.SetPlayerName(host.World, "Host");
        var session = Session(host);
        session.Transport = cluster.Transport;
        session.networkPort = 0;
        Assert.True(session.StartHost());
        // Fights are staged high above the map, where the server refuses a bot's every movement update: counted
        // as malformed, a bot that moves there for a second would be cut.
        host.Server!.MalformedLimit = int.MaxValue;
        Assert.True(cluster.StepUntil(() => Registry(host).GetLocalPlayer() is not null));
        Manager(host).OnChooseTeam(look);
        Assert.True(cluster.StepUntil(() => Registry(host).Get("Host") is { } p && p.IsAlive()));
        return host;
    }

    /// <summary>A bot client greeting as <paramref name="nick"/>, once it plays (alive) on the host and on its own peer.</summary>
    private NetTestPeer JoinBot(NetTestPeer host, string nick, Action<BotBrain>? configure = null)
    {
        var bot = cluster.AddPeer(nick.ToLowerInvariant());
        Preferences.SetPlayerName(bot.World, nick);
        var session = Session(bot);
        session.Transport = cluster.Transport;
        session.networkAddress = "127.0.0.1";
        session.networkPort = host.Server!.ListeningPort;
        var brain = new GameObject(bot.World, "Bot").AddComponent<BotBrain>();
        configure?.Invoke(brain);
        Assert.True(session.StartClient());
        Assert.True(cluster.StepUntil(() => Registry(host).Get(nick) is { } p && p.IsAlive() && Registry(bot).Get(nick) is { IsLocalPlayer: true } own && own.IsAlive()));
        // The server puts the new life at a spawn point of its team, on the bot's own peer too (it walks on from there at once).
        var me = Registry(bot).GetLocalPlayer()!;
        var maps = One<MapManager>(bot);
        var spawns = maps.Spawns.Where(s => s.team == me.GetTeam() && s.map == maps.current).Select(s => s.Transform.Position).ToArray();
        Assert.NotEmpty(spawns);
        Assert.True(cluster.StepUntil(() => spawns.Any(s => Vector3.Distance(s, me.Transform.Position) < 0.5f)), $"{nick} stands at {me.Transform.Position} on its own peer, at no spawn point of its team");
        return bot;
    }

    private void Setup(World world)
    {
        settings.Install(world);
        var maps = GameScene.Register(world, world.Log);
        var config = new GameObject(world, "Config").AddComponent<Config>();
        config.serverData = Config.BuiltInDefaults();
        config.serverData.map = maps[0].Name;
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        world.Step();
    }

    private static SkirmNetworkManager Session(NetTestPeer peer) => One<SkirmNetworkManager>(peer);

    private static SkirmGameManager Manager(NetTestPeer peer) => One<SkirmGameManager>(peer);

    private static SkirmPlayerList Registry(NetTestPeer peer) => One<SkirmPlayerList>(peer);

    private static T One<T>(NetTestPeer peer) where T : Component =>
        peer.World.AllObjects().Select(go => go.GetComponent<T>()).Single(c => c is not null)!;
}
