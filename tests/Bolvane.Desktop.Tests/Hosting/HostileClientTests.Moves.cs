using System.Numerics;
using Bolvane.Desktop.Tests.Hosting.Hostile;
using Bolvane.Game.Content;
using Bolvane.Game.Core;

namespace Bolvane.Desktop.Tests.Hosting;

// Forged movement of the attacker's own player: the server must refuse it, say so, and put the player back.
public sealed partial class HostileClientTests
{
    /// <summary>Time for the server's teleport to reach the attacker once it has refused a move.</summary>
    private static readonly TimeSpan PutBackLimit = TimeSpan.FromSeconds(4);

    /// <summary>Between two movement updates: the player's sync interval.</summary>
    private static readonly TimeSpan SyncInterval = TimeSpan.FromSeconds(0.1);

    /// <summary>Updates of the place it stands at that a forged move follows.</summary>
    private const int FreshUpdates = 3;

    /// <summary>An honest walk's step per update, below the player's running speed.</summary>
    private const float WalkStep = 0.3f;

    /// <summary>The player's body, as wide as its character controller.</summary>
    private const float BodyRadius = 0.4f;

    /// <summary>Places sent one update apart; the last of them the server may take; the place it must not take.</summary>
    private sealed record ForgedMove(IReadOnlyList<Vector3> Places, Vector3 LastGood, Vector3 Forged);

    private sealed record MoveCase(int Number, string What, Func<Vector3, ForgedMove?> Plan);

    private MoveCase[] Moves() =>
    [
        new(1, "48 m away within 0.3 s", from =>
        {
            // Away from the other team's spawn, where it would be shot at.
            var enemies = MapDataReader.Read(Map + ".json", ShippedMaps.Text(Map + ".json")).SpawnsOf(attacker.Me!.GetTeam() == Team.Counter ? Team.Terro : Team.Counter).ToList();
            var theirs = enemies.Aggregate(Vector3.Zero, (sum, s) => sum + s.Position) / enemies.Count;
            var away = Vector3.Normalize(Flat(from - theirs));
            return new([from + away * 16f, from + away * 32f, from + away * 48f], from, from + away * 48f);
        }),
        new(2, "30 m into the air", from => new([from + new Vector3(0, 30f, 0)], from, from + new Vector3(0, 30f, 0))),
        new(3, "20 m under the floor", from => new([from - new Vector3(0, 20f, 0)], from, from - new Vector3(0, 20f, 0))),
        new(4, "into a cover box", IntoABox),
    ];

    /// <summary>
    /// An honest walk to the nearest cover box wide enough to stand in whose side nothing else hides, on
    /// into its middle: the steps that reach the box are the forged ones.
    /// </summary>
    private ForgedMove? IntoABox(Vector3 from)
    {
        var map = MapDataReader.Read(Map + ".json", ShippedMaps.Text(Map + ".json"));
        var knee = new Vector3(0, 0.5f, 0);
        foreach (var box in map.Boxes.Where(b => b.Kind == MapBoxKind.Cover && MathF.Min(b.Size.X, b.Size.Z) >= 1.5f).OrderBy(b => Flat(b.Position - from).Length()))
        {
            var middle = new Vector3(box.Position.X, from.Y, box.Position.Z);
            var length = Flat(middle - from).Length();
            if (length > 20f) break;
            // What the walk meets first must be this box.
            if (attacker.MapBetween(from + knee, middle + knee) is not { } met) continue;
            var direction = Vector3.Normalize(middle - from);
            if (!Within(box, from + knee + direction * met, 0.05f)) continue;
            var places = new List<Vector3>();
            for (var i = 1; i * WalkStep < length; i++) places.Add(from + direction * (i * WalkStep));
            places.Add(middle);
            var firstIn = places.FindIndex(p => FlatDistance(box, p) < BodyRadius);
            return new(places, firstIn == 0 ? from : places[firstIn - 1], middle);
        }
        return null;
    }

    /// <summary>
    /// Sends one forged move with the attacker's own copy carried along (a cheating client moves itself
    /// first), then judges it: a refusal in the server's log, the copy put back near its last good place, and
    /// the watcher's copy of the attacker never taken near the forged place. A move the attacker's death or a
    /// new round cuts across is made again.
    /// </summary>
    private void RunMove(MoveCase m)
    {
        var what = $"move {m.Number} ({m.What})";
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // The server says each refusal's reason at most once a second.
            Until(() => sinceAttack.Elapsed > AttackSpacing, AnswerLimit, "the spacing between attacks");
            if (!Playing(MomentLimit))
            {
                findings.Add($"{what}: the attacker was not alive in a round within {MomentLimit.TotalSeconds} s; {Situation()}");
                return;
            }
            var me = attacker.Me!;
            var from = me.Transform.Position;
            if (m.Plan(from) is not { } plan)
            {
                findings.Add($"{what}: no cover box is near enough to walk into from {from}");
                return;
            }
            attacker.Hold(true);
            var logFrom = log.Lines().Count;
            var (deathsFrom, restartsFrom, teleportsFrom) = (attacker.Deaths.Count, attacker.Restarts, attacker.Teleports.Count);
            var forgedStep = Vector3.Distance(plan.Forged, plan.LastGood);
            var nearest = float.PositiveInfinity;
            onTick = () =>
            {
                if (watcher.Players.FirstOrDefault(p => p.NetId == me.NetId) is { } copy) nearest = MathF.Min(nearest, Vector3.Distance(copy.Transform.Position, plan.Forged));
            };
            try
            {
                // Fresh news of the good place first: a jump from a player silent for a while could pass for a walk.
                var sendAt = total.Elapsed;
                foreach (var place in Enumerable.Repeat(from, FreshUpdates).Concat(plan.Places))
                {
                    while (total.Elapsed < sendAt) Tick();
                    // Once put back, the client is where the server placed it; the forged places still go out.
                    if (attacker.Teleports.Count == teleportsFrom) me.Transform.Position = place;
                    attacker.Sync(place);
                    sendAt += SyncInterval;
                }
                if (!EndOfStep($"move {m.Number}.{attempt}", logFrom))
                {
                    findings.Add($"{what}: the attacker's closing chat line never came back; {Situation()}");
                    return;
                }
                var near = MathF.Min(1f, forgedStep / 2);
                // The attacker's copy is held still: only the server moves it.
                var putBack = StepUntil(() => Vector3.Distance(me.Transform.Position, plan.LastGood) < near, PutBackLimit);
                var ended = me.Transform.Position;
                var lines = log.Lines()[logFrom..];
                var relayed = nearest < forgedStep / 2;
                // The attacker's death or a new round moves it: that spoils the proof of a put-back, not of a move passed on.
                var spoiled = attacker.Deaths.Skip(deathsFrom).Any(d => d.To == me.NetId) || attacker.Restarts != restartsFrom;
                if (spoiled && !relayed)
                {
                    Report($"{what} attempt {attempt}: the attacker died or a new round began meanwhile; again");
                    continue;
                }
                var refusals = AttackLog.MoveRefusals(lines, Nick);
                Report($"{what}: {plan.Places.Count} updates; {attacker.Teleports.Count - teleportsFrom} teleports came; the attacker's copy ended {Vector3.Distance(ended, plan.LastGood):F1} m from its last good place; the watcher saw it {nearest:F1} m from the forged place; refusals: {(refusals.Count == 0 ? "none" : string.Join(" | ", refusals.Select(r => r.Reason)))}");
                if (refusals.Count == 0) findings.Add($"{what}: the server's log has no line '{AttackLog.MoveRefused}{Nick}: ...'");
                if (!spoiled && !putBack) findings.Add($"{what}: the attacker's own copy was not put back: {attacker.Teleports.Count - teleportsFrom} teleports came, and it stayed {Vector3.Distance(ended, plan.LastGood):F1} m from its last good place");
                if (relayed) findings.Add($"{what}: the server passed the forged place on: the watcher's copy of the attacker came within {nearest:F1} m of it");
                return;
            }
            finally
            {
                onTick = null;
                // Back where the server should have put it, for the next attack.
                if (Vector3.Distance(me.Transform.Position, plan.LastGood) > MathF.Min(1f, forgedStep / 2))
                {
                    me.Transform.Position = plan.LastGood;
                    attacker.Sync(plan.LastGood);
                }
                attacker.Hold(false);
                sinceAttack.Restart();
            }
        }
        findings.Add($"{what}: three attempts were cut across by the attacker's death or a new round");
    }

    private static bool Within(MapBox box, Vector3 p, float slack) =>
        p.X >= box.Min.X - slack && p.X <= box.Max.X + slack && p.Y >= box.Min.Y - slack && p.Y <= box.Max.Y + slack && p.Z >= box.Min.Z - slack && p.Z <= box.Max.Z + slack;

    /// <summary>How far a point lies from the box's footprint on the ground plane; 0 inside it.</summary>
    private static float FlatDistance(MapBox box, Vector3 p)
    {
        var dx = MathF.Max(MathF.Max(box.Min.X - p.X, 0), p.X - box.Max.X);
        var dz = MathF.Max(MathF.Max(box.Min.Z - p.Z, 0), p.Z - box.Max.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
