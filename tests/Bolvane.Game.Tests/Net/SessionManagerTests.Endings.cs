/*
 * Drives a client through each way its session can end and checks the reported end, the box and
 * the return to the main scene. One theory covers them all: it sets up the host so that joining
 * works or is refused, lets Act bring about the endings that need a running game, and waits for
 * the client to go inactive. Quitting skips the box; otherwise the manager stays until the player
 * confirms, and is then replaced by a new one.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

// Every way a client's session ends, each back at the main scene and, unless the player quit, through a box that says why.
public sealed partial class SessionManagerTests
{
    /// <summary>
    /// The first five end a game in progress and are carried out by Act. The last four stop the
    /// client before it plays and are arranged through the host's settings, the port or the
    /// client's version.
    /// </summary>
    public enum Way
    {
        Quits,
        HostQuits,
        HostVanishes,
        KickedForPing,
        KickedByConsole,
        WrongPassword,
        ServerFull,
        WrongVersion,
        NothingListening,
    }

    private const string OtherVersion = "0.9";

    // The box names the ping the server was told and its limit (the built-in 300 ms).
    private const string PingKickText = SkirmNetworkManager.HighPingKickText + "\n\nYour ping: 10000 ms, the server's limit: 300 ms";

    [Theory]
    [InlineData(Way.Quits, null, null)]
    [InlineData(Way.HostQuits, SkirmNetworkManager.Oups, SkirmNetworkManager.ServerClosedText)]
    [InlineData(Way.HostVanishes, SkirmNetworkManager.Oups, SkirmNetworkManager.ConnectionLostInGameText)]
    [InlineData(Way.KickedForPing, SkirmNetworkManager.Oups, PingKickText)]
    [InlineData(Way.KickedByConsole, SkirmNetworkManager.Oups, SkirmNetworkManager.KickedText)]
    [InlineData(Way.WrongPassword, SkirmNetworkManager.Nope, SkirmNetworkManager.WrongPasswordText)]
    [InlineData(Way.ServerFull, SkirmNetworkManager.Nope, SkirmNetworkManager.ServerFullText)]
    [InlineData(Way.WrongVersion, SkirmNetworkManager.Oups, "Your client version (" + OtherVersion + ") is not compatible with this server version (" + Config.BuiltInVersion + ")\n\nPlease update your client (or server)")]
    [InlineData(Way.NothingListening, SkirmNetworkManager.Oups, SkirmNetworkManager.ConnectionLostText)]
    public void Every_way_out_ends_at_the_main_scene_with_a_box_that_says_why_unless_the_player_quit(Way way, string? title, string? text)
    {
        // The host's own player takes a place, so a capacity of 1 is already full. For the wrong
        // password the host gets a random one while Alice joins without any.
        var host = StartHost(NetTestTransport.InProcess, "Host", capacity: way == Way.ServerFull ? 1 : 4, way == Way.WrongPassword ? NewPassword() : "");
        var port = host.Server!.ListeningPort + (way == Way.NothingListening ? 1 : 0);
        var alice = Join("alice", "Alice", "FR", "", port);
        if (way == Way.WrongVersion) alice.World.Singletons.Get<Config>()!.configData.version = OtherVersion;
        var ends = new List<ClientSessionEnd>();
        var manager = Manager(alice);
        // Subscribed before the cluster is stepped again, so an early end is not missed.
        // Assert.Single below also fails if one ending is reported twice.
        manager.ClientEnded += ends.Add;

        var inGame = way is Way.Quits or Way.HostQuits or Way.HostVanishes or Way.KickedForPing or Way.KickedByConsole;
        if (inGame)
        {
            // Both sides must know both players before Act runs, because kicking looks Alice up by
            // name on the host and reporting a ping needs her local player.
            Assert.True(cluster.StepUntil(() => Registry(alice).Get().Count == 2 && Registry(host).Get().Count == 2));
            Act(way, host, alice);
        }
        // A missing client counts as ended, just like an inactive one. The 900 frames leave room
        // for endings that come only through a time-out.
        Assert.True(cluster.StepUntil(() => Client(alice) is not { IsActive: true }, maxFrames: 900));
        cluster.Step(2);

        var end = Assert.Single(ends);
        Assert.Equal((title, text), (end.Title, end.Text));
        if (way == Way.NothingListening) Assert.False(end.GameRan);
        if (inGame) Assert.True(end.GameRan);
        if (title is null)
        {
            // Quitting goes straight back: the old manager is already destroyed and there is no
            // box to confirm.
            Assert.False(GameObject.IsAlive(manager.GameObject));
            Assert.Null(BoxOf(alice));
            return;
        }
        // The box waits for the player; closing it brings the main scene back.
        Assert.Equal((title, text!), BoxOf(alice));
        Assert.True(GameObject.IsAlive(manager.GameObject));
        Ui(alice).box!.confirm!.OnClick.Invoke(Ui(alice).box!.confirm!, "test");
        cluster.Step(2);
        Assert.False(GameObject.IsAlive(manager.GameObject));
        // The main scene brings a manager of its own, so the next session does not inherit state
        // from the one that ended.
        Assert.NotSame(manager, Manager(alice));
        Assert.Null(BoxOf(alice));
        if (way is Way.KickedForPing or Way.KickedByConsole)
        {
            Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.StartsWith("SkirmNetworkManager::Kick: ", StringComparison.Ordinal));
            // A kick must also clean up on the host: Alice leaves the registry and only the host's
            // own connection remains.
            Assert.True(cluster.StepUntil(() => Registry(host).Get("Alice") is null && host.Server.Connections.Count == 1));
        }
    }

    private void Act(Way way, NetTestPeer host, NetTestPeer alice)
    {
        switch (way)
        {
            case Way.Quits:
                Manager(alice).Quit();
                break;
            case Way.HostQuits:
                Manager(host).Quit();
                break;
            case Way.HostVanishes:
                // Unlike Quit, this stops the host with no word to its clients, so Alice sees a
                // lost connection instead of a closed server.
                Manager(host).StopHost();
                break;
            case Way.KickedForPing:
                // Ten seconds a round trip, report after report, until the server has had enough.
                var me = Registry(alice).GetLocalPlayer()!;
                // Sends at most HighPingTolerance + 1 reports and stops early once the client is
                // inactive. The two frames after each report let it reach the server and a kick
                // come back.
                for (var i = 0; i <= Bolvane.Game.Player.SkirmPlayer.HighPingTolerance && Client(alice) is { IsActive: true }; i++)
                {
                    me.ReportPing(10);
                    cluster.Step(2);
                }
                break;
            case Way.KickedByConsole:
                var console = NewPassword();
                // The command carries the same password as the host's config; the two must match
                // for the kick to be carried out.
                host.World.Singletons.Get<Config>()!.serverData.rcon_password = console;
                var admin = Registry(host).GetLocalPlayer()!;
                One<SkirmGameManager>(host).CmdRcon(new Rcon { player = admin.NetId, pwd = console, cmd = Rcon.Command.kick, arg = "Alice" });
                break;
        }
    }
}
