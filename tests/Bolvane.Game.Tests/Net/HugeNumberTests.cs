using System.Numerics;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

/// <summary>
/// Over LiteNetLib on 127.0.0.1, a forging client ("mallory", alive with a player of its own) sends a
/// movement update or a shot with a huge number, or a place outside the map, then an action that makes
/// the physics touch its body. The server refuses the number as malformed, every peer keeps running and
/// holds mallory where it was, and mallory's next honest update still moves it.
/// </summary>
public sealed class HugeNumberTests
{
    private static readonly Dictionary<string, Func<Ids, byte[]>> Forgeries = new()
    {
        ["position 1e20"] = ids => Movement(ids, new Vector3(1e20f, 0, 0), Quaternion.Identity, Vector3.Zero, Vector2.Zero),
        ["position just past the limit"] = ids => Movement(ids, new Vector3(0, -SkirmNetworkTransform.MaxCoordinate * 1.01f, 0), Quaternion.Identity, Vector3.Zero, Vector2.Zero),
        ["position beside the map"] = ids => Movement(ids, new Vector3(20 + MapBounds.Margin + 5, 0, 3), Quaternion.Identity, Vector3.Zero, Vector2.Zero),
        ["position far below the map"] = ids => Movement(ids, new Vector3(12, -1 - MapBounds.Below - 5, 3), Quaternion.Identity, Vector3.Zero, Vector2.Zero),
        ["rotation 1e20"] = ids => Movement(ids, new Vector3(15, 0, 0), new Quaternion(1e20f, 0, 0, 1), Vector3.Zero, Vector2.Zero),
        ["rotation of length two"] = ids => Movement(ids, new Vector3(15, 0, 0), new Quaternion(0, 0, 0, 2), Vector3.Zero, Vector2.Zero),
        ["aim 1e20"] = ids => Movement(ids, new Vector3(15, 0, 0), Quaternion.Identity, new Vector3(0, 1e20f, 0), Vector2.Zero),
        ["aim out of reach"] = ids => Movement(ids, new Vector3(15, 0, 0), Quaternion.Identity, new Vector3(15, 0, 1500), Vector2.Zero),
        ["movement input 1e20"] = ids => Movement(ids, new Vector3(15, 0, 0), Quaternion.Identity, Vector3.Zero, new Vector2(1e20f, 0)),
        ["shot at 1e20"] = ids => RawPeer.Command(ids.Mallory, ids.PlayerBehaviour, SkirmPlayer.CmdShootCall.Id, w => w.WriteVector3(new Vector3(1e20f, 1e20f, 0))),
        ["shot past its range beyond the map"] = ids => RawPeer.Command(ids.Mallory, ids.PlayerBehaviour, SkirmPlayer.CmdShootCall.Id, w => w.WriteVector3(new Vector3(0, 0, 3000))),
    };

    private static readonly Dictionary<string, Func<Ids, byte[]>> Followers = new()
    {
        ["weapon drop"] = ids => RawPeer.Command(ids.Mallory, ids.PlayerBehaviour, SkirmPlayer.CmdDropWeaponCall.Id, w => { w.WritePackedInt32(5); w.WritePackedInt32(1); }),
        ["grenade"] = ids => RawPeer.Command(ids.Mallory, ids.PlayerBehaviour, SkirmPlayer.CmdShootGrenadeCall.Id, _ => { }),
        ["team change"] = ids => RawPeer.Command(ids.Mallory, ids.PlayerBehaviour, SkirmPlayer.CmdSetTeamCall.Id, w => { w.WritePackedInt32((int)Team.Counter); w.WritePackedInt32((int)ModelType.CTA); }),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // Every forgery with the drop; the worst of them with every follower.
        foreach (var forgery in Forgeries.Keys) data.Add(forgery, "weapon drop");
        foreach (var follower in Followers.Keys.Skip(1)) data.Add("position 1e20", follower);
        data.Add("aim 1e20", "grenade");
        data.Add("rotation 1e20", "team change");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Is_refused_and_every_peer_keeps_running(string forgery, string follower)
    {
        using var rig = new MatchRig(clients: 1, roundTime: 600, mapTime: 6000, transport: NetTestTransport.LiteNet, movingPlayers: true);
        using var mallory = Forger.Join(rig);
        var (host, victimPeer) = (rig.Host, rig.Clients[0]);
        var honest = new Vector3(12, 0, 3);
        mallory.SendAndSettle(Movement(mallory.Ids, honest, Quaternion.Identity, Vector3.Zero, Vector2.Zero));
        Assert.True(mallory.StepUntil(() => rig.Peers.All(p => Vector3.Distance(MatchRig.Player(p, "mallory").Transform.Position, honest) < 0.5f)),
            string.Join(", ", rig.Peers.Select(p => MatchRig.Player(p, "mallory").Transform.Position)) + string.Join("\n", host.Log.Messages(LogLevel.Warning)));

        host.Log.Clear();
        mallory.Send(Forgeries[forgery](mallory.Ids));
        mallory.Send(Followers[follower](mallory.Ids));
        mallory.SendAndSettle(Movement(mallory.Ids, honest, Quaternion.Identity, Vector3.Zero, Vector2.Zero));
        mallory.Steps(120);

        Assert.True(host.Log.Contains("malformed message dropped"), "the server did not count the forgery as malformed");
        Assert.True(mallory.Connected);
        foreach (var peer in rig.Peers)
        {
            Assert.DoesNotContain(peer.Log.Messages(LogLevel.Error), m => m.Contains("handling failed", StringComparison.Ordinal) || m.StartsWith("PhysicsWorld::", StringComparison.Ordinal));
            Assert.All(MatchRig.Registry(peer).Get(), p => Assert.True(Sane(p.Transform.Position) && Sane(p.AimPoint), $"{p.nick.Value} at {p.Transform.Position} aiming at {p.AimPoint}"));
        }

        // The forger's next honest update still counts, on the server and on the victim's client. A team
        // change left it dead until the next round, where the dead send nothing that counts: bring it back.
        if (!MatchRig.Player(host, "mallory").IsAlive())
        {
            rig.HostManager.SendRestartNow(SkirmGameManager.SameMap);
            Assert.True(mallory.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "mallory").IsAlive())));
            mallory.TakePlace();
        }
        var next = MatchRig.Player(host, "mallory").Transform.Position + new Vector3(1, 0, 2);
        mallory.SendAndSettle(Movement(mallory.Ids, next, Quaternion.Identity, Vector3.Zero, Vector2.Zero));
        Assert.True(mallory.StepUntil(() => rig.Peers.All(p => Vector3.Distance(MatchRig.Player(p, "mallory").Transform.Position, next) < 0.5f)));
        Assert.True(MatchRig.Registry(victimPeer).Get("victim") is not null && victimPeer.Client!.IsConnected);
        Assert.True(host.Server!.IsActive);
    }

    /// <summary>Places honest play can reach: off the edge and falling, high in a jump, at the map's corner.</summary>
    public static TheoryData<string, Vector3> EdgesOfPlay => new()
    {
        { "fallen off the edge, far down", new Vector3(20 + MapBounds.Margin - 1, -1 - MapBounds.Below + 5, 0) },
        { "high in the air", new Vector3(0, MapBounds.Above - 5, 0) },
        { "at the corner past the walls", new Vector3(-20 - MapBounds.Margin + 1, 0, 20 + MapBounds.Margin - 1) },
    };

    [Theory]
    [MemberData(nameof(EdgesOfPlay))]
    public void A_place_honest_play_reaches_is_taken(string what, Vector3 place)
    {
        using var rig = new MatchRig(clients: 1, roundTime: 600, mapTime: 6000, transport: NetTestTransport.LiteNet, movingPlayers: true);
        using var mallory = Forger.Join(rig);
        // Placed by the server half a unit off (as a spawn would): mallory's walk there is within its reach.
        MatchRig.Player(rig.Host, "mallory").GetComponent<SkirmNetworkTransform>()!.Teleport(place + new Vector3(0.5f, 0, 0), Quaternion.Identity);
        rig.Host.Log.Clear();

        mallory.SendAndSettle(Movement(mallory.Ids, place, Quaternion.Identity, Vector3.Zero, Vector2.Zero));

        Assert.False(rig.Host.Log.Contains("malformed message dropped"), what);
        Assert.True(Vector3.Distance(MatchRig.Player(rig.Host, "mallory").Transform.Position, place) < 0.5f, $"{what}: {MatchRig.Player(rig.Host, "mallory").Transform.Position}");
    }

    public static TheoryData<string, Vector3, bool> GrenadePlacements => new()
    {
        { "1e20", new Vector3(1e20f, 0, 0), false },
        { "past the limit", new Vector3(0, SkirmNetworkTransform.MaxCoordinate * 2, 0), false },
        { "beside the map", new Vector3(0, 1, -20 - MapBounds.Margin - 5), false },
        { "on the map", new Vector3(4, 1, 4), true },
    };

    [Theory]
    [MemberData(nameof(GrenadePlacements))]
    public void A_grenade_placed_outside_the_map_is_refused(string what, Vector3 place, bool taken)
    {
        using var rig = new MatchRig(clients: 1, roundTime: 600, mapTime: 6000, transport: NetTestTransport.LiteNet, movingPlayers: true);
        using var mallory = Forger.Join(rig);
        mallory.Send(Followers["grenade"](mallory.Ids));
        Explodable? grenade = null;
        Assert.True(mallory.StepUntil(() => (grenade = rig.Host.World.AllObjects().Select(o => o.GetComponent<Explodable>()).FirstOrDefault(e => e is not null && e.playerId.Value == mallory.Ids.Mallory)) is not null));
        var sync = grenade!.GetComponent<ExplodableSync>()!;
        var behaviour = sync.Identity!.Behaviours.ToList().IndexOf(sync);
        rig.Host.Log.Clear();

        mallory.Send(RawPeer.Command(grenade.NetId, behaviour, ExplodableSync.CmdPlacementCall.Id, w =>
        {
            w.WriteVector3(place);
            w.WriteQuaternion(Quaternion.Identity);
        }));
        mallory.SendAndSettle(null);

        Assert.Equal(!taken, rig.Host.Log.Contains("malformed message dropped: a grenade placement holds"));
        if (taken) Assert.Equal(place, sync.targetPosition);
        else Assert.NotEqual(place, sync.targetPosition);
        Assert.All(rig.Peers, p => Assert.DoesNotContain(p.Log.Messages(LogLevel.Error), m => m.StartsWith("PhysicsWorld::", StringComparison.Ordinal)));
        Assert.True(mallory.Connected, what);
    }

    /// <summary>The ids a message names: mallory's player, and the behaviour slots of its player and its movement.</summary>
    private sealed record Ids(uint Mallory, int PlayerBehaviour, int MovementBehaviour);

    private static bool Sane(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.Length() < 2000;

    private static byte[] Movement(Ids ids, Vector3 position, Quaternion rotation, Vector3 aim, Vector2 move) =>
        RawPeer.Command(ids.Mallory, ids.MovementBehaviour, 1, w =>
        {
            var payload = new NetWriter();
            SkirmNetworkTransform.SerializeIntoWriter(payload, position, rotation, aim, move);
            w.WriteBytes(payload.ToArray());
        });

    /// <summary>
    /// Mallory's raw connection with its player, alive on the terrorists' side against the host, with the
    /// victim beside it. It reports a ping every second of world time, as a real client does: over the
    /// real transport a wait takes many frames, and a silent player would be kicked in the middle of one.
    /// </summary>
    private sealed class Forger : IDisposable
    {
        private const int PingEvery = 60;

        private readonly MatchRig rig;
        private readonly RawPeer raw;
        private int marker = 40;
        private long frames;

        private Forger(MatchRig rig, RawPeer raw)
        {
            this.rig = rig;
            this.raw = raw;
        }

        public Ids Ids { get; private set; } = new(0, -1, -1);

        public bool Connected => raw.Connected;

        public static Forger Join(MatchRig rig)
        {
            var forger = new Forger(rig, new RawPeer(rig.Cluster.Transport, rig.Host.Server!.ListeningPort));
            var (host, victim) = (rig.Host, rig.Clients[0]);
            Assert.True(forger.StepUntil(() => forger.raw.Connected));
            rig.Join("host");
            rig.Join("victim", victim);
            var player = rig.GiveRawPlayer("mallory");
            var behaviours = player.Identity!.Behaviours.ToList();
            forger.Ids = new Ids(player.NetId, behaviours.IndexOf(player), behaviours.IndexOf(player.GetComponent<SkirmNetworkTransform>()!));

            // One team choice at a time, each seen by the server before the next: the order decides who
            // is alive, and a message of the real transport may overtake another peer's.
            forger.Send(RawPeer.Command(forger.Ids.Mallory, forger.Ids.PlayerBehaviour, SkirmPlayer.CmdSetTeamCall.Id, w => { w.WritePackedInt32((int)Team.Terro); w.WritePackedInt32((int)ModelType.TEA); }));
            Assert.True(forger.StepUntil(() => MatchRig.Player(host, "mallory").GetTeam() == Team.Terro));
            MatchRig.Manager(host).OnChooseTeam("CTA");
            Assert.True(forger.StepUntil(() => MatchRig.Player(host, "host").GetTeam() == Team.Counter));
            MatchRig.Manager(victim).OnChooseTeam("TEA");
            Assert.True(forger.StepUntil(() => MatchRig.Player(host, "victim").GetTeam() == Team.Terro));
            // The last to choose joins a round under way, dead until the next: one restart brings all three in.
            if (!MatchRig.Registry(host).Get().All(p => p.IsAlive())) rig.HostManager.SendRestartNow(SkirmGameManager.SameMap);
            Assert.True(forger.StepUntil(() => rig.Peers.All(p => new[] { "host", "victim", "mallory" }.All(n => MatchRig.Registry(p).Get(n)?.IsAlive() == true)), 1200),
                string.Join("\n", host.Log.Messages(LogLevel.Warning)));
            forger.TakePlace();
            return forger;
        }

        /// <summary>
        /// Mallory sends the place the server put it at, as a client does after a teleport: until then the
        /// server takes its updates from elsewhere for ones sent before it knew.
        /// </summary>
        public void TakePlace() =>
            SendAndSettle(Movement(Ids, MatchRig.Player(rig.Host, "mallory").Transform.Position, Quaternion.Identity, Vector3.Zero, Vector2.Zero));

        public void Send(byte[] message) => raw.Send(message);

        /// <summary>Sends a message (if any), then a ping report, and steps until every peer holds the report: whatever came before has arrived too.</summary>
        public void SendAndSettle(byte[]? message)
        {
            if (message is not null) raw.Send(message);
            marker++;
            Ping();
            Assert.True(StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "mallory").ping.Value == marker)));
            Steps(10);
        }

        /// <summary>Exactly this many frames, each with a moment of real time for the packets.</summary>
        public void Steps(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Tick();
                rig.Step();
                Thread.Sleep(1);
            }
        }

        public bool StepUntil(Func<bool> condition, int maxFrames = 600) => rig.StepUntil(() =>
        {
            Tick();
            return condition();
        }, maxFrames);

        public void Dispose() => raw.Dispose();

        private void Tick()
        {
            raw.Poll();
            if (++frames % PingEvery == 0 && Ids.PlayerBehaviour >= 0) Ping();
        }

        private void Ping() => raw.Send(RawPeer.Command(Ids.Mallory, Ids.PlayerBehaviour, SkirmPlayer.CmdSetPingCall.Id, w => w.WritePackedInt32(marker)));
    }
}
