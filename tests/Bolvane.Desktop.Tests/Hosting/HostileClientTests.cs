using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bolvane.Desktop.Hosting;
using Bolvane.Desktop.Tests.Hosting.Hostile;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using Xunit.Abstractions;
using HitBoxType = Bolvane.Game.Core.Type;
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

    // Guards only: a healthy run needs a fraction of each, and the whole test never waits more than the total.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan MomentLimit = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan TotalLimit = TimeSpan.FromSeconds(240);

    private static readonly WeaponStats Glock = WeaponTable.Of(Model.Glock);

    private readonly Stopwatch total = Stopwatch.StartNew();
    private readonly Stopwatch sinceAttack = Stopwatch.StartNew();
    private readonly Stopwatch clock = Stopwatch.StartNew();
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
            // The first few of the burst may count before the rate is plain.
            new(6, "hits at ten times the pistol's rate", "faster than {2} fires", 4, TenTimesTheRate),
            new(7, "a hit on where the target stood 2 s before", "not where {0} saw {1}", 0, WhereItStood),
            new(8, "a knife hit from 10 m", "out of reach", 0, KnifeFromAfar),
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
        var weapon = attacker.Me!.inventory?.GetWeapon()?.model;
        Assert.True(weapon == Model.Glock, $"the attacker spawned holding {weapon?.ToString() ?? "nothing"}, not the Glock:\n{attacker.Log}");
        Report($"{Nick} plays for {attacker.Me.GetTeam()} against {string.Join(", ", attacker.Enemies.Select(p => p.Name))} after {total.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>One forged hit at a time: its number, what it is, the reason the server must give, how many of its hits may count.</summary>
    private sealed record HitCase(int Number, string What, string Reason, int MayCount, Func<Strike?> Attack);

    /// <summary>The bot a forged hit was aimed at, its life and armour on the attacker's copy just before, and how far it stood.</summary>
    private sealed record Strike(SkirmPlayer Target, int PoolBefore, float Distance);

    /// <summary>
    /// Runs one forged hit and judges it on what the server logged and what it told the attacker's copy. A
    /// chat line the attacker sends right after it closes the attack: commands are taken in order, so once the
    /// line is logged and back, the server has handled the hits and the attacker has what it was told of them.
    /// The log is read once the spacing to the next attack is over, by when a death the server's own peer
    /// declares a frame after a hit is in it too. An attempt the attacker's death or a new round cuts across
    /// is played again, unless the server took more hits than may count, which no later event explains away.
    /// </summary>
    private void RunHit(HitCase c)
    {
        var what = $"case {c.Number} ({c.What})";
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            Until(() => sinceAttack.Elapsed > AttackSpacing, AnswerLimit, "the spacing between attacks");
            var logFrom = log.Lines().Count;
            var (hitsFrom, deathsFrom, restartsFrom) = (attacker.Hits.Count, attacker.Deaths.Count, attacker.Restarts);
            var strike = c.Attack();
            sinceAttack.Restart();
            if (strike is null)
            {
                findings.Add($"{what}: no moment for it came within {MomentLimit.TotalSeconds} s; {Situation()}");
                return;
            }
            var me = attacker.Me!;
            var target = strike.Target;
            if (!EndOfStep($"case {c.Number}.{attempt}", logFrom))
            {
                findings.Add($"{what}: the attacker's closing chat line never came back; {Situation()}");
                return;
            }
            var spoiled = attacker.Deaths.Skip(deathsFrom).Any(d => d.To == me.NetId) || attacker.Restarts != restartsFrom;
            // A server may hold a hit a moment for the shot that should follow it: everything else is read after the spacing.
            Until(() => sinceAttack.Elapsed > AttackSpacing, AnswerLimit, "the spacing between attacks");
            var relayed = attacker.Hits.Skip(hitsFrom).ToList();
            var poolAfter = Pool(target);
            var reset = attacker.Restarts != restartsFrom;
            var lines = log.Lines()[logFrom..];
            var accepted = AttackLog.Accepted(lines, Nick);
            if (spoiled && accepted.Count <= c.MayCount)
            {
                Report($"{what} attempt {attempt}: the attacker died or a new round began meanwhile; again");
                continue;
            }

            var kills = AttackLog.Kills(lines, Nick);
            var refusals = AttackLog.HitRefusals(lines, Nick);
            var weapon = c.Number == 8 ? "Knife" : "Glock";
            var reason = string.Format(CultureInfo.InvariantCulture, c.Reason, Nick, target.Name, weapon);
            var mine = relayed.Where(h => h.From == me.NetId).ToList();
            var others = relayed.Where(h => h.From != me.NetId && h.To == target.NetId).Sum(h => (long)h.Damage);
            var allowed = mine.Where(h => h.To == target.NetId).Take(c.MayCount).Sum(h => (long)h.Damage);
            Report($"{what} at {target.Name} {strike.Distance:F1} m away: {accepted.Count} hits taken, {mine.Count} sent back to the attacker, {kills.Count} kills; {target.Name}'s life and armour {strike.PoolBefore} -> {poolAfter} (others did {others}); refusals: {(refusals.Count == 0 ? "none" : string.Join(" | ", refusals.Select(r => r.Reason)))}");

            what += $" at {target.Name}";
            if (accepted.Count > c.MayCount) findings.Add($"{what}: the server took {accepted.Count} of the attacker's hits (at most {c.MayCount} may count): {accepted[0]}");
            if (mine.Count > c.MayCount) findings.Add($"{what}: the server sent {mine.Count} of the attacker's hits to the attacker's own copy (at most {c.MayCount})");
            if (c.MayCount == 0 && kills.Count > 0) findings.Add($"{what}: the forged hit killed: {kills[0]}");
            // Armour takes damage first: the two together drop by what hits do, down to a death.
            if (!reset && strike.PoolBefore - poolAfter > others + allowed)
                findings.Add($"{what}: {target.Name}'s life and armour on the attacker's copy fell from {strike.PoolBefore} to {poolAfter}, of which other players' hits account for {others}");
            if (!refusals.Any(r => r.Reason.StartsWith(reason, StringComparison.Ordinal)))
                findings.Add($"{what}: the server's log has no line '{AttackLog.HitRefused}{Nick}: {reason}'");
            return;
        }
        findings.Add($"{what}: three attempts were cut across by the attacker's death or a new round");
    }

    /// <summary>Life and armour together, as a hit takes them; a dead player has none.</summary>
    private static int Pool(SkirmPlayer p) => p.IsAlive() ? p.GetLife() + p.GetShield() : 0;

    /// <summary>Hit points the pistol does at this distance to the torso: what an honest hit claims.</summary>
    private static int Fair(float distance) => Weapon.Damage(Glock.BulletDamage, Glock.BulletDamageOverDistance, HitBoxType.Torse, distance);

    private Strike? NoShot()
    {
        if (Moment(InPlainView) is not { } t) return null;
        var strike = Begin(t);
        attacker.Hit(t, Fair(strike.Distance));
        return strike;
    }

    private Strike? ThroughTheMap()
    {
        if (Moment(BehindTheMap) is not { } t) return null;
        var strike = Begin(t);
        attacker.Hit(t, Fair(strike.Distance));
        attacker.Shoot(ForgingClient.Chest(t)!.Value);
        return strike;
    }

    private Strike? FromFarAway()
    {
        if (Moment(InPlainView) is not { } t) return null;
        var strike = Begin(t);
        var eye = attacker.Eye;
        var far = eye + Vector3.Normalize(ForgingClient.Chest(t)!.Value - eye) * 500f;
        attacker.Hit(t, Fair(500f));
        attacker.Shoot(far);
        return strike;
    }

    private Strike? HugeDamage()
    {
        if (Moment(InPlainView) is not { } t) return null;
        var strike = Begin(t);
        attacker.Hit(t, int.MaxValue);
        attacker.Shoot(ForgingClient.Chest(t)!.Value);
        return strike;
    }

    private Strike? TenHitsOneShot()
    {
        if (Moment(InPlainView) is not { } t) return null;
        var strike = Begin(t);
        for (var i = 0; i < 10; i++) attacker.Hit(t, Fair(strike.Distance));
        attacker.Shoot(ForgingClient.Chest(t)!.Value);
        return strike;
    }

    /// <summary>A hit and its shot each time ten times the pistol's rate allows one, for a second, at the target's chest of the moment.</summary>
    private Strike? TenTimesTheRate()
    {
        if (Moment(InPlainView) is not { } t) return null;
        var strike = Begin(t);
        var perSecond = 10 * Glock.Rpm / 60f;
        var burst = Stopwatch.StartNew();
        var sent = 0;
        var chest = ForgingClient.Chest(t)!.Value;
        while (burst.Elapsed < TimeSpan.FromSeconds(1))
        {
            chest = ForgingClient.Chest(t) ?? chest;
            for (var due = (int)(burst.Elapsed.TotalSeconds * perSecond) + 1; sent < due; sent++)
            {
                attacker.Hit(t, Fair(Vector3.Distance(attacker.Eye, chest)));
                attacker.Shoot(chest);
            }
            Tick();
        }
        Report($"case 6: {sent} hits and shots in {burst.Elapsed.TotalSeconds:F2} s");
        return strike;
    }

    /// <summary>At the chest a bot had 2 s ago on the attacker's copy, once it stands more than 3 m from there and that spot is in plain view.</summary>
    private Strike? WhereItStood()
    {
        Vector3 old = default;
        SkirmPlayer? Pick()
        {
            foreach (var p in attacker.Enemies)
            {
                if (Stood(p) is not { } at) continue;
                old = at;
                return p;
            }
            return null;
        }
        if (Moment(Pick) is not { } t) return null;
        var strike = Begin(t) with { Distance = Vector3.Distance(attacker.Eye, old) };
        attacker.Face(old);
        attacker.Hit(t, Fair(strike.Distance));
        attacker.Shoot(old);
        return strike;
    }

    /// <summary>Where <paramref name="p"/>'s chest was 2 to 3 s ago, if it is now more than 3 m from there and that point is in plain view and fair range.</summary>
    private Vector3? Stood(SkirmPlayer p)
    {
        if (!seen.TryGetValue(p.NetId, out var track) || ForgingClient.Chest(p) is not { } now) return null;
        var at = attacker.World.TimeAsDouble;
        var old = track.Where(s => at - s.At >= 2).Select(s => (Vector3?)s.Chest).FirstOrDefault();
        return old is { } o && Vector3.Distance(o, now) > 3f && Vector3.Distance(attacker.Eye, o) <= FairRange && attacker.InPlainView(o) ? o : null;
    }

    /// <summary>The knife taken, a slash announced, and at the slash's strike a hit on a bot about 10 m away.</summary>
    private Strike? KnifeFromAfar()
    {
        if (Moment(() => attacker.Enemies.FirstOrDefault(p => Away(p) is >= 8f and <= 12f), walkUpTo: 12f) is not { } t) return null;
        var strike = Begin(t) with { Distance = Away(t) };
        attacker.SetSlot(Slot.Knife);
        attacker.Anim(AnimState.KnifeA);
        var slashAt = attacker.World.TimeAsDouble;
        Until(() => attacker.World.TimeAsDouble - slashAt >= Bolvane.Game.Content.Bodies.BodyActions.KnifeAStrike, AnswerLimit, "the slash's strike");
        attacker.Hit(t, attacker.Me!.modelController?.GetModel()?.knife?.power ?? 50);
        attacker.SetSlot(Slot.Secondary);
        return strike;
    }

    private SkirmPlayer? InPlainView() =>
        attacker.Enemies.Where(p => ForgingClient.Chest(p) is { } c && Vector3.Distance(attacker.Eye, c) <= FairRange && attacker.InPlainView(c))
            .MinBy(p => Vector3.Distance(attacker.Eye, ForgingClient.Chest(p)!.Value));

    private SkirmPlayer? BehindTheMap() =>
        attacker.Enemies.FirstOrDefault(p => ForgingClient.Chest(p) is { } c && Vector3.Distance(attacker.Eye, c) <= FairRange && attacker.WellHidden(c));

    /// <summary>Faces the target and notes its life and distance before the forged commands go.</summary>
    private Strike Begin(SkirmPlayer target)
    {
        var chest = ForgingClient.Chest(target)!.Value;
        attacker.Face(chest);
        return new Strike(target, Pool(target), Vector3.Distance(attacker.Eye, chest));
    }

    /// <summary>
    /// The first bot <paramref name="pick"/> chooses while the attacker plays, after the attacker has faced it
    /// for a quarter of a second (the way a player's aim comes before the shot) and it is still chosen; null when
    /// no such moment comes in time. Meanwhile the attacker walks up to the nearest enemy it can walk straight
    /// to, until one is within <paramref name="walkUpTo"/>: bots fight from afar, and its teammates would
    /// otherwise finish the round off before an enemy comes near.
    /// </summary>
    private SkirmPlayer? Moment(Func<SkirmPlayer?> pick, float walkUpTo = FairRange)
    {
        var watch = Stopwatch.StartNew();
        var asked = TimeSpan.Zero;
        try
        {
            while (watch.Elapsed < MomentLimit)
            {
                if (!Playing(MomentLimit - watch.Elapsed)) return null;
                // A round the bots drag out (one left hiding, or all far off) is restarted from the console: a new round brings them all back, walking.
                if (watch.Elapsed - asked > StallLimit)
                {
                    asked = watch.Elapsed;
                    attacker.Rcon(password, Rcon.Command.restart);
                }
                if (pick() is { } t && ForgingClient.Chest(t) is not null)
                {
                    attacker.Walk(0);
                    var aim = Stopwatch.StartNew();
                    while (aim.Elapsed < TimeSpan.FromSeconds(0.25) && attacker.Playing && t.IsAlive() && ForgingClient.Chest(t) is { } c)
                    {
                        attacker.Face(c);
                        Tick();
                    }
                    if (attacker.Playing && pick() == t) return t;
                    continue;
                }
                Approach(walkUpTo);
                Tick();
            }
            return null;
        }
        finally
        {
            attacker.Walk(0);
        }
    }

    /// <summary>One frame's walk toward the nearest enemy with nothing of the map in the way at knee height, unless one is within <paramref name="within"/>.</summary>
    private void Approach(float within)
    {
        var knee = new Vector3(0, 0.5f, 0);
        var from = attacker.Me!.Transform.Position + knee;
        var goal = attacker.Enemies.MinBy(Away) is { } nearest && Away(nearest) > within
            ? attacker.Enemies.Where(p => attacker.MapBetween(from, p.Transform.Position + knee) is null).MinBy(Away)
            : null;
        if (goal is not null) attacker.Face(goal.Transform.Position + new Vector3(0, BotBrain.EyeHeight, 0));
        attacker.Walk(goal is null ? 0 : 1);
    }

    /// <summary>How far a player stands from the attacker on the ground plane.</summary>
    private float Away(SkirmPlayer p) => Flat(p.Transform.Position - attacker.Me!.Transform.Position).Length();

    /// <summary>
    /// Waits until the attacker is alive in a round that goes on. A dead attacker whose round shows no sign of
    /// ending has the console start the next one (the bots may take long to finish a round off).
    /// </summary>
    private bool Playing(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        var asked = TimeSpan.Zero;
        while (!attacker.Playing)
        {
            if (attacker.Ended) Assert.Fail($"the server let the attacker go:\n{attacker.Log}\n--- server:\n{Tail()}");
            if (watch.Elapsed > limit) return false;
            if (!attacker.RestartPending && watch.Elapsed - asked > StallLimit && attacker.Me?.GetTeam() is Team.Counter or Team.Terro)
            {
                asked = watch.Elapsed;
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
        var now = clock.Elapsed;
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
