using System.Numerics;
using System.Text.RegularExpressions;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

/// <summary>
/// The game's own players on a host and two clients: a client that sends a place its player cannot have
/// reached is put back where it was last taken, and nobody else ever sees the place; honest players walking
/// through a respawn are never put back; a dead or spectating player's movement goes nowhere.
/// </summary>
public sealed partial class MovementPutBackTests
{
    private const string Refused = "SkirmNetworkTransform::CmdClientToServerSync: refused: ";

    public static TheoryData<string, Vector3, string> Cheats => new()
    {
        { "48 m at once", new Vector3(-48, 0, 0), "too fast (48.0 m in " },
        { "30 m into the air", new Vector3(0, 30, 0), "too high (30.0 m up in " },
        { "20 m under the floor", new Vector3(0, -20, 0), "falling too fast (20.0 m down in " },
        { "into the floor", new Vector3(0, -1.5f, 0), "inside the map" },
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public void A_client_sending_a_place_it_cannot_reach_is_put_back_and_nobody_sees_the_place(string what, Vector3 jump, string reason)
    {
        using var rig = Playing(out var own, "cheat", "watcher");
        var cheat = own[0];
        var sync = Sync(rig.Host, "cheat");
        // A walk, then a stand until the last place has been sent and taken.
        for (var frame = 0; frame < 60; frame++) WalkAndStep(rig, (cheat, new Vector3(-3, 0, 1)));
        rig.Seconds(0.6f);
        var before = cheat.Transform.Position;
        Assert.True(Vector3.Distance(before, sync.Check!.LastGood) < 1e-4f, $"{what}: taken {sync.Check.LastGood}, at {before}");

        // The cheat's client places its body where it likes.
        cheat.characterController!.Enabled = false;
        cheat.Transform.Position = before + jump;
        var seen = new List<Vector3>();
        for (var frame = 0; frame < 120; frame++)
        {
            rig.Step();
            seen.Add(Sync(rig.Host, "cheat").Transform.Position);
            seen.Add(Sync(rig.Clients[1], "cheat").Transform.Position);
        }

        Assert.All(seen, p => Assert.True(Vector3.Distance(p, before) < 0.05f, $"{what}: another peer saw the cheat at {p}, it was at {before}"));
        Assert.True(Vector3.Distance(cheat.Transform.Position, before) < 1e-4f, $"{what}: the cheat's own copy stays at {cheat.Transform.Position}, not put back to {before}");
        Assert.Equal(1, sync.Refusals);
        Assert.Equal(1, MovementRefusals.Of(rig.Host.World).Total);
        var line = Assert.Single(rig.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith(Refused, StringComparison.Ordinal));
        Assert.StartsWith(Refused + "cheat: " + reason, line);
        Assert.EndsWith(", put back (1 since the last line)", line);
        Assert.Equal(0, Sync(rig.Host, "watcher").Refusals);
    }

    [Fact]
    public void A_cheat_that_keeps_on_is_put_back_every_time_and_logged_once_a_second_with_the_count_escaped()
    {
        const string nick = "mal\nlory";
        using var rig = Playing(out var own, nick, "watcher");
        var cheat = own[0];
        var sync = Sync(rig.Host, nick);
        rig.Seconds(0.6f);
        var before = cheat.Transform.Position;
        cheat.characterController!.Enabled = false;
        var lowest = float.PositiveInfinity;

        // Sinking into the floor where it stands, again each time it is put back.
        for (var frame = 0; frame < 210; frame++)
        {
            cheat.Transform.Position = before + new Vector3(0.05f * (frame % 5), -1.2f, 0);
            rig.Step();
            lowest = MathF.Min(lowest, MathF.Min(Sync(rig.Host, nick).Transform.Position.Y, Sync(rig.Clients[1], nick).Transform.Position.Y));
        }

        Assert.True(lowest > before.Y - 0.05f, $"another peer saw the cheat at height {lowest}");
        Assert.True(sync.Refusals is >= 20 and <= 40, sync.Refusals + " refusals:\n" + string.Join("\n", rig.Host.Log.Messages(LogLevel.Warning)));
        Assert.Equal(sync.Refusals, MovementRefusals.Of(rig.Host.World).Total);
        var lines = rig.Host.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith(Refused, StringComparison.Ordinal)).ToList();
        // Three and a half seconds: a line at the first refusal and one a second after.
        Assert.InRange(lines.Count, 3, 4);
        Assert.All(lines, l => Assert.StartsWith(Refused + LogText.Line(nick) + ": inside the map, put back (", l));
        var counts = lines.Select(l => int.Parse(CountOf().Match(l).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(1, counts[0]);
        Assert.All(counts.Skip(1), n => Assert.InRange(n, 5, 12));
        Assert.True(counts.Sum() <= sync.Refusals);
    }

    public static TheoryData<string> Restarts => [SkirmGameManager.SameMap, "B"];

    [Theory]
    [MemberData(nameof(Restarts))]
    public void Players_walking_through_a_respawn_with_updates_on_their_way_are_never_put_back(string map)
    {
        using var rig = Playing(out var own, "a", "b");
        var walkers = own.Prepend(MatchRig.Player(rig.Host, "host")).ToArray();
        // The host and b play counter (spawned at x = -15), a terro (at x = 15): each walks toward the middle.
        var ways = new[] { new Vector3(4, 0, 1), new Vector3(-4, 0, 0), new Vector3(3, 0, -2) };
        for (var frame = 0; frame < 120; frame++) WalkAndStep(rig, [.. walkers.Select((w, i) => (w, Turning(ways[i], frame)))]);

        var seen = own.Select(p => new List<Vector3> { Sync(rig.Host, p.nick.Value!).Transform.Position }).ToArray();
        var oldPlaces = own.Select(p => p.Transform.LocalPosition).ToArray();
        rig.HostManager.SendRestartNow(map);
        // The host alone runs the restart and sends the teleports, then two seconds more (the teleports held
        // up behind lost datagrams): the clients, not yet told, walk on from the old place and send it.
        var host = rig.Host;
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame % 6 == 0)
                for (var i = 0; i < own.Length; i++) SendFrom(own[i], oldPlaces[i] + Turning(ways[i + 1], 120) * (frame / 60f));
            host.Clock.Advance(rig.Cluster.FrameTime);
            host.World.Step();
            for (var i = 0; i < own.Length; i++) seen[i].Add(Sync(host, own[i].nick.Value!).Transform.Position);
        }
        Assert.All(own, p => Assert.NotNull(Sync(host, p.nick.Value!).Check?.SettleTarget));
        for (var frame = 0; frame < 180; frame++)
        {
            WalkAndStep(rig, [.. walkers.Select((w, i) => (w, Turning(ways[i], frame)))]);
            for (var i = 0; i < own.Length; i++) seen[i].Add(Sync(rig.Host, own[i].nick.Value!).Transform.Position);
        }
        rig.Seconds(0.6f);

        Assert.All(rig.Peers.SelectMany(p => MatchRig.Registry(p).Get()), p => Assert.True(p.IsAlive(), p.nick.Value + " is dead"));
        for (var i = 0; i < own.Length; i++)
        {
            var nick = own[i].nick.Value!;
            var steps = seen[i].Zip(seen[i].Skip(1), Vector3.Distance).ToList();
            // On the server: one jump to the spawn, never one back to the old place, and the whole walk from the spawn taken.
            Assert.True(steps.Count(d => d > 1.5f) == 1, $"{nick} jumped {string.Join(", ", steps.Where(d => d > 1.5f))}");
            Assert.True(steps.Where(d => d <= 1.5f).Sum() > 8, $"{nick} walked only {steps.Where(d => d <= 1.5f).Sum()} on the server");
            var onHost = Sync(rig.Host, nick);
            Assert.True(Vector3.Distance(onHost.Transform.Position, own[i].Transform.Position) < 1e-3f, $"{nick}: the server has {onHost.Transform.Position}, the owner {own[i].Transform.Position}");
            Assert.True(onHost.Refusals == 0, string.Join("\n", rig.Host.Log.Messages(LogLevel.Warning)));
        }
        Assert.Equal(0, MovementRefusals.Of(rig.Host.World).Total);
        Assert.DoesNotContain(rig.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith(Refused, StringComparison.Ordinal));
    }

    [Fact]
    public void The_movement_of_a_spectator_and_of_a_dead_player_is_neither_taken_nor_relayed()
    {
        using var rig = Playing(out var own, "victim", "watcher");
        var spectator = rig.AddClient();
        rig.Join("spectator", spectator);
        var looker = MatchRig.Player(spectator, "spectator");
        var victim = own[0];
        var lurkers = new[] { (Peer: spectator, Own: looker), (Peer: rig.Clients[0], Own: victim) };

        // Alive, the victim's walk reaches the others: the test sees relayed movement when there is some.
        for (var frame = 0; frame < 30; frame++) WalkAndStep(rig, (victim, new Vector3(0, 0, 3)));
        Assert.True(rig.StepUntil(() => Vector3.Distance(Copy(rig.Clients[1], "victim").Transform.Position, victim.Transform.Position) < 1e-3f, 60));

        rig.HostManager.SendRpcHit(MatchRig.Player(rig.Host, "host").NetId, victim.NetId, 200);
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "victim").IsDead())));
        rig.Seconds(0.5f);
        var watchers = new[] { rig.Host, rig.Clients[1] };
        var held = lurkers.Select(l => watchers.Select(w => Copy(w, l.Own.nick.Value!).Transform.Position).ToArray()).ToArray();
        var aims = lurkers.Select(l => Copy(rig.Host, l.Own.nick.Value!).AimPoint).ToArray();

        // Both walk on their own clients, as a client that does not know better would.
        for (var frame = 0; frame < 60; frame++)
        {
            foreach (var (_, lurker) in lurkers)
            {
                lurker.Transform.Position += new Vector3(0.05f, 0, 0);
                lurker.AimPoint = lurker.Transform.Position + new Vector3(0, 1, 5);
            }
            rig.Step();
        }

        for (var l = 0; l < lurkers.Length; l++)
        {
            var nick = lurkers[l].Own.nick.Value!;
            for (var w = 0; w < watchers.Length; w++)
                Assert.True(Copy(watchers[w], nick).Transform.Position == held[l][w], $"{watchers[w]} moved {nick} to {Copy(watchers[w], nick).Transform.Position}");
            Assert.Equal(aims[l], Copy(rig.Host, nick).AimPoint);
            Assert.Equal(0, Sync(rig.Host, nick).Refusals);
        }
    }

    /// <summary>A match of the host's player and one client's player per nick, all alive and standing where they spawned.</summary>
    private static MatchRig Playing(out SkirmPlayer[] own, params string[] nicks)
    {
        var rig = new MatchRig(clients: nicks.Length, roundTime: 600, mapTime: 6000, shippedPlayer: true);
        rig.Join("host");
        own = [.. nicks.Select((nick, i) => rig.Join(nick, rig.Clients[i]))];
        // One team choice at a time, each seen by the server before the next.
        var looks = new[] { "CTA", "TEA", "CTB", "TEB" };
        var peers = own.Select((_, i) => rig.Clients[i]).Prepend(rig.Host).ToArray();
        var names = nicks.Prepend("host").ToArray();
        for (var i = 0; i < peers.Length; i++)
        {
            MatchRig.Manager(peers[i]).OnChooseTeam(looks[i % looks.Length]);
            var name = names[i];
            Assert.True(rig.StepUntil(() => MatchRig.Player(rig.Host, name).GetTeam() != Team.Spectator));
        }
        if (!MatchRig.Registry(rig.Host).Get().All(p => p.IsAlive())) rig.HostManager.SendRestartNow(SkirmGameManager.SameMap);
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => names.All(n => MatchRig.Player(p, n).IsAlive()))));
        // Landed on the spawn, and the spawn's place taken by the server.
        rig.Seconds(1.5f);
        var players = own;
        Assert.All(players, p => Assert.True(Vector3.Distance(Sync(rig.Host, p.nick.Value!).Transform.Position, p.Transform.Position) < 1e-3f, $"{p.nick.Value} stands at {p.Transform.Position}, the server has it at {Sync(rig.Host, p.nick.Value!).Transform.Position}"));
        return rig;
    }

    /// <summary>Each player's body walks one frame at its velocity, on its own peer; then every peer steps.</summary>
    private static void WalkAndStep(MatchRig rig, params (SkirmPlayer Player, Vector3 Velocity)[] walks)
    {
        foreach (var (player, velocity) in walks) player.characterController!.SimpleMove(velocity);
        rig.Step();
    }

    /// <summary>A walk that turns a little each frame, so that it stays on the map.</summary>
    private static Vector3 Turning(Vector3 way, int frame) => Vector3.Transform(way, Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.01f));

    private static void SendFrom(SkirmPlayer own, Vector3 place)
    {
        var writer = new NetWriter();
        SkirmNetworkTransform.SerializeIntoWriter(writer, place, own.Transform.LocalRotation, Vector3.Zero, Vector2.Zero);
        own.GetComponent<SkirmNetworkTransform>()!.CmdClientToServerSync(writer.ToArray());
    }

    private static SkirmPlayer Copy(NetTestPeer peer, string nick) => MatchRig.Player(peer, nick);

    private static SkirmNetworkTransform Sync(NetTestPeer peer, string nick) => Copy(peer, nick).GetComponent<SkirmNetworkTransform>()!;

    [GeneratedRegex(@"put back \((\d+) since the last line\)$")]
    private static partial Regex CountOf();
}
