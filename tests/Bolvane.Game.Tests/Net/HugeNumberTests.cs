using System.Numerics;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

/// <summary>
/// Over the real transport, a forging client ("mallory", alive with a player of its own) sends a movement
/// update or a shot with a huge but finite number, then an action that makes the physics touch its body.
/// The server refuses the number as malformed, every peer keeps running and holds mallory where it was,
/// and mallory's next honest update still moves it.
/// </summary>
public sealed class HugeNumberTests
{
    private static readonly Dictionary<string, Func<Ids, byte[]>> Forgeries = new()
    {
        ["position 1e20"] = ids => Movement(ids, new Vector3(1e20f, 0, 0), Quaternion.Identity, Vector3.Zero, Vector2.Zero),
        ["position just past the limit"] = ids => Movement(ids, new Vector3(0, -SkirmNetworkTransform.MaxCoordinate * 1.01f, 0), Quaternion.Identity, Vector3.Zero, Vector2.Zero),
        ["rotation 1e20"] = ids => Movement(ids, new Vector3(15, 0, 0), new Quaternion(1e20f, 0, 0, 1), Vector3.Zero, Vector2.Zero),
        ["rotation of length two"] = ids => Movement(ids, new Vector3(15, 0, 0), new Quaternion(0, 0, 0, 2), Vector3.Zero, Vector2.Zero),
        ["aim 1e20"] = ids => Movement(ids, new Vector3(15, 0, 0), Quaternion.Identity, new Vector3(0, 1e20f, 0), Vector2.Zero),
        ["aim out of reach"] = ids => Movement(ids, new Vector3(15, 0, 0), Quaternion.Identity, new Vector3(15, 0, 1500), Vector2.Zero),
        ["movement input 1e20"] = ids => Movement(ids, new Vector3(15, 0, 0), Quaternion.Identity, Vector3.Zero, new Vector2(1e20f, 0)),
        ["shot at 1e20"] = ids => RawPeer.Command(ids.Mallory, ids.PlayerBehaviour, SkirmPlayer.CmdShootCall.Id, w => w.WriteVector3(new Vector3(1e20f, 1e20f, 0))),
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
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Is_refused_and_every_peer_keeps_running(string forgery, string follower)
    {
        using var rig = new MatchRig(clients: 1, roundTime: 600, mapTime: 6000, transport: NetTestTransport.InProcess, movingPlayers: true);
        var (host, victimPeer) = (rig.Host, rig.Clients[0]);
        using var mallory = new RawPeer(rig.Cluster.Transport, host.Server!.ListeningPort);
        Assert.True(StepWith(rig, mallory, () => mallory.Connected));
        rig.Join("host");
        rig.Join("victim", victimPeer);
        var ids = GiveMalloryAPlayer(rig);
        mallory.Send(RawPeer.Command(ids.Mallory, ids.PlayerBehaviour, SkirmPlayer.CmdSetTeamCall.Id, w => { w.WritePackedInt32((int)Team.Terro); w.WritePackedInt32((int)ModelType.TEA); }));
        MatchRig.Manager(host).OnChooseTeam("CTA");
        MatchRig.Manager(victimPeer).OnChooseTeam("TEA");
        Assert.True(StepWith(rig, mallory, () => rig.Peers.All(p => new[] { "host", "victim", "mallory" }.All(n => MatchRig.Player(p, n).IsAlive())), 1200));
        var honest = new Vector3(12, 0, 3);
        SendAndSettle(rig, mallory, ids, Movement(ids, honest, Quaternion.Identity, Vector3.Zero, Vector2.Zero), marker: 41);
        Assert.True(StepWith(rig, mallory, () => rig.Peers.All(p => Vector3.Distance(MatchRig.Player(p, "mallory").Transform.Position, honest) < 0.5f)),
            string.Join(", ", rig.Peers.Select(p => MatchRig.Player(p, "mallory").Transform.Position)) + string.Join("\n", host.Log.Messages(LogLevel.Warning)));

        host.Log.Clear();
        mallory.Send(Forgeries[forgery](ids));
        mallory.Send(Followers[follower](ids));
        SendAndSettle(rig, mallory, ids, Movement(ids, honest, Quaternion.Identity, Vector3.Zero, Vector2.Zero), marker: 42);
        rig.Step(120);

        Assert.True(host.Log.Contains("malformed message dropped"), "the server did not count the forgery as malformed");
        Assert.True(mallory.Connected);
        foreach (var peer in rig.Peers)
        {
            Assert.DoesNotContain(peer.Log.Messages(LogLevel.Error), m => m.Contains("handling failed", StringComparison.Ordinal));
            Assert.All(MatchRig.Registry(peer).Get(), p => Assert.True(Sane(p.Transform.Position) && Sane(p.AimPoint), $"{p.nick.Value} at {p.Transform.Position} aiming at {p.AimPoint}"));
        }

        // The forger's next honest update still counts, on the server and on the victim's client.
        var next = new Vector3(13, 0, 5);
        SendAndSettle(rig, mallory, ids, Movement(ids, next, Quaternion.Identity, Vector3.Zero, Vector2.Zero), marker: 43);
        Assert.True(StepWith(rig, mallory, () => rig.Peers.All(p => Vector3.Distance(MatchRig.Player(p, "mallory").Transform.Position, next) < 0.5f)));
        Assert.True(MatchRig.Registry(victimPeer).Get("victim") is not null && victimPeer.Client!.IsConnected);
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

    private static Ids GiveMalloryAPlayer(MatchRig rig)
    {
        var player = rig.GiveRawPlayer("mallory");
        var behaviours = player.Identity!.Behaviours.ToList();
        return new Ids(player.NetId, behaviours.IndexOf(player), behaviours.IndexOf(player.GetComponent<SkirmNetworkTransform>()!));
    }

    /// <summary>Sends a message, then a ping report, and steps until every peer holds the report: whatever came before has arrived too.</summary>
    private static void SendAndSettle(MatchRig rig, RawPeer mallory, Ids ids, byte[] message, int marker)
    {
        mallory.Send(message);
        mallory.Send(RawPeer.Command(ids.Mallory, ids.PlayerBehaviour, SkirmPlayer.CmdSetPingCall.Id, w => w.WritePackedInt32(marker)));
        Assert.True(StepWith(rig, mallory, () => rig.Peers.All(p => MatchRig.Player(p, "mallory").ping.Value == marker)));
        rig.Step(10);
    }

    private static bool StepWith(MatchRig rig, RawPeer raw, Func<bool> condition, int maxFrames = 600) => rig.StepUntil(() =>
    {
        raw.Poll();
        return condition();
    }, maxFrames);
}
