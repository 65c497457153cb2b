/*
 * Checks that a joining client takes the server's description, not its own config, as the truth
 * about map, clocks and limits. The first test compares three views of it: the served config on
 * the host, the message as a bare client hears it, and the config of a full client after joining.
 * It then changes the map and lets another client join. The second lets time pass before a join
 * and compares the clocks on both sides.
 */
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

// What a joining client learns of the server before its game starts there.
public sealed partial class SessionManagerTests
{
    [Theory]
    [InlineData(NetTestTransport.InProcess)]
    [InlineData(NetTestTransport.LiteNet)]
    public void A_client_plays_the_servers_map_on_its_clocks_never_sees_its_passwords_and_follows_its_map_changes(NetTestTransport transport)
    {
        var password = NewPassword();
        var rcon = NewPassword();
        var host = StartHost(transport, "Host", capacity: 6, password);
        // The values are set on the live config after the host has started, so a description
        // copied at the start would fail the checks below.
        var served = host.World.Singletons.Get<Config>()!.serverData;
        (served.name, served.roundTime, served.mapTime, served.maxPing, served.rcon_password) = ("Night harbour", 42, 321, 250, rcon);
        var serverMap = served.map;
        // Differs from the server's map on purpose: a client that trusted its own config would
        // load this one, and the log check below would show it.
        var clientMap = maps.Select(m => m.Name).First(m => m != serverMap);

        // What travels, as a bare client reads it off the connection.
        var peer = cluster.AddPeer("reader");
        var reader = new Bolvane.Net.NetClient(peer.World, cluster.Transport);
        var heard = new List<HarbexEntry>();
        reader.RegisterHandler<ServerDescriptionMessage>(m => heard.Add(m.entry));
        Assert.True(reader.Connect("127.0.0.1", host.Server!.ListeningPort));

        var alice = Join("alice", "Alice", "FR", password);
        var own = alice.World.Singletons.Get<Config>()!.serverData;
        own.map = clientMap;
        // Two players are the host and Alice; the bare reader is connected but has no player. The
        // wait also needs exactly one description heard.
        Assert.True(cluster.StepUntil(() => Registry(alice).Get().Count == 2 && alice.World.Scenes.IsLoaded(serverMap) && heard.Count == 1));
        cluster.Step();

        var wire = heard[0];
        Assert.Equal(("Night harbour", serverMap, 42, 321, 250, 6), (wire.name, wire.map, wire.roundTime, wire.mapTime, wire.maxPing, wire.capacity));
        Assert.Equal(("", ""), (wire.password, wire.rcon_password));
        // Blanking must happen on a copy: the host still needs its passwords to check later joins,
        // such as Bob's.
        Assert.Equal((password, rcon), (served.password, served.rcon_password));

        Assert.Equal(("Night harbour", serverMap, 42, 321, 250, 6, Config.BuiltInVersion), (own.name, own.map, own.roundTime, own.mapTime, own.maxPing, own.capacity, own.version));
        Assert.Equal(("", ""), (own.password, own.rcon_password));
        Assert.Equal(serverMap, One<MapManager>(alice).current);
        Assert.DoesNotContain("MapManager::OnSceneLoaded: " + clientMap, alice.Log.Messages(LogLevel.Info));
        // Allows two seconds of the 42-second round to have passed since it began.
        Assert.InRange(One<SkirmGameManager>(alice).timeRemainingRound, 40, 42);
        Assert.Null(BoxOf(alice));

        // A map change on the server is a map change here, and a client joining later starts on the new map.
        var next = clientMap;
        One<SkirmGameManager>(host).SendRestartNow(next);
        // Waits for the old scene to be gone too, so the new map replaces it rather than being
        // loaded beside it.
        Assert.True(cluster.StepUntil(() => alice.World.Scenes.IsLoaded(next) && !alice.World.Scenes.IsLoaded(serverMap)));
        Assert.Equal((next, next), (own.map, One<MapManager>(alice).current));
        var bob = Join("bob", "Bob", "GB", password);
        Assert.True(cluster.StepUntil(() => Registry(bob).Get().Count == 3 && bob.World.Scenes.IsLoaded(next)));
        Assert.Equal(next, bob.World.Singletons.Get<Config>()!.serverData.map);
        Assert.DoesNotContain("MapManager::OnSceneLoaded: " + serverMap, bob.Log.Messages(LogLevel.Info));
        reader.Stop();
    }

    [Theory]
    [InlineData(NetTestTransport.InProcess)]
    [InlineData(NetTestTransport.LiteNet)]
    public void A_client_that_joins_late_shows_the_servers_round_and_map_clocks(NetTestTransport transport)
    {
        var host = StartHost(transport, "Host", capacity: 4, "");
        var served = host.World.Singletons.Get<Config>()!.serverData;
        (served.roundTime, served.mapTime) = (120, 900);
        // Turns 47 seconds of world time into a number of frames, whatever the frame time is.
        cluster.Step((int)(47 / cluster.FrameTime));

        var late = Join("late", "Late", "FR", "");
        Assert.True(cluster.StepUntil(() => Registry(late).Get().Count == 2));
        cluster.Step(2);

        var server = One<SkirmGameManager>(host);
        var client = One<SkirmGameManager>(late);
        // 120 less 47 leaves 73, and up to three more seconds may go by during the join. A client
        // that started its own round clock on joining would show about 120 and miss the one-second
        // tolerance below.
        Assert.InRange(server.timeRemainingRound, 70, 73);
        Assert.InRange(client.timeRemainingRound, server.timeRemainingRound - 1, server.timeRemainingRound + 1);
        Assert.InRange(client.timeRemainingMap, server.timeRemainingMap - 1, server.timeRemainingMap + 1);
    }
}
