using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bolvane.Desktop.Hosting;
using Bolvane.Desktop.Tests.Hosting.Hostile;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Weapons;
using Xunit.Abstractions;
using Model = Bolvane.Game.Core.Model;

namespace Bolvane.Desktop.Tests.Hosting;

/// <summary>
/// A cheater among four bots on a real dedicated server: a client of the game in this process, joined over
/// LiteNetLib, that plays no round of its own but sends forged commands through the game's own calls, each
/// at a living bot of the other team picked at the moment it acts. Every forged hit must be refused with its
/// reason in the log and change no bot's life; every forged move must be refused and put back; thirty wrong
/// console passwords from one address, each over its own connection, must lock that address out. Every
/// attack runs and is judged on its own; the test fails at the end with every one the server let through.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed partial class HostileClientTests(ITestOutputHelper output) : IDisposable
{
    private const string Nick = "Attacker";
    private const string Map = "Dunes";
    private const int BotCount = 4;

    /// <summary>The farthest a fair shot is taken from: where bots start fighting, well inside the pistol's reach.</summary>
    private const float FairRange = 35f;

    /// <summary>A refused hit's reason is said at most once a second; attacks of one reason keep further apart than that.</summary>
    private static readonly TimeSpan AttackSpacing = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// After an attack's closing line, before its log is read: a death the server's own peer declares comes a
    /// frame after the hit, and a server may hold a hit a moment for the shot that should follow it.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(0.6);

    // Guards only: a healthy run needs a fraction of each, and the whole test never waits more than the total.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan MomentLimit = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan TotalLimit = TimeSpan.FromSeconds(240);

    /// <summary>Playing this long with no moment for an attack, the attacker has the console start a new round.</summary>
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(12);

    /// <summary>Dead this long in a round that goes on, the attacker has the console start a new round.</summary>
    private static readonly TimeSpan DeadLimit = TimeSpan.FromSeconds(2);

    /// <summary>How long, in one round, the attacker waits by the box for the knife's victim.</summary>
    private static readonly TimeSpan KnifeWait = TimeSpan.FromSeconds(20);

    private static readonly WeaponStats Glock = WeaponTable.Of(Model.Glock);

    private readonly Stopwatch total = Stopwatch.StartNew();
    private readonly Stopwatch sinceAttack = Stopwatch.StartNew();
    private readonly Dictionary<string, TimeSpan> reasonAt = [];
    private readonly List<string> findings = [];
    private readonly Dictionary<uint, List<(double At, Vector3 Chest)>> seen = [];
    private readonly TempFolder folder = new();
    private readonly string password = Guid.NewGuid().ToString("N");
    private TimeSpan nextTick;
    private Action? onTick;
    private int seenRestarts;
    private TestServer server = null!;
    private ServerLog log = null!;
    private BolvaneProcess host = null!;
    private BolvaneProcess bots = null!;
    private ForgingClient attacker = null!;
    private ForgingClient watcher = null!;

    [Fact]
    public void Forged_hits_moves_and_console_passwords_of_a_client_among_bots_are_refused_by_a_dedicated_server_that_says_why()
    {
        StartServerAndPlayers();

        // The hits, each at a living bot of the other team, picked when the moment comes.
        HitCase[] hits =
        [
            new(1, "hits with no shot", "no shot", 0, NoShot),
            new(2, "a hit through the map", "through the map", 0, ThroughTheMap),
            new(3, "a pistol hit from 500 m", "out of reach", 0, FromFarAway),
            new(4, "damage 2147483647", "more damage than {2} does", 0, HugeDamage),
            // The first of the ten may count as the shot's own hit.
            new(5, "ten hits for one pistol shot", "no shot", 1, TenHitsOneShot),
            // What the server's rate lets through in that second counts: the burst it allows a link's bunching, then the rate itself.
            new(6, "hits at ten times the pistol's rate", "faster than {2} fires", RateAllows, TenTimesTheRate),
            new(7, "a hit on where the target stood 2 s before", "not where {0} saw {1}", 0, WhereItStood),
            new(8, "a knife hit from 10 m", "out of reach", 0, KnifeFromAfar, "Knife"),
        ];
        foreach (var c in hits) RunHit(c);

        foreach (var m in Moves()) RunMove(m);

        RunConsole();

        var lines = log.Lines();
        var refusedHits = AttackLog.HitRefusals(lines, Nick);
        var putBacks = AttackLog.MoveRefusals(lines, Nick);
        Report($"in the server's log: {refusedHits.Count} lines of refused hits, {putBacks.Count} of refused moves put back, {AttackLog.Accepted(lines, Nick).Count} hits of {Nick} taken, {AttackLog.Kills(lines, Nick).Count} kills by {Nick}");
        foreach (var pair in AttackLog.TooOften(lines, Nick, TimeSpan.FromSeconds(0.95)))
            findings.Add($"a refusal's reason came twice within a second: {pair}");
        if (host.HasExited) findings.Add($"the server ended (exit code {host.ExitCode}):\n{host.Output}");
        foreach (var line in lines.Where(l => l.Contains("Exception", StringComparison.Ordinal)).Take(5)) findings.Add("the server logged an exception: " + line);

        Assert.True(findings.Count == 0, $"{findings.Count} attacks or checks went wrong:\n- {string.Join("\n- ", findings)}\n--- server, last lines:\n{Tail()}");
    }

    public void Dispose()
    {
        watcher?.Dispose();
        attacker?.Dispose();
        bots?.Dispose();
        host?.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A dedicated server on Dunes with long rounds, four easy bots in their teams, a watcher that takes no
    /// team, and the attacker in the smaller team, alive in a round begun from the console.
    /// </summary>
    private void StartServerAndPlayers()
    {
        server = new TestServer(folder, $"capacity = 16\nmapTime = 900\nroundTime = 300\nrcon_password = {password}\n", maps: [Map]);
        var logFile = folder.File("server.log");
        log = new ServerLog(logFile);
        host = BolvaneProcess.Start(folder.Path, server.Home, server.Args("--log", logFile));
        Wait(() => host.Output.Contains(server.HostingLine, StringComparison.Ordinal) && log.MapLoaded([Map]) is not null, StartLimit, "the server to host", ticking: false);

        bots = BolvaneProcess.Start(folder.Path, server.Home, "--bots", BotCount.ToString(CultureInfo.InvariantCulture), "--bot-skill", "easy", "--connect", $"127.0.0.1:{server.Port}", "--settings", server.SettingsPath);
        Wait(() => Enumerable.Range(1, BotCount).All(i => log.Text.Contains($"SkirmPlayer:RpcSetTeam: Bot{i}", StringComparison.Ordinal)), StartLimit, "every bot to take a team", ticking: false);

        var address = new ServerAddress("127.0.0.1", server.Port);
        watcher = new ForgingClient("Watcher", address, server.SettingsPath);
        attacker = new ForgingClient(Nick, address, server.SettingsPath);
        Wait(() => attacker.Me is not null && watcher.Me is not null && attacker.Players.Count(p => p.GetTeam() != Team.Spectator) >= BotCount, StartLimit, "the attacker and the watcher to join");

        var terros = attacker.Players.Count(p => p.GetTeam() == Team.Terro);
        var counters = attacker.Players.Count(p => p.GetTeam() == Team.Counter);
        attacker.SetTeam(terros < counters ? Team.Terro : Team.Counter);
        Wait(() => attacker.Me!.GetTeam() != Team.Spectator, AnswerLimit, "the attacker's team");
        // Joined during a round, the attacker waits for the next: the console starts it now.
        if (!attacker.Playing) attacker.Rcon(password, Rcon.Command.restart);
        Wait(() => attacker.Playing, StartLimit, "the attacker to play in a round");
        (post, byTheBox) = (Post(attacker.Me!.GetTeam(), 8f, 3f), Post(attacker.Me!.GetTeam(), 1f));
        var weapon = attacker.Me!.inventory?.GetWeapon()?.model;
        Assert.True(weapon == Model.Glock, $"the attacker spawned holding {weapon?.ToString() ?? "nothing"}, not the Glock:\n{attacker.Log}");
        Report($"{Nick} plays for {attacker.Me.GetTeam()} against {string.Join(", ", attacker.Enemies.Select(p => p.Name))} after {total.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>A new round from the console, everyone alive at the spawns, the attacker playing in it.</summary>
    private void FreshRound()
    {
        var restarts = attacker.Restarts;
        attacker.Rcon(password, Rcon.Command.restart);
        Until(() => attacker.Restarts > restarts, StartLimit, "the round the console asked for");
        Playing(StartLimit);
    }

    /// <summary>
    /// Waits until the attacker is alive in a round that goes on. A dead attacker whose round shows no sign of
    /// ending soon has the console start the next one (the bots may take long to finish a round off).
    /// </summary>
    private bool Playing(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        TimeSpan? deadSince = null;
        while (!attacker.Playing)
        {
            if (attacker.Ended) Assert.Fail($"the server let the attacker go:\n{attacker.Log}\n--- server:\n{Tail()}");
            if (watch.Elapsed > limit) return false;
            // Dead in a round that goes on, not just between rounds.
            var dead = !attacker.RestartPending && attacker.Me is { } me && !me.IsAlive() && me.GetTeam() is Team.Counter or Team.Terro;
            deadSince = dead ? deadSince ?? watch.Elapsed : null;
            if (watch.Elapsed - deadSince > DeadLimit)
            {
                deadSince = null;
                attacker.Rcon(password, Rcon.Command.restart);
            }
            Tick();
        }
        return true;
    }

    /// <summary>
    /// Sends the attacker's closing chat line and waits until the server logged it (after <paramref name="from"/>)
    /// and the attacker got it back; false when it never came.
    /// </summary>
    private bool EndOfStep(string step, int from)
    {
        var line = step + " done";
        attacker.Say(line);
        var logged = $"SkirmGameManager::CmdChatMessage: {Nick}: {line}";
        return StepUntil(() => attacker.Chats.Contains(line) && log.IndexAfter(from - 1, logged) is not null, AnswerLimit);
    }

    /// <summary>One frame of the attacker and the watcher on the real clock at about 60 a second; the bots' chests are noted.</summary>
    private void Tick()
    {
        if (total.Elapsed > TotalLimit) Assert.Fail($"the test's {TotalLimit.TotalSeconds} s ran out;\n- {string.Join("\n- ", findings)}\n--- server:\n{Tail()}");
        attacker.Step();
        watcher.Step();
        Note();
        onTick?.Invoke();
        nextTick += TimeSpan.FromSeconds(1.0 / 60);
        var now = total.Elapsed;
        if (now > nextTick + TimeSpan.FromSeconds(0.1)) nextTick = now;
        if (nextTick > now) Thread.Sleep(nextTick - now);
    }

    /// <summary>Every player's chest on the attacker's copy over the last 3 s, oldest first; a new round starts the record again.</summary>
    private void Note()
    {
        if (attacker.Restarts != seenRestarts)
        {
            seenRestarts = attacker.Restarts;
            seen.Clear();
        }
        var at = attacker.World.TimeAsDouble;
        foreach (var p in attacker.Players)
        {
            if (p == attacker.Me || ForgingClient.Chest(p) is not { } chest) continue;
            if (!seen.TryGetValue(p.NetId, out var track)) seen[p.NetId] = track = [];
            track.Add((at, chest));
            track.RemoveAll(s => at - s.At > 3);
        }
    }

    /// <summary>Ticks until the condition holds (checked every few frames: some conditions read the server's whole log); false after the limit.</summary>
    private bool StepUntil(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) return false;
            for (var i = 0; i < 4; i++) Tick();
        }
        return true;
    }

    /// <summary>Ticks until the condition holds; fails the test, saying who is where, after the limit.</summary>
    private void Until(Func<bool> condition, TimeSpan limit, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) Assert.Fail($"waited {limit.TotalSeconds} s in vain for {what}; {Situation()}\n--- server:\n{Tail()}");
            Tick();
        }
    }

    /// <summary>Polls until the condition holds, ticking the in-process clients once they exist; fails after the limit.</summary>
    private void Wait(Func<bool> condition, TimeSpan limit, string what, bool ticking = true)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
                Assert.Fail($"waited {limit.TotalSeconds} s in vain for {what}:\n--- server:\n{Tail()}\n--- bots:\n{bots?.Output}\n--- attacker:\n{attacker?.Log}");
            if (ticking) Tick();
            else Thread.Sleep(15);
        }
    }

    /// <summary>Who is where on the attacker's copy, for a failure's context.</summary>
    private string Situation()
    {
        var me = attacker.Me;
        var players = string.Join(", ", attacker.Players.Select(p =>
            $"{p.Name} {p.GetTeam()} life {p.GetLife()} at {Vector3.Distance(p.Transform.Position, me?.Transform.Position ?? Vector3.Zero):F1} m{(ForgingClient.Chest(p) is { } c && p != me ? attacker.InPlainView(c) ? " in view" : " hidden" : "")}"));
        return $"attacker {(attacker.Playing ? "playing" : "not playing")}, restart pending {attacker.RestartPending}: {players}";
    }

    /// <summary>A line of the test's output, with the seconds since it began.</summary>
    private void Report(string line) => output.WriteLine($"[{total.Elapsed.TotalSeconds,5:F1} s] {line}");

    private string Tail() => string.Join('\n', log.Lines().TakeLast(60));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
