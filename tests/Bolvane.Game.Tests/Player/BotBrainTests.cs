using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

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
        cluster = new NetTestCluster(NetTestTransport.InProcess, Setup);
        var host = cluster.AddPeer("host");
        host.World.Preferences.SetString(SkirmPlayer.PlayerNameKey, "Host");
        var hostSession = Session(host);
        hostSession.Transport = cluster.Transport;
        hostSession.networkPort = 0;
        Assert.True(hostSession.StartHost());
        Assert.True(cluster.StepUntil(() => Registry(host).GetLocalPlayer() is not null));
        Manager(host).OnChooseTeam(hostLook);
        Assert.True(cluster.StepUntil(() => Registry(host).Get("Host") is { } p && p.IsAlive()));

        var bot = cluster.AddPeer("bot");
        bot.World.Preferences.SetString(SkirmPlayer.PlayerNameKey, "Bot1");
        var botSession = Session(bot);
        botSession.Transport = cluster.Transport;
        botSession.networkAddress = "127.0.0.1";
        botSession.networkPort = host.Server!.ListeningPort;
        new GameObject(bot.World, "Bot").AddComponent<BotBrain>();
        Assert.True(botSession.StartClient());

        Assert.True(cluster.StepUntil(() => Registry(host).Get("Bot1") is { } p && p.IsAlive() && Registry(bot).Get("Bot1") is { IsLocalPlayer: true } own && own.IsAlive()));
        Assert.Equal(botTeam, Registry(host).Get("Bot1")!.GetTeam());
        Assert.Equal(botTeam, Registry(bot).GetLocalPlayer()!.GetTeam());
        Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmNetworkManager::OnCreatePlayer: ", StringComparison.Ordinal) && m.Contains("name: Bot1", StringComparison.Ordinal));
        // It asked once: the answer came before a retry was due.
        Assert.Single(bot.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmGameManager::OnChooseTeam: ", StringComparison.Ordinal));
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
