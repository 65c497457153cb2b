using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bolvane.Desktop.Tests.Hosting.Hostile;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Desktop.Tests.Hosting;

// Forged hits: each sent at a living bot of the other team at the moment it fits, and judged on the server's
// log and on what the server told the attacker.
public sealed partial class HostileClientTests
{
    /// <summary>
    /// One forged hit at a time: its number, what it is, the reason the server must give ({0} the attacker's
    /// name, {1} the target's, {2} the weapon's), how many of its hits may count, the attack, the weapon it claims.
    /// </summary>
    private sealed record HitCase(int Number, string What, string Reason, int MayCount, Func<Strike?> Attack, string Weapon = "Glock");

    /// <summary>The bot a forged hit was aimed at, its life and armour on the attacker's copy just before, and how far it stood.</summary>
    /// <param name="Before">What the server's log and the attacker had heard of just before the forged commands went.</param>
    private sealed record Strike(SkirmPlayer Target, long PoolBefore, float Distance, Heard Before);

    /// <summary>Lines in the server's log; hits, deaths and new rounds the attacker was told of.</summary>
    private sealed record Heard(int LogLines, int Hits, int Deaths, int Restarts);

    /// <summary>
    /// Runs one forged hit and judges it on what the server logged and what it told the attacker's copy. A
    /// chat line the attacker sends right after it closes the attack: commands are taken in order, so once the
    /// line is logged and back, the server has handled the hits and the attacker has what it was told of them.
    /// The log is read a moment later (<see cref="Settle"/>). An attempt the attacker's death or a new round cuts across
    /// is played again, unless the server took more hits than may count, which no later event explains away.
    /// </summary>
    private void RunHit(HitCase c)
    {
        var what = $"case {c.Number} ({c.What})";
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            var after = reasonAt.GetValueOrDefault(c.Reason, TimeSpan.MinValue / 2) + AttackSpacing;
            Until(() => total.Elapsed > after, AnswerLimit, "the spacing between attacks of one reason");
            var strike = c.Attack();
            sinceAttack.Restart();
            reasonAt[c.Reason] = total.Elapsed;
            if (strike is null)
            {
                findings.Add($"{what}: no moment for it came within {MomentLimit.TotalSeconds} s; {Situation()}");
                return;
            }
            var me = attacker.Me!;
            var target = strike.Target;
            var (logFrom, hitsFrom, deathsFrom, restartsFrom) = strike.Before;
            if (!EndOfStep($"case {c.Number}.{attempt}", logFrom))
            {
                findings.Add($"{what}: the attacker's closing chat line never came back; {Situation()}");
                return;
            }
            var spoiled = attacker.Deaths.Skip(deathsFrom).Any(d => d.To == me.NetId) || attacker.Restarts != restartsFrom;
            Until(() => sinceAttack.Elapsed > Settle, AnswerLimit, "the attack to settle");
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
            var reason = string.Format(CultureInfo.InvariantCulture, c.Reason, Nick, target.Name, c.Weapon);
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

    /// <summary>Life and armour together, as a hit takes them; a dead player has none. Added without overflow: a forged hit can leave either huge.</summary>
    private static long Pool(SkirmPlayer p) => p.IsAlive() ? (long)p.GetLife() + p.GetShield() : 0;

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
    /// <summary>
    /// Of a second of hits at ten times the pistol's rate, the most the server may take on loopback: the shots it
    /// lets through at once (its burst and what a link may bunch), then its rate with the allowance for frame timing.
    /// </summary>
    private const int RateAllows = 14;

    private Strike? TenTimesTheRate()
    {
        if (Moment(InPlainView) is not { } t) return null;
        var strike = Begin(t);
        var perSecond = 10 * Glock.Rpm / 60f;
        var burst = Stopwatch.StartNew();
        var sent = 0;
        var chest = ForgingClient.Chest(t)!.Value;
        // Past the first, each hit claims the least a hit does: the target lives through all the rate lets by.
        const int Early = 1;
        while (burst.Elapsed < TimeSpan.FromSeconds(1))
        {
            chest = ForgingClient.Chest(t) ?? chest;
            for (var due = (int)(burst.Elapsed.TotalSeconds * perSecond) + 1; sent < due; sent++)
            {
                attacker.Hit(t, sent < Early ? Fair(Vector3.Distance(attacker.Eye, chest)) : 1);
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

    /// <summary>
    /// Where <paramref name="p"/>'s chest was 2 to 3 s ago, if it has been more than 3 m from there for the
    /// last second and that point is in plain view and fair range.
    /// </summary>
    private Vector3? Stood(SkirmPlayer p)
    {
        if (!seen.TryGetValue(p.NetId, out var track) || ForgingClient.Chest(p) is not { } now) return null;
        var at = attacker.World.TimeAsDouble;
        var old = track.Where(s => at - s.At >= 2).Select(s => (Vector3?)s.Chest).FirstOrDefault();
        // Away from there for the last second too: no allowance for lag on the server reaches that far back.
        return old is { } o && track.Where(s => at - s.At <= 1).All(s => Vector3.Distance(o, s.Chest) > 3f)
            && Vector3.Distance(attacker.Eye, o) <= FairRange && attacker.InPlainView(o) ? o : null;
    }

    /// <summary>
    /// The knife taken, a slash announced, and at the slash's strike a hit on a bot about 10 m away. The
    /// attacker waits for one at its post, walking there at the start of a new round: the bots that cannot see
    /// it walk toward it, and come round the box; bots that can see it would shoot it long before they came
    /// that near.
    /// </summary>
    private Strike? KnifeFromAfar()
    {
        SkirmPlayer? t = null;
        for (var round = 1; round <= 3 && t is null; round++)
        {
            FreshRound();
            t = Moment(() => attacker.Enemies.FirstOrDefault(p => Away(p) is >= 8f and <= 13f), () => GoToPost(byTheBox), KnifeWait);
        }
        if (t is null) return null;
        var strike = Begin(t) with { Distance = Away(t) };
        attacker.SetSlot(Slot.Knife);
        attacker.Anim(AnimState.KnifeA);
        var slashAt = attacker.World.TimeAsDouble;
        Until(() => attacker.World.TimeAsDouble - slashAt >= BodyActions.KnifeAStrike, AnswerLimit, "the slash's strike");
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
        return new Strike(target, Pool(target), Vector3.Distance(attacker.Eye, chest), new Heard(log.Lines().Count, attacker.Hits.Count, attacker.Deaths.Count, attacker.Restarts));
    }

    /// <summary>
    /// The first bot <paramref name="pick"/> chooses while the attacker plays, after the attacker has faced it
    /// for a quarter of a second (the way a player's aim comes before the shot) and it is still chosen; null when
    /// no such moment comes in time. Meanwhile the attacker walks each frame as <paramref name="walk"/> says; by
    /// default to its post, some metres from the map's largest box, from where about the whole map is within fair range.
    /// </summary>
    private SkirmPlayer? Moment(Func<SkirmPlayer?> pick, Action? walk = null, TimeSpan? limit = null)
    {
        walk ??= () => GoToPost(post);
        var until = limit ?? MomentLimit;
        var watch = Stopwatch.StartNew();
        var playingSince = TimeSpan.Zero;
        try
        {
            while (watch.Elapsed < until)
            {
                if (!attacker.Playing)
                {
                    if (!Playing(until - watch.Elapsed)) return null;
                    playingSince = watch.Elapsed;
                }
                // A round the bots drag out (one left hiding, or all far off) is restarted from the console: a new round brings them all back, walking.
                if (watch.Elapsed - playingSince > StallLimit)
                {
                    playingSince = watch.Elapsed;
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
                    if (attacker.Playing && pick() == t)
                    {
                        if (watch.Elapsed > StallLimit) Report($"the moment came after {watch.Elapsed.TotalSeconds:F1} s");
                        return t;
                    }
                    continue;
                }
                walk();
                Tick();
            }
            return null;
        }
        finally
        {
            attacker.Walk(0);
        }
    }
}
