/*
 * Follows a grenade throw over one host and two clients, reading each peer's own copy of the
 * players and of the grenade. Each test starts with Players(), which joins alice and bob on
 * different clients and waits until both are alive on every peer. The throw starts on alice's
 * client, is replayed on the other peers and, after a delay, yields a networked grenade that only
 * her client simulates. Peers catch up at different frames, so the tests mostly poll with
 * StepUntil before they assert.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Weapons;

/// <summary>A grenade thrown by a client's player across a host and two clients, from the button to the blast.</summary>
public sealed class GrenadeThrowTests : IDisposable
{
    private readonly MatchRig rig = new(clients: 2, roundTime: 600, mapTime: 6000);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_throw_empties_every_count_flies_on_the_throwers_client_only_and_blasts_everywhere_at_two_seconds()
    {
        var (thrower, _) = Players();
        var (c1, c2) = (rig.Clients[0], rig.Clients[1]);
        // Every copy of the thrower still counts its grenade.
        Assert.All(rig.Peers, p => Assert.Equal(1, MatchRig.Player(p, "alice").inventory!.grenades));
        thrower.Transform.Rotation = MathUtil.Euler(0, 90, 0);

        // No step runs between these calls: the thrower's own count drops at once, and a second
        // press in the same frame is refused.
        Assert.True(thrower.ShootGrenade());
        Assert.Equal(0, thrower.inventory!.grenades);
        Assert.False(thrower.ShootGrenade());

        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Body(MatchRig.Player(p, "alice")).Played.Contains("He"))));
        // Read once the last peer has played the throw, which can be some frames after the server
        // began its delay. The measured delay can therefore come out short, and the window below
        // reaches further down (0.1) than up (0.05).
        var thrown = rig.Host.World.Time;
        Assert.All(rig.Peers, p => Assert.Equal(0, MatchRig.Player(p, "alice").inventory!.grenades));
        Assert.All(rig.Peers, p => Assert.Null(Grenade(p)));

        Assert.True(rig.StepUntil(() => Grenade(rig.Host) is not null));
        // The first host frame with a grenade; the fuse is timed from here, not from the button.
        var made = rig.Host.World.Time;
        Assert.InRange(made - thrown, SkirmPlayer.GrenadeSpawnDelay - 0.1f, SkirmPlayer.GrenadeSpawnDelay + 0.05f);
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => Grenade(p) is not null)));
        rig.Step();
        // Authority decides who simulates: the thrower's client holds it and has the Rigidbody,
        // while the host's and the other client's copies have neither a body nor an enabled
        // collider and only follow the positions they are sent.
        Assert.True(Grenade(c1)!.HasAuthority);
        Assert.All(new[] { rig.Host, c2 }, p => Assert.False(Grenade(p)!.HasAuthority));
        Assert.All(rig.Peers, p => Assert.Equal(thrower.NetId, Grenade(p)!.playerId.Value));
        var start = Grenade(rig.Host)!.Transform.Position;
        // This body has no left hand.
        Assert.Equal(MatchRig.Player(rig.Host, "alice").Transform.Position + SkirmPlayer.GrenadeHandFallback, start);
        Assert.NotNull(Grenade(c1)!.GetComponent<Rigidbody>());
        Assert.All(new[] { rig.Host, c2 }, p => Assert.False(Grenade(p)!.GetComponent<Collider>()!.Enabled));

        // Half-way through the fuse it has flown off the thrower's hand, and the others see it a few frames behind.
        rig.Seconds(1f);
        var flown = Grenade(c1)!.Transform.Position;
        Assert.True(Vector3.Distance(start, flown) > 3f, $"the grenade only went from {start} to {flown}");
        Assert.All(new[] { rig.Host, c2 }, p => Assert.True(Vector3.Distance(flown, Grenade(p)!.Transform.Position) < 2.5f, $"{p}: {Grenade(p)!.Transform.Position} vs {flown}"));
        Assert.All(new[] { rig.Host, c2 }, p => Assert.Null(Grenade(p)!.GetComponent<Rigidbody>()));

        // The victim's server copy stands by the grenade just before the fuse runs out.
        Assert.True(rig.StepUntil(() => rig.Host.World.Time - made >= Explodable.FuseSeconds - 0.1f));
        // Being present everywhere just before the fuse ends shows that the disappearance awaited
        // below is the blast and not an early removal.
        Assert.All(rig.Peers, p => Assert.NotNull(Grenade(p)));
        MatchRig.Player(rig.Host, "bob").Transform.Position = Grenade(rig.Host)!.Transform.Position + new Vector3(1, 0, 0);

        Assert.True(rig.StepUntil(() => rig.Peers.All(p => Grenade(p) is null), maxFrames: 30));
        Assert.InRange(rig.Host.World.Time - made, Explodable.FuseSeconds - 0.05f, Explodable.FuseSeconds + 0.2f);
        // The death and the kill reach the peers separately from the grenade's removal, so each
        // gets its own wait.
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "bob").IsDead())));
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "alice").GetKills() == 1)));
        Assert.All(rig.Peers, p => Assert.Contains(p.World.AllObjects(), go => go.Name == "Explosion"));
    }

    [Fact]
    public void A_dead_player_or_one_already_throwing_does_not_throw()
    {
        var (thrower, _) = Players();
        // Only alice's own copy is marked dead. The refusal comes from that local state and leaves
        // the count at 1, so the same grenade can still be thrown further down.
        thrower.data.life = 0;
        Assert.False(thrower.ShootGrenade());
        Assert.Equal(1, thrower.inventory!.grenades);

        thrower.data.life = 100;
        // Another peer's copy is not this peer's to throw with.
        Assert.False(MatchRig.Player(rig.Host, "alice").ShootGrenade());
        Assert.True(thrower.ShootGrenade());
        rig.Seconds(3);
        Assert.All(rig.Peers, p => Assert.Null(Grenade(p)));
        // By now the delay and the fuse have run out. Exactly one logged command shows that
        // neither refused attempt got as far as the server.
        Assert.Single(rig.Host.Log.Messages(Engine.Logging.LogLevel.Info), m => m.StartsWith("SkirmPlayer:CmdShootGrenade", StringComparison.Ordinal));
    }

    [Fact]
    public void A_thrower_whose_server_copy_goes_within_the_delay_throws_nothing()
    {
        var (thrower, _) = Players();
        Assert.True(thrower.ShootGrenade());
        Assert.True(rig.StepUntil(() => MatchRig.Body(MatchRig.Player(rig.Host, "alice")).Played.Contains("He")));

        // Switched off after the host has begun the throw but before the grenade is made. The wait
        // that follows has to outlast GrenadeSpawnDelay, or the null checks would pass merely
        // because the grenade was still to come.
        MatchRig.Player(rig.Host, "alice").GameObject.SetActive(false);
        rig.Seconds(1f);

        Assert.All(rig.Peers, p => Assert.Null(Grenade(p)));
    }

    /// <summary>"alice" on the first client (Counter) and "bob" on the second (Terro), both alive everywhere; returns each one's own copy.</summary>
    private (SkirmPlayer Alice, SkirmPlayer Bob) Players()
    {
        var alice = rig.Join("alice", rig.Clients[0]);
        var bob = rig.Join("bob", rig.Clients[1]);
        // Both players have joined before either picks a team; each then has to be alive on all
        // peers before the next one chooses.
        foreach (var (peer, look, nick) in new[] { (rig.Clients[0], "CTA", "alice"), (rig.Clients[1], "TEA", "bob") })
        {
            MatchRig.Manager(peer).OnChooseTeam(look);
            Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, nick).IsAlive())), $"{nick} was not spawned everywhere");
        }
        // The loop's last wait looks only at bob, so alice is checked again together with him.
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "alice").IsAlive() && MatchRig.Player(p, "bob").IsAlive())));
        return (alice, bob);
    }

    private static Explodable? Grenade(NetTestPeer peer) =>
        peer.World.AllObjects().Select(go => go.GetComponent<Explodable>()).FirstOrDefault(e => e is not null && !e.IsDestroyed);
}
