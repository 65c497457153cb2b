using System.Numerics;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using static Bolvane.Game.Net.MovementVerdict;

namespace Bolvane.Game.Tests.Net;

/// <summary>
/// The server's movement check fed paths of positions and arrival times: honest walks, however the link
/// bunches, delays or loses their updates, are all taken; a cheat's first impossible place is refused, and
/// the walk after it, from the last good place, is taken again.
/// </summary>
public class MovementCheckTests
{
    private const double Interval = 0.1;
    private const float Walk = 4f;
    private static readonly float Diagonal = 4f * MathF.Sqrt(2f);

    // Feet to the centre of the body, as the player's capsule has it.
    private static readonly MovementLimits Limits = new() { BodyCentre = new Vector3(0, 1, 0) };

    // A floor, a cover box as tall as the tallest on the shipped maps, a wall and a staircase of 0.3 steps.
    private static readonly SolidBox[] Solids =
    [
        new(new Vector3(-30, -1, -30), new Vector3(30, 0, 30)),
        new(new Vector3(4, 0, -1.25f), new Vector3(10, 2.6f, 1.25f)),
        new(new Vector3(20, 0, -10), new Vector3(21, 4, 10)),
        .. Enumerable.Range(1, 10).Select(k => new SolidBox(new Vector3(-20 + 0.3f * k, 0, -12), new Vector3(-12, 0.3f * k, -10))),
    ];

    private abstract record Event(double Time);

    /// <summary>An update from <paramref name="Position"/> arriving at <paramref name="Time"/>, and what the check must make of it.</summary>
    private sealed record Update(double Time, Vector3 Position, MovementVerdict Expected = Taken, string? Reason = null) : Event(Time);

    private sealed record Placed(double Time, Vector3 Target, double Settle = 1.5) : Event(Time);

    private static readonly Dictionary<string, Func<List<Event>>> Honest = new()
    {
        ["walking forward"] = () => Straight(new Vector3(-10, 0, 5), new Vector3(Walk, 0, 0), 3),
        ["walking the diagonal, the fastest walk"] = () => Straight(new Vector3(-10, 0, 5), Flat(1, 1) * Diagonal, 4),
        // A loaded server stalls half a second at a time: what was sent meanwhile arrives in one frame.
        ["bunched behind half-second stalls"] = () => Straight(new Vector3(-12, 0, 5), Flat(1, 0.2f) * Diagonal, 5, arrival: t => Math.Ceiling(t / 0.5 - 1e-9) * 0.5),
        ["three in one frame every 0.3 s"] = () => Straight(new Vector3(-12, 0, 5), Flat(1, 0) * Diagonal, 4, arrival: t => Math.Ceiling(t / 0.3 - 1e-9) * 0.3),
        ["lost and late, at random"] = () => Jittered(seed: 3),
        ["lost and late, at random, another run"] = () => Jittered(seed: 8),
        ["several lost in a row"] = () => Straight(new Vector3(-12, 0, 5), Flat(1, 0) * Diagonal, 4, lost: i => i % 10 is >= 2 and <= 7),
        ["climbing stairs"] = () => Stairs(),
        ["climbing a 45° slope"] = () => Straight(new Vector3(-10, 0, 12), new Vector3(Walk, Walk, 0), 1.5),
        ["sliding along a wall, the skin in it"] = () => Straight(new Vector3(19.63f, 0, -9), new Vector3(0, 0, Diagonal), 3),
        ["standing pressed into the cover box"] = () => Pressed(),
        ["walking off the cover box"] = () => OffTheBox(arrival: t => t),
        // The walk on top held up 0.6 s by a stall, then the whole fall arriving in 0.2 s.
        ["walking off the cover box, the fall arriving bunched"] = () => OffTheBox(arrival: t => t < 0.65 ? t + 0.6 : Math.Max(t, 1.4)),
        ["walking off the cover box, the landing lost"] = () => OffTheBox(arrival: t => t, lost: t => t is > 0.95 and < 1.5),
        // A minute on the spot, the body bobbing by its skin, then up onto a dropped weapon and off it, and
        // pressed into a wall with weapons wedged at its feet, lifted twice without a step of walk.
        ["standing and bobbing, then onto a weapon lying there"] = () =>
        [
            .. Enumerable.Range(1, 600).Select(i => (Event)new Update(i * Interval, new Vector3(0, i % 2 == 0 ? 0 : 0.03f, 8))),
            new Update(60.1, new Vector3(0.05f, 0.12f, 8)),
            new Update(60.2, new Vector3(0.1f, 0.12f, 8)),
            new Update(60.3, new Vector3(0.15f, 0, 8)),
            new Update(60.4, new Vector3(0.15f, 0.12f, 8)),
            new Update(60.5, new Vector3(0.15f, 0.37f, 8)),
            new Update(60.8, new Vector3(0.14f, 0.59f, 8)),
        ],
        // Sunk almost a unit into the floor (fallen while the map was not yet under it) and pushed out at once.
        ["sunk into the floor and pushed out"] = () =>
        [
            .. Straight(new Vector3(-10, 0.02f, 8), Vector3.Zero, 1),
            new Update(1.1, new Vector3(-10, -0.45f, 8)),
            new Update(1.2, new Vector3(-10, -0.91f, 8)),
            new Update(1.3, new Vector3(-10, 0.02f, 8)),
            .. Straight(new Vector3(-10, 0.02f, 8), new Vector3(Walk, 0, 0), 1, from: 1.3),
        ],
        ["standing long, then walking"] = () => [.. Straight(new Vector3(0, 0, 8), Vector3.Zero, 10), .. Straight(new Vector3(0, 0, 8), new Vector3(Diagonal, 0, 0), 2, from: 10)],
        ["respawned with updates in flight"] = () => Respawned(new Vector3(15, 0, -5)),
        ["respawned on a new map, an update in flight inside its box"] = () => Respawned(new Vector3(12, 0, 3), inFlight: new Vector3(6, 0, 0)),
        // The old place a step from the spawn: its move still on its way is one a walk from the spawn explains
        // too, so it is taken, and so is the walk from the spawn.
        ["respawned a step from where it stood"] = () =>
        [
            .. Straight(new Vector3(-10, 0, 5), new Vector3(Walk, 0, 0), 1),
            new Placed(1, new Vector3(-5, 0, 5)),
            new Update(1.05, new Vector3(-5.8f, 0, 5)),
            .. Straight(new Vector3(-5, 0, 5), new Vector3(0, 0, Walk), 2, from: 1.1),
        ],
        // A spawn a step ahead on the way it was walking, and the walk goes on from there past five seconds:
        // the player's own since the teleport, never taken for the old walk and put back.
        ["respawned a step ahead, walking on the same way"] = () =>
        [
            .. Straight(new Vector3(-10, 0, 5), new Vector3(Walk, 0, 0), 1),
            new Placed(1, new Vector3(-5, 0, 5)),
            .. Straight(new Vector3(-5, 0, 5), new Vector3(Walk, 0, 0), 6, from: 1.05),
        ],
        // Its first six from the spawn lost or overtaken: the walk from it is taken when it comes, nearly three units off.
        ["respawned, the first updates after it lost"] = () =>
        [
            .. Straight(new Vector3(-10, 0, 5), new Vector3(Walk, 0, 0), 1),
            new Placed(1, new Vector3(15, 0, -5), Settle: 1.2),
            new Update(1.05, new Vector3(-6, 0, 5), Dropped),
            .. Straight(new Vector3(15, 0, -5), new Vector3(0, 0, Walk), 4, from: 1.1).Skip(6),
        ],
        // Three restarts in half a second as players choose teams, each to a spawn point three units from the
        // last: moves from the first two places still arrive after the third teleport.
        ["three spawns in half a second"] = () =>
        [
            new Update(0.1, new Vector3(-21.5f, 0, 4.5f)),
            new Placed(0.2, new Vector3(-19, 0, 1.5f)),
            new Placed(0.35, new Vector3(-21.5f, 0, -1.5f)),
            new Placed(0.6, new Vector3(-19, 0, -4.5f)),
            new Update(0.65, new Vector3(-21.3f, 0, 4.4f), Dropped),
            new Update(0.7, new Vector3(-19, 0, 1.6f), Dropped),
            new Update(0.8, new Vector3(-21.4f, 0, -1.3f), Dropped),
            new Update(0.9, new Vector3(-19, 0, -4.3f)),
            .. Straight(new Vector3(-19, 0, -4.3f), new Vector3(Walk, 0, 0), 2, from: 0.9),
        ],
        // The teleport held up two and a half seconds behind lost datagrams: the old walk goes on and is dropped all along.
        ["respawned, the teleport two and a half seconds late"] = () =>
        [
            .. Straight(new Vector3(-10, 0, 5), new Vector3(Walk, 0, 0), 1),
            new Placed(1, new Vector3(15, 0, -5), Settle: 1.2),
            .. Straight(new Vector3(-6, 0, 5), Flat(1, -0.3f) * Walk, 2.5, from: 1).Select(e => (Event)((Update)e with { Expected = Dropped })),
            .. Straight(new Vector3(15, 0, -5), new Vector3(0, 0, Walk), 2, from: 3.6),
        ],
    };

    private static readonly Dictionary<string, Func<List<Event>>> Hostile = new()
    {
        ["48 m in 0.3 s"] = () => Cheat(new Vector3(48, 0, 0), 0.3, "too fast (48.0 m in 0.30 s)"),
        ["30 m into the air"] = () => Cheat(new Vector3(0, 30, 0), 0.3, "too high (30.0 m up in 0.30 s)"),
        ["20 m under the floor"] = () => Cheat(new Vector3(0, -20, 0), 0.3, "falling too fast (20.0 m down in 0.30 s)"),
        ["3 m under the floor at once"] = () => Cheat(new Vector3(0, -3, 0), 0.1, "through the map"),
        ["into the cover box"] = () => Cheat(new Vector3(1.5f, 0, 0), 0.5, "inside the map", from: new Vector3(3.5f, 0, 0)),
        ["into the wall from beside it"] = () => Cheat(new Vector3(1, 0, 0), 0.3, "inside the map", from: new Vector3(19.55f, 0, 0)),
        ["onto the cover box from the floor"] = () => Cheat(new Vector3(0, 2.6f, 0), 0.5, "too high (2.6 m up in 0.50 s)", from: new Vector3(3.5f, 0, -2)),
        // 1.34 m/s over the top speed, 0.13 m an update: the budget of 6.16 m lends it for 4.2 s.
        ["sprinting at 7 m/s"] = () =>
        [
            .. Straight(new Vector3(-25, 0, 8), new Vector3(7, 0, 0), 4.2),
            new Update(4.3, new Vector3(-25 + 7 * 4.3f, 0, 8), Refused, "too fast (0.7 m in 0.10 s)"),
        ],
        ["climbing on the spot"] = () =>
        [
            new Update(0.1, new Vector3(0, 0, 8)),
            new Update(0.2, new Vector3(0, 0.32f, 8)),
            new Update(0.3, new Vector3(0, 0.64f, 8)),
            new Update(0.4, new Vector3(0, 0.96f, 8), Refused, "too high (0.32 m up in 0.10 s)"),
            new Update(0.5, new Vector3(0.2f, 0.64f, 8)),
        ],
        // The teleport never reaches the client: the old walk is dropped for five seconds, then the client
        // is put back to the target, never taken where it was.
        ["still at the old place five seconds after a teleport"] = () =>
        [
            .. Straight(new Vector3(-10, 0, 5), new Vector3(Walk, 0, 0), 1),
            new Placed(1, new Vector3(15, 0, -5), Settle: 1.5),
            .. Straight(new Vector3(-6, 0, 5), new Vector3(Walk, 0, 0), 4.9, from: 1).Select(e => (Event)((Update)e with { Expected = Dropped })),
            new Update(6.1, new Vector3(14.4f, 0, 5), Refused, "not at its new place (10.02 m off after 5.10 s)"),
            new Placed(6.1, new Vector3(15, 0, -5), Settle: 1.5),
            .. Straight(new Vector3(15, 0, -5), new Vector3(0, 0, Walk), 1, from: 6.2),
        ],
        ["keeping on after being put back"] = () =>
        [
            .. Straight(new Vector3(-10, 0, 5), new Vector3(Walk, 0, 0), 1),
            new Update(1.1, new Vector3(30, 0, 5), Refused, "too fast (36.0 m in 0.10 s)"),
            new Placed(1.1, new Vector3(-6, 0, 5), Settle: 1),
            // The same place again, taken for one sent before the put-back reached the cheat...
            new Update(1.5, new Vector3(30, 0, 5), Dropped),
            new Update(2.0, new Vector3(30, 0, 5), Dropped),
            // ...until the settle time is over.
            new Update(2.2, new Vector3(30, 0, 5), Refused, "too fast (36.0 m in 1.10 s)"),
            new Update(2.3, new Vector3(-5, 0, 5)),
        ],
    };

    public static TheoryData<string> HonestCases => [.. Honest.Keys];

    public static TheoryData<string> HostileCases => [.. Hostile.Keys];

    [Theory]
    [MemberData(nameof(HonestCases))]
    public void An_honest_walk_is_taken_whatever_the_link_does_to_it(string name)
    {
        var events = Honest[name]();
        Assert.True(events.OfType<Update>().Count() > 5, name);
        Run(name, events);
    }

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void A_place_the_player_cannot_have_reached_is_refused_and_changes_nothing(string name)
    {
        var events = Hostile[name]();
        Assert.Contains(events, e => e is Update { Expected: Refused });
        Run(name, events);
    }

    [Fact]
    public void A_refusal_leaves_the_last_good_place_and_every_budget_as_they_were()
    {
        var check = new MovementCheck(Limits, new Vector3(0, 0, 8), 0);
        Assert.Equal(Taken, check.Offer(new Vector3(2, 0, 8), 0.1, Solids, out _));
        var before = check.LastGood;

        Assert.Equal(Refused, check.Offer(new Vector3(40, 0, 8), 0.2, Solids, out _));
        Assert.Equal(Refused, check.Offer(new Vector3(2, 3, 8), 0.25, Solids, out _));
        Assert.Equal(before, check.LastGood);
        // The whole budget left after two units is still there: a walk to its very end is taken.
        Assert.Equal(Taken, check.Offer(before + new Vector3(Limits.DistanceCap - 2 + Limits.TopSpeed * 0.2f - 0.01f, 0, 0), 0.3, Solids, out _));
    }

    [Fact]
    public void The_body_sunk_into_a_box_by_its_skin_is_not_inside_it_and_its_centre_a_skin_deep_is()
    {
        var check = new MovementCheck(Limits, Vector3.Zero, 0);
        // The cover box's face at x = 4; the capsule's radius is 0.4.
        Assert.False(check.Inside(new Vector3(3.65f, 0, 0), Solids));
        Assert.False(check.Inside(new Vector3(4.05f, 0, 0), Solids));
        Assert.True(check.Inside(new Vector3(4.15f, 0, 0), Solids));
        // On top of the box, and on the floor, the centre is a body's height above the surface.
        Assert.False(check.Inside(new Vector3(6, 2.6f, 0), Solids));
        Assert.False(check.Inside(new Vector3(0, 0, 0), Solids));
        Assert.True(check.Inside(new Vector3(0, -1.5f, 0), Solids));
    }

    private static void Run(string name, List<Event> events)
    {
        var first = events.OfType<Update>().First();
        var check = new MovementCheck(Limits, first.Position, 0);
        for (var i = 0; i < events.Count; i++)
        {
            switch (events[i])
            {
                case Placed placed:
                    check.Teleported(placed.Target, placed.Time, placed.Settle);
                    break;
                case Update update:
                    var verdict = check.Offer(update.Position, update.Time, Solids, out var reason);
                    Assert.True(verdict == update.Expected, $"{name}: update {i} from {update.Position} at {update.Time:0.###} s was {verdict} ({reason}), not {update.Expected}");
                    if (update.Reason is not null) Assert.Equal(update.Reason, reason);
                    break;
            }
        }
    }

    /// <summary>Updates every interval along a straight walk for <paramref name="seconds"/>, arriving when <paramref name="arrival"/> says, those <paramref name="lost"/> says left out.</summary>
    private static List<Event> Straight(Vector3 start, Vector3 velocity, double seconds, double from = 0, Func<double, double>? arrival = null, Func<int, bool>? lost = null)
    {
        var events = new List<Event>();
        var count = (int)Math.Round(seconds / Interval);
        for (var i = 1; i <= count; i++)
        {
            if (lost?.Invoke(i) == true) continue;
            var sent = i * Interval;
            events.Add(new Update(from + (arrival?.Invoke(sent) ?? sent), start + velocity * (float)sent));
        }
        return events;
    }

    /// <summary>The diagonal walk over a link that loses one update in five and delays each by 50 to 400 ms, in order.</summary>
    private static List<Event> Jittered(int seed)
    {
        var random = new Random(seed);
        var events = new List<Event>();
        var arrived = 0.0;
        var start = new Vector3(-14, 0, 5);
        var velocity = Flat(1, 0.3f) * Diagonal;
        for (var i = 1; i <= 50; i++)
        {
            var sent = i * Interval;
            var at = sent + 0.05 + 0.35 * random.NextDouble();
            if (random.NextDouble() < 0.2 || at < arrived) continue;
            arrived = at;
            events.Add(new Update(at, start + velocity * (float)sent));
        }
        return events;
    }

    /// <summary>Up ten steps of 0.3 with treads as deep, at walking speed, then on along the top.</summary>
    private static List<Event> Stairs()
    {
        var events = new List<Event>();
        for (var i = 1; i <= 15; i++)
        {
            var x = -20 + Walk * (float)(i * Interval);
            var height = MathF.Min(10, MathF.Floor((x + 20) / 0.3f)) * 0.3f;
            events.Add(new Update(i * Interval, new Vector3(x, height, -11)));
        }
        return events;
    }

    /// <summary>Leaning on the cover box's face, the capsule a few centimetres into it, shifting by a centimetre.</summary>
    private static List<Event> Pressed() =>
        [.. Enumerable.Range(1, 30).Select(i => (Event)new Update(i * Interval, new Vector3(3.63f + 0.01f * (i % 3), 0, 0.01f * (i % 2))))];

    /// <summary>
    /// Across the top of the cover box and off its edge at walking speed, falling freely to the floor (which
    /// takes 0.73 s), then on; the fall's updates arriving when <paramref name="arrival"/> says.
    /// </summary>
    private static List<Event> OffTheBox(Func<double, double> arrival, Func<double, bool>? lost = null)
    {
        var events = new List<Event>();
        var edge = 10.42f;
        var leaves = (edge - 8) / Walk;
        var arrived = 0.0;
        for (var i = 1; i <= 25; i++)
        {
            var t = i * Interval;
            if (lost?.Invoke(t) == true) continue;
            var x = 8 + Walk * (float)t;
            var falling = (float)Math.Max(0, t - leaves);
            var y = MathF.Max(0, 2.6f - 0.5f * 9.81f * falling * falling);
            arrived = Math.Max(arrived, arrival(t));
            events.Add(new Update(arrived, new Vector3(x, y, 0)));
        }
        return events;
    }

    /// <summary>
    /// A walk, a spawn teleport while its updates are on their way, those updates dropped, then the walk
    /// from the spawn taken from its first update on.
    /// </summary>
    private static List<Event> Respawned(Vector3 spawn, Vector3? inFlight = null) =>
    [
        .. Straight(new Vector3(-10, 0, 5), new Vector3(Walk, 0, 0), 1),
        new Placed(1, spawn),
        new Update(1.02, new Vector3(-5.6f, 0, 5), Dropped),
        new Update(1.1, inFlight ?? new Vector3(-5.2f, 0, 5), Dropped),
        .. Straight(spawn, Flat(-1, 0.3f) * Walk, 2, from: 1.15),
    ];

    /// <summary>A second's walk, then a jump by <paramref name="by"/> arriving <paramref name="after"/> seconds later, then a step from where it was.</summary>
    private static List<Event> Cheat(Vector3 by, double after, string reason, Vector3? from = null)
    {
        var start = from ?? new Vector3(-10, 0, 8);
        var walk = Straight(start, new Vector3(0, 0, 1), 1);
        var last = ((Update)walk[^1]).Position;
        return [.. walk, new Update(1 + after, last + by, Refused, reason), new Update(1 + after + 0.1, last + new Vector3(0, 0, 0.3f))];
    }

    private static Vector3 Flat(float x, float z) => Vector3.Normalize(new Vector3(x, 0, z));
}
