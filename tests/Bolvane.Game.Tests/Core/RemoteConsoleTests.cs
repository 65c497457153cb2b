using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Core;

/// <summary>
/// Alice types console lines on her client; the host answers her alone or announces to everybody, and
/// bob is there to be kicked. The console password is a fresh value set in the server's configuration.
/// </summary>
public sealed class RemoteConsoleTests : IDisposable
{
    /// <summary>
    /// Steps of 0.1 s keep the long waits cheap: a minute takes 600 frames.
    /// </summary>
    private readonly MatchRig rig = new(clients: 2, roundTime: 600, mapTime: 6000, frameTime: 0.1f);
    private readonly string password = Guid.NewGuid().ToString("N");
    /// <summary>
    /// Numbers the marker lines. The chat list still holds earlier ones, so a repeated marker would
    /// be found before the new line was handled.
    /// </summary>
    private int typed;

    public RemoteConsoleTests()
    {
        rig.Join("host");
        rig.Join("alice", rig.Clients[0]);
        rig.Join("bob", rig.Clients[1]);
        // Set on the host alone, which does the checking; the clients' own configurations are left
        // as they are.
        HostConfig.serverData.rcon_password = password;
    }

    public void Dispose() => rig.Dispose();

    private NetTestPeer Alice => rig.Clients[0];

    private NetTestPeer Bob => rig.Clients[1];

    private Config HostConfig => Config(rig.Host);

    /// <summary>
    /// Each peer has its own world in this process, so the object is looked up by name there; First
    /// throws when it is missing.
    /// </summary>
    private static Config Config(NetTestPeer peer) => peer.World.AllObjects().First(go => go.Name == "Config").GetComponent<Config>()!;

    private static IReadOnlyList<string> Log(NetTestPeer peer) => MatchRig.Ui(peer).chatTextListBox!.Lines;

    private static string Console(string text) => "[FF7F00][RCON]: " + text + "[-]";

    /// <summary>
    /// Players' chat lines start with another colour, as in "[FFFF00][alice]", so the colour alone
    /// picks out the console's lines.
    /// </summary>
    private static IReadOnlyList<string> ConsoleLines(NetTestPeer peer) => [.. Log(peer).Where(l => l.StartsWith("[FF7F00]", StringComparison.Ordinal))];

    private IReadOnlyList<string> ConsoleLogLines(LogLevel level) =>
        [.. rig.Host.Log.Messages(level).Where(m => m.StartsWith("SkirmGameManager::CmdRcon", StringComparison.Ordinal))];

    /// <summary>Alice's line, then a chat line of hers that every peer still connected sees after everything the line caused.</summary>
    private void Type(string line, params NetTestPeer[] witnesses)
    {
        var done = "done" + ++typed;
        // No faster than the server's chat limit lets the marker line through.
        rig.Seconds(1f / SkirmGameManager.LimitChat.PerSecond);
        MatchRig.Manager(Alice).SendChatLine(line);
        MatchRig.Manager(Alice).SendChatLine(done);
        // Without named witnesses all peers must show the marker; a test names them when a peer
        // cannot be counted on to receive it.
        var peers = witnesses.Length > 0 ? witnesses : [.. rig.Peers];
        Assert.True(rig.StepUntil(() => peers.All(p => Log(p).Contains("[FFFF00][alice]: " + done + "[-]"))), "the line was not handled");
    }

    /// <summary>
    /// The command follows the password and one space, so " restart" makes two spaces and an empty
    /// command word. "login" is a member of the enumeration and still gets the unknown answer. A
    /// kick for a name nobody has, with case counting, passes with neither answer nor warning.
    /// </summary>
    [Theory]
    [InlineData("restart", null, "restart ...", null, true)]
    [InlineData("3", null, "restart ...", null, true)]
    [InlineData("map B", null, "change map: B ...", null, true)]
    [InlineData("2 C", null, "change map: C ...", null, true)]
    [InlineData("map Z", "change map: map not found (Z) ...", null, "SkirmGameManager::CmdRcon: map not found: Z", false)]
    [InlineData("map b", "change map: map not found (b) ...", null, "SkirmGameManager::CmdRcon: map not found: b", false)]
    [InlineData("map none", "change map: map not found (none) ...", null, "SkirmGameManager::CmdRcon: map not found: none", false)]
    [InlineData("map", "change map: map not found () ...", null, "SkirmGameManager::CmdRcon: map not found: ", false)]
    [InlineData("login", "unknown command ...", null, "SkirmGameManager::CmdRcon: unknown command", false)]
    [InlineData("Restart", "unknown command ...", null, "SkirmGameManager::CmdRcon: unknown command", false)]
    [InlineData(" restart", "unknown command ...", null, "SkirmGameManager::CmdRcon: unknown command", false)]
    [InlineData("7", "unknown command ...", null, "SkirmGameManager::CmdRcon: unknown command", false)]
    [InlineData("kick nobody", null, null, null, false)]
    [InlineData("kick Bob", null, null, null, false)]
    public void With_the_right_password_each_command_gets_its_answer(string command, string? answer, string? announcement, string? warning, bool restarting)
    {
        Type("/" + password + " " + command);

        // Alice sees announcements too, so they are taken out before her private answers are
        // compared. Without an announcement the filter looks for an empty console line, which none
        // of the answers equals.
        Assert.Equal(answer is null ? [] : [Console(answer)], ConsoleLines(Alice).Where(l => l != Console(announcement ?? "")));
        // The others may see the announcement and nothing else; a private answer reaching them
        // would fail here.
        Assert.All(new[] { rig.Host, Bob }, p => Assert.Equal(announcement is null ? [] : [Console(announcement)], ConsoleLines(p)));
        if (announcement is not null) Assert.Contains(Console(announcement), ConsoleLines(Alice));
        Assert.Equal(warning is null ? [] : [warning], ConsoleLogLines(LogLevel.Warning));
        Assert.Equal(restarting, rig.HostManager.IsRestarting());
        Assert.Single(ConsoleLogLines(LogLevel.Info), m => m.StartsWith("SkirmGameManager::CmdRcon: alice from ", StringComparison.Ordinal));
        // The attempt is logged with its sender, but the password must stay out of the log.
        Assert.DoesNotContain(ConsoleLogLines(LogLevel.Info), m => m.Contains(password, StringComparison.Ordinal));
    }

    /// <summary>
    /// {0} stands for the real password, so two cases are one character too long, at the end and at
    /// the start.
    /// </summary>
    [Theory]
    [InlineData("wrong", "map B")]
    [InlineData("", "restart")]
    [InlineData("{0}x", "restart")]
    [InlineData("x{0}", "kick bob")]
    [InlineData("UPPER", "restart")]
    public void A_wrong_or_empty_password_is_refused_to_the_requester_alone_whatever_the_command(string typed, string command)
    {
        // Format returns "wrong" and "" unchanged, as they have no placeholder. The N form of a
        // Guid has lower-case hex digits, so upper-casing changes just its letters.
        var pwd = typed == "UPPER" ? password.ToUpperInvariant() : string.Format(System.Globalization.CultureInfo.InvariantCulture, typed, password);
        Type("/" + pwd + " " + command);

        AssertRefused();
    }

    /// <summary>
    /// The first line sends an empty password, which equals the empty setting and must still be
    /// refused; the last sends the password that was valid until the setting was cleared.
    /// </summary>
    [Theory]
    [InlineData("/ restart")]
    [InlineData("/anything restart")]
    [InlineData("/{0} map B")]
    public void An_empty_configured_password_refuses_every_request(string line)
    {
        HostConfig.serverData.rcon_password = "";
        Type(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, password));

        AssertRefused();
    }

    [Fact]
    public void Kicking_a_player_by_name_tells_everybody_and_ends_that_connection()
    {
        // Bob is not a witness, because his connection ends and the marker may not reach him.
        Type("/" + password + " kick bob", rig.Host, Alice);

        // The disconnect and the removal from the registries may come later than the chat line, so
        // they are waited for separately.
        Assert.True(rig.StepUntil(() => !Bob.Client!.IsConnected));
        Assert.True(rig.StepUntil(() => MatchRig.Registry(rig.Host).Get("bob") is null && MatchRig.Registry(Alice).Get("bob") is null));
        Assert.All(new[] { rig.Host, Alice }, p => Assert.Equal([Console("kicked: bob ...")], ConsoleLines(p)));
        Assert.Contains("SkirmGameManager::CmdRcon: kick bob", rig.Host.Log.Messages(LogLevel.Info));
        Assert.Empty(ConsoleLogLines(LogLevel.Warning));
    }

    [Fact]
    public void A_map_change_from_the_console_is_carried_out_on_every_peer_after_the_delay()
    {
        Type("/" + password + " map C");
        // Half a second past the delay is five frames, in which the new map has to reach the
        // clients.
        rig.Seconds(SkirmGameManager.RestartDelay + 0.5f);

        Assert.All(rig.Peers, p => Assert.Equal("C", MapManagerOf(p).current));
        Assert.All(rig.Peers, p => Assert.Contains("[00FF00][INFO]: Changing map in 5 secondes[-]", Log(p)));
    }

    [Fact]
    public void A_request_naming_another_player_is_dropped_without_an_answer()
    {
        var bob = MatchRig.Player(rig.Host, "bob");
        // Calls the command directly, with the right password but Bob's id, so only the mismatch
        // between sender and named player can stop it.
        MatchRig.Manager(Alice).CmdRcon(new Rcon { player = bob.NetId, pwd = password, cmd = Rcon.Command.restart });
        // An empty line adds nothing but the marker, which shows that the call sent before it has
        // been handled.
        Type("");

        Assert.False(rig.HostManager.IsRestarting());
        Assert.All(rig.Peers, p => Assert.Empty(ConsoleLines(p)));
        Assert.Empty(ConsoleLogLines(LogLevel.Warning));
        // Not even the line naming the requester is written, so the request is dropped before the
        // point where attempts are logged.
        Assert.Empty(ConsoleLogLines(LogLevel.Info));
    }

    [Fact]
    public void An_absent_request_is_logged_and_ignored()
    {
        SkirmGameManager.CmdRconCall.Send(MatchRig.Manager(Alice), null);
        Type("");

        Assert.Equal(["SkirmGameManager::CmdRcon: rcon is null"], ConsoleLogLines(LogLevel.Warning));
        Assert.All(rig.Peers, p => Assert.Empty(ConsoleLines(p)));
    }

    [Fact]
    public void A_requester_the_server_has_not_registered_gets_no_answer_but_the_attempt_is_logged()
    {
        // Removed on the host while the connection stays open, so the request still arrives but
        // finds no registered player to answer.
        MatchRig.Registry(rig.Host).Remove(MatchRig.Player(rig.Host, "alice"));
        Type("/wrong restart", Alice, Bob);

        Assert.Equal(["SkirmGameManager::CmdRcon: invalid password"], ConsoleLogLines(LogLevel.Warning));
        Assert.All(rig.Peers, p => Assert.Empty(ConsoleLines(p)));
    }

    [Fact]
    public void Thirty_wrong_passwords_over_thirty_connections_from_one_address_lock_it_after_five_for_a_minute()
    {
        var lockedAt = double.NaN;
        for (var i = 0; i < 30; i++)
        {
            // Each guess on a connection of its own, which leaves before the next one comes.
            var guest = Guest(Guesser + ":" + (50000 + i));
            var (at, answer) = Send(guest, "/" + (i == 5 ? password : "wrong" + i) + " restart");
            if (i < RconLockout.MaxFailures) Assert.Equal(Console("invalid password ..."), answer);
            else Assert.Equal(Console(TryAgain(lockedAt + RconLockout.FirstLockSeconds - at)), answer);
            if (i == RconLockout.MaxFailures - 1) lockedAt = at;
            rig.RemoveClient(guest);
        }
        Assert.Equal(RconLockout.MaxFailures, ConsoleLogLines(LogLevel.Warning).Count(m => m == "SkirmGameManager::CmdRcon: invalid password"));
        Assert.False(rig.HostManager.IsRestarting());

        // A burst from one connection: every request is answered, the log has one line for the second.
        var last = Guest(Guesser + ":50100");
        rig.Seconds(1.1f);
        var warned = LockedOutWarnings();
        for (var i = 0; i < 4; i++) MatchRig.Manager(last).SendChatLine("/" + password + " restart");
        Assert.True(rig.StepUntil(() => ConsoleLines(last).Count == 4));
        Assert.All(ConsoleLines(last), l => Assert.StartsWith(Console("too many wrong passwords, try again in ")[..^3], l, StringComparison.Ordinal));
        Assert.Equal(warned + 1, LockedOutWarnings());

        // Just before the minute is over the right password is still refused; once it is over it is taken.
        rig.Seconds((float)(lockedAt + RconLockout.FirstLockSeconds - rig.Host.World.TimeAsDouble) - 1f);
        var (before, refused) = Send(last, "/" + password + " restart");
        Assert.True(before < lockedAt + RconLockout.FirstLockSeconds, "the minute was over before the request");
        Assert.Equal(Console(TryAgain(lockedAt + RconLockout.FirstLockSeconds - before)), refused);
        rig.Seconds((float)(lockedAt + RconLockout.FirstLockSeconds - rig.Host.World.TimeAsDouble));
        Assert.Equal(Console("restart ..."), Send(last, "/" + password + " restart").Answer);
        Assert.True(rig.HostManager.IsRestarting());
        Assert.Equal(RconLockout.MaxFailures, ConsoleLogLines(LogLevel.Warning).Count(m => m == "SkirmGameManager::CmdRcon: invalid password"));
        Assert.All(ConsoleLogLines(LogLevel.Warning).Where(m => m.Contains("too many", StringComparison.Ordinal)),
            m => Assert.Equal("SkirmGameManager::CmdRcon: too many failed attempts from " + Guesser, m));
    }

    [Theory]
    // the lockout → how long it lasts; the right password between two lockouts forgives the wrong ones, not the lockouts
    [InlineData(2, 120)]
    [InlineData(3, 240)]
    public void Each_further_lockout_of_an_address_lasts_twice_as_long(int lockout, int seconds)
    {
        var guest = Guest(Guesser + ":50000");
        var lockedAt = double.NaN;
        for (var n = 1; n <= lockout; n++)
        {
            if (n > 1)
            {
                rig.Seconds((float)(lockedAt + RconLockout.LockSeconds(n - 2) - rig.Host.World.TimeAsDouble));
                Assert.Equal(Console("unknown command ..."), Send(guest, "/" + password + " login").Answer);
            }
            for (var i = 0; i < RconLockout.MaxFailures; i++) lockedAt = Send(guest, "/wrong restart").At;
        }

        var (at, answer) = Send(guest, "/" + password + " login");
        Assert.True(at - lockedAt < 1, "the request came late");
        Assert.Equal(Console("too many wrong passwords, try again in " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"), answer);
        rig.Seconds((float)(lockedAt + seconds - rig.Host.World.TimeAsDouble) - 1f);
        var (before, refused) = Send(guest, "/" + password + " login");
        Assert.True(before < lockedAt + seconds, "the lockout was over before the request");
        Assert.Equal(Console(TryAgain(lockedAt + seconds - before)), refused);
        rig.Seconds((float)(lockedAt + seconds - rig.Host.World.TimeAsDouble));
        Assert.Equal(Console("unknown command ..."), Send(guest, "/" + password + " login").Answer);
    }

    [Theory]
    // where the other connection comes from → whether the guesser's lockout holds it too
    [InlineData(Guesser + ":50001", true)]
    [InlineData("[::ffff:" + Guesser + "]:50002", true)]
    [InlineData(Guesser, true)]
    [InlineData("127.0.0.10:50003", false)]
    [InlineData("[::1]:50004", false)]
    public void A_lockout_holds_every_connection_from_the_same_host_and_no_other(string from, bool locked)
    {
        var guesser = Guest(Guesser + ":50000");
        for (var i = 0; i < RconLockout.MaxFailures; i++) Send(guesser, "/wrong restart");
        var other = Guest(from);

        var answer = Send(other, "/" + password + " restart").Answer;

        if (locked) Assert.StartsWith(Console("too many wrong passwords, try again in ")[..^3], answer, StringComparison.Ordinal);
        else Assert.Equal(Console("restart ..."), answer);
        Assert.Equal(!locked, rig.HostManager.IsRestarting());
        // Alice's connection is from another host still.
        Assert.Equal(locked ? Console("restart ...") : Console("unknown command ..."), Send(Alice, "/" + password + (locked ? " restart" : " login")).Answer);
    }

    [Fact]
    public void The_servers_own_player_is_never_locked_out()
    {
        var host = rig.Host;
        for (var i = 0; i < 3 * RconLockout.MaxFailures; i++) Assert.Equal(Console("invalid password ..."), Send(host, "/wrong restart").Answer);

        Assert.Equal(Console("restart ..."), Send(host, "/" + password + " restart").Answer);
        Assert.True(rig.HostManager.IsRestarting());
        Assert.Equal(0, LockedOutWarnings());
    }

    [Fact]
    public void Over_udp_two_connections_from_one_address_share_its_lockout()
    {
        using var udp = new MatchRig(clients: 2, roundTime: 600, mapTime: 6000, transport: NetTestTransport.LiteNet);
        udp.Join("host");
        udp.Join("alice", udp.Clients[0]);
        udp.Join("bob", udp.Clients[1]);
        Config(udp.Host).serverData.rcon_password = password;

        for (var i = 0; i < RconLockout.MaxFailures; i++) MatchRig.Manager(udp.Clients[0]).SendChatLine("/wrong restart");
        Assert.True(udp.StepUntil(() => ConsoleLines(udp.Clients[0]).Count == RconLockout.MaxFailures));
        MatchRig.Manager(udp.Clients[1]).SendChatLine("/" + password + " restart");

        Assert.True(udp.StepUntil(() => ConsoleLines(udp.Clients[1]).Any(l => l.StartsWith(Console("too many wrong passwords, try again in ")[..^3], StringComparison.Ordinal))));
        Assert.False(udp.HostManager.IsRestarting());
        Assert.Equal("SkirmGameManager::CmdRcon: too many failed attempts from 127.0.0.1", udp.Host.Log.Messages(LogLevel.Warning).Last(m => m.StartsWith("SkirmGameManager::CmdRcon", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_right_password_clears_the_count_of_wrong_ones()
    {
        for (var i = 0; i < RconLockout.MaxFailures - 1; i++) Type("/wrong restart");
        Type("/" + password + " login");
        for (var i = 0; i < RconLockout.MaxFailures - 1; i++) Type("/wrong restart");
        Type("/" + password + " restart");

        Assert.True(rig.HostManager.IsRestarting());
    }

    /// <summary>
    /// Equality is not enough: two empty strings do not match, so an unset password opens the
    /// console to nobody.
    /// </summary>
    [Theory]
    [InlineData("same", "same", true)]
    [InlineData("same", "Same", false)]
    [InlineData("same", "sam", false)]
    [InlineData("same", "same ", false)]
    [InlineData("", "", false)]
    [InlineData("", "set", false)]
    [InlineData("set", "", false)]
    [InlineData("\u00e9t\u00e9", "\u00e9t\u00e9", true)]
    public void Passwords_match_only_when_equal_and_not_empty(string typed, string configured, bool matches) =>
        Assert.Equal(matches, SkirmGameManager.PasswordMatches(typed, configured));

    /// <summary>A guesser's machine; the in-process clients of the rig (alice, bob) come from another.</summary>
    private const string Guesser = "127.0.0.9";

    private int guests;

    /// <summary>A client that joins from that address ("IP:port") with a player of its own.</summary>
    private NetTestPeer Guest(string from)
    {
        var peer = rig.AddClient(from);
        rig.Join("guest" + ++guests, peer);
        return peer;
    }

    /// <summary>A console line from that peer, once its answer is back: the server's clock then, and the answer.</summary>
    private (double At, string Answer) Send(NetTestPeer from, string line)
    {
        var shown = ConsoleLines(from).Count;
        MatchRig.Manager(from).SendChatLine(line);
        Assert.True(rig.StepUntil(() => ConsoleLines(from).Count > shown), "no answer to " + line);
        return (rig.Host.World.TimeAsDouble, ConsoleLines(from)[shown]);
    }

    private static string TryAgain(double left) =>
        "too many wrong passwords, try again in " + ((int)Math.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

    private int LockedOutWarnings() => ConsoleLogLines(LogLevel.Warning).Count(m => m.StartsWith("SkirmGameManager::CmdRcon: too many failed attempts from ", StringComparison.Ordinal));

    /// <summary>
    /// The outcome shared by all refusals: Alice alone is told, in words that do not say whether
    /// the password was wrong or none is set, and the host logs one warning.
    /// </summary>
    private void AssertRefused()
    {
        Assert.Equal([Console("invalid password ...")], ConsoleLines(Alice));
        Assert.All(new[] { rig.Host, Bob }, p => Assert.Empty(ConsoleLines(p)));
        Assert.Equal(["SkirmGameManager::CmdRcon: invalid password"], ConsoleLogLines(LogLevel.Warning));
        Assert.False(rig.HostManager.IsRestarting());
        // Still three players everywhere, so a refused kick has removed nobody.
        Assert.All(rig.Peers, p => Assert.Equal(3, MatchRig.Registry(p).GetCount()));
    }

    /// <summary>
    /// Looks in the given peer's world by object name, so the caller need not enter that world
    /// first.
    /// </summary>
    private static MapManager MapManagerOf(NetTestPeer peer) =>
        peer.World.AllObjects().First(go => go.Name == "MapManager").GetComponent<MapManager>()!;
}
