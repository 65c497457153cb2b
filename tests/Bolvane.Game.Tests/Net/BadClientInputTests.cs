using System.Numerics;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using Bolvane.Game.Tests.Support;
using Bolvane.Net;
using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

/// <summary>
/// A modified client ("mallory", a raw connection with a player of its own) sends commands a real client
/// never would: on other players' objects, naming other players, with values out of range or bytes that
/// are not a message. The server and the victim's client must hold the same match as before. Two rows
/// that mallory may send show that the comparison sees a change.
/// </summary>
public sealed class BadClientInputTests
{
    private static readonly Dictionary<string, Case> Table = new()
    {
        // Commands on an object mallory does not own: the layer refuses them.
        ["CmdSetTeam on the victim"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.CmdSetTeamCall, w => Ints(w, (int)Team.Counter, (int)ModelType.CTA)), Refused),
        ["CmdSetName on the victim"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.CmdSetNameCall, w => w.WriteString("pwned")), Refused),
        ["CmdSetPing on the victim"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.CmdSetPingCall, w => Ints(w, 5000)), Refused),
        ["CmdSetSlot on the victim"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.CmdSetSlotCall, w => Ints(w, (int)Slot.Knife)), Refused),
        ["CmdAddWeapon on the victim"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.CmdAddWeaponCall, w => w.WriteString("AK47")), Refused),
        ["CmdRemoveWeapon on the victim"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.CmdRemoveWeaponCall, w => w.WriteString("Glock-" + ids.Victim)), Refused),
        ["CmdDropWeapon on the victim"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.CmdDropWeaponCall, w => Ints(w, 1, 0)), Refused),
        ["CmdShoot on the victim"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.CmdShootCall, w => w.WriteVector3(new Vector3(0, 1, 0))), Refused),

        // Commands any client may send, naming a player that is not mallory's own.
        ["CmdAddPlayer naming the victim on mallory's player"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdAddPlayerCall, w => w.WritePackedUInt32(ids.Victim)), "SkirmPlayer:CmdAddPlayer: mallory: dropped: it names "),
        ["CmdAddPlayer on the victim, once more"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.CmdAddPlayerCall, w => w.WritePackedUInt32(ids.Victim)), "SkirmPlayer:CmdAddPlayer: victim"),
        ["CmdHit naming the host as shooter"] = new(ids => Hit(ids, ids.Host, ids.Victim, 60), "SkirmGameManager::CmdHit: dropped: the shooter "),
        ["CmdHit naming the victim as shooter"] = new(ids => Hit(ids, ids.Victim, ids.Host, 60), "SkirmGameManager::CmdHit: dropped: the shooter "),
        ["CmdChatMessage naming the victim"] = new(ids => OnManager(ids, SkirmGameManager.CmdChatMessageCall, w => { w.WritePackedUInt32(ids.Victim); w.WriteString("I give up"); }), Handled),
        ["CmdRcon naming the victim"] = new(ids => OnManager(ids, SkirmGameManager.CmdRconCall, w => NetCodec<Rcon?>.Write(w, new Rcon { player = ids.Victim, pwd = "guess", cmd = Rcon.Command.restart })), Handled),

        // Values no client of ours sends.
        ["CmdHit of 0 damage"] = new(ids => Hit(ids, ids.Mallory, ids.Victim, 0), "SkirmGameManager::CmdHit: dropped damage 0"),
        ["CmdHit of negative damage"] = new(ids => Hit(ids, ids.Mallory, ids.Victim, -80), "SkirmGameManager::CmdHit: dropped damage -80"),
        ["CmdHit of the least damage there is"] = new(ids => Hit(ids, ids.Mallory, ids.Victim, int.MinValue), "SkirmGameManager::CmdHit: dropped damage " + int.MinValue),
        ["CmdSetTeam to the spectators"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetTeamCall, w => Ints(w, (int)Team.Spectator, 0)), "SkirmPlayer:CmdSetTeam: mallory"),
        ["CmdSetTeam to team 3"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetTeamCall, w => Ints(w, 3, 0)), "SkirmPlayer:CmdSetTeam: mallory"),
        ["CmdSetTeam with look 4"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetTeamCall, w => Ints(w, (int)Team.Terro, 4)), "SkirmPlayer:CmdSetTeam: mallory"),
        ["CmdSetTeam with look -1"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetTeamCall, w => Ints(w, (int)Team.Terro, -1)), "SkirmPlayer:CmdSetTeam: mallory"),
        ["CmdSetSlot to slot 99"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetSlotCall, w => Ints(w, 99)), "SkirmPlayer:CmdSetSlot: mallory: dropped: 99 is not a slot"),
        ["CmdSetSlot to slot -1"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetSlotCall, w => Ints(w, -1)), "SkirmPlayer:CmdSetSlot: mallory: dropped: -1 is not a slot"),
        ["CmdAddWeapon of a name no weapon has"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdAddWeaponCall, w => w.WriteString("../\u0000[FF0000]-AK-")), "SkirmPlayer:CmdAddWeapon: mallory: refused: "),
        ["CmdAddWeapon of the thrown grenade lying beside mallory"] = new(ids => AddWeapon(ids, GrenadeTemplates.GrenadeName), "SkirmPlayer:CmdAddWeapon: mallory: refused: ThrownGrenade is not a weapon", Setup: GrenadeBesideMallory),
        ["CmdAddWeapon of the explosion's template"] = new(ids => AddWeapon(ids, GrenadeTemplates.ExplosionName), "SkirmPlayer:CmdAddWeapon: mallory: refused: Explosion is not a weapon"),
        ["CmdSetName to the victim's name"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetNameCall, w => w.WriteString("victim")), "SkirmPlayer:CmdSetName: mallory => victim"),
        ["CmdDisablePickable of a pickup no map has"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdDisablePickableCall, w => w.WriteString("Pickup999")), Handled),
        ["CmdDisablePickable of a name no pickup has"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdDisablePickableCall, w => w.WriteString("../../Players")), Malformed),

        // Bytes that are not a well-formed call: the layer drops them before the game sees them.
        ["CmdSetName over the text limit"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetNameCall, w => TooLongText(w)), Malformed),
        ["CmdSetName that is not UTF-8"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetNameCall, w => w.WriteRaw([0x03, 0xC3, 0x28])), Malformed),
        ["CmdRcon whose record ends early"] = new(ids => OnManager(ids, SkirmGameManager.CmdRconCall, w => w.WriteRaw([0x01, 0x05, 0x09])), Malformed),
        ["CmdHit with a byte left over"] = new(ids => OnManager(ids, SkirmGameManager.CmdHitCall, w => { NetIds(w, ids.Mallory, ids.Victim); Ints(w, 30); w.WriteByte(0); }), Malformed),
        ["RpcAddPlayer from a client, with a garbage record"] = new(ids => OnPlayer(ids.Victim, ids, SkirmPlayer.RpcAddPlayerCall, w => { w.WritePackedUInt32(ids.Victim); w.WriteString("Z2FyYmFnZQ=="); Ints(w, 0, 0); }), Malformed),
        ["RpcHit from a client"] = new(ids => OnManager(ids, SkirmGameManager.RpcHitCall, w => { NetIds(w, ids.Host, ids.Victim); Ints(w, 90); }), Malformed),
        ["RpcSetScore from a client"] = new(ids => OnManager(ids, SkirmGameManager.RpcSetScoreCall, w => Ints(w, (int)Team.Terro, 99)), Malformed),

        // What mallory may do: the comparison must see these.
        ["CmdHit from mallory, a spectator"] = new(ids => Hit(ids, ids.Mallory, ids.Victim, 30), "SkirmGameManager::CmdHit: refused: the shooter is a spectator"),
        ["control: mallory takes a free name"] = new(ids => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetNameCall, w => w.WriteString("evelyn")), "SkirmPlayer:CmdSetName: mallory => evelyn", Changes: true),
    };

    private const string Refused = "does not own it";
    private const string Malformed = "malformed message dropped";
    private const string Handled = "";

    public static TheoryData<string> Cases => [.. Table.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Changes_nothing_on_the_server_or_the_victims_client(string name)
    {
        var row = Table[name];
        using var rig = new MatchRig(clients: 1, roundTime: 600, mapTime: 6000);
        var (host, victimPeer) = (rig.Host, rig.Clients[0]);
        using var mallory = new RawPeer(rig.Cluster.Transport, host.Server!.ListeningPort);
        Assert.True(StepWith(rig, mallory, () => mallory.Connected));
        rig.Join("host");
        rig.Join("victim", victimPeer);
        var ids = GiveMalloryAPlayer(rig);
        MatchRig.Manager(host).OnChooseTeam("CTA");
        MatchRig.Manager(victimPeer).OnChooseTeam("TEA");
        Assert.True(rig.StepUntil(() => new[] { host, victimPeer }.All(p => MatchRig.Player(p, "host").IsAlive() && MatchRig.Player(p, "victim").IsAlive())));
        rig.Step(10);
        Assert.All(rig.Peers, p => Assert.False(MatchRig.Manager(p).IsRestarting()));
        row.Setup?.Invoke(rig, ids);

        var before = rig.Peers.Select(Snapshot).ToArray();
        host.Log.Clear();
        victimPeer.Log.Clear();
        mallory.Send(row.Message(ids));
        Settle(rig, mallory, ids, marker: 42);
        var after = rig.Peers.Select(Snapshot).ToArray();

        if (row.Logged.Length > 0) Assert.True(host.Log.Contains(row.Logged), $"the server did not log '{row.Logged}'");
        Assert.Equal(row.Logged == Malformed, host.Log.Contains(Malformed));
        Assert.All(rig.Peers, p => Assert.DoesNotContain(p.Log.Messages(LogLevel.Error), m => m.Contains("handling failed", StringComparison.Ordinal)));
        // No peer was told to take something that is not a weapon.
        Assert.All(rig.Peers, p => Assert.False(p.Log.Contains("has no Weapon"), $"{p} was told to take something that is not a weapon"));
        if (row.Changes)
        {
            Assert.NotEqual(before, after);
            return;
        }
        Assert.Equal(before[0], after[0]);
        Assert.Equal(before[1], after[1]);
        // The server's records stay whole: a player who joins now reads every one of them.
        var late = rig.AddClient();
        rig.Join("late", late);
        rig.Step(10);
        Assert.Equal(Records(host), Records(late));
    }

    /// <summary>The ids a message names: the three players, the match controller and the behaviour slots of both.</summary>
    public sealed record Ids(uint Host, uint Victim, uint Mallory, uint Manager, int PlayerBehaviour, int ManagerBehaviour);

    /// <summary>
    /// A table row: the message mallory sends, what the server logs for it (empty: nothing in particular),
    /// whether it may change the match, and what is set up on the map before it.
    /// </summary>
    public sealed record Case(Func<Ids, byte[]> Message, string Logged, bool Changes = false, Action<MatchRig, Ids>? Setup = null);

    /// <summary>A player for mallory's connection, registered on the server and the victim's client.</summary>
    private static Ids GiveMalloryAPlayer(MatchRig rig)
    {
        var malloryPlayer = rig.GiveRawPlayer("mallory");
        var manager = rig.HostManager;
        return new Ids(
            MatchRig.Player(rig.Host, "host").NetId,
            MatchRig.Player(rig.Host, "victim").NetId,
            malloryPlayer.NetId,
            manager.NetId,
            IndexOf(malloryPlayer),
            IndexOf(manager));
    }

    private static int IndexOf(NetworkBehaviour behaviour) => behaviour.Identity!.Behaviours.ToList().IndexOf(behaviour);

    /// <summary>
    /// Sends a ping report after the message and steps until both peers hold it: calls travel in order, so
    /// whatever the server made of the message has then reached the victim's client too.
    /// </summary>
    private static void Settle(MatchRig rig, RawPeer mallory, Ids ids, int marker)
    {
        mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetPingCall, w => Ints(w, marker)));
        Assert.True(StepWith(rig, mallory, () => rig.Peers.All(p => p.Find(ids.Mallory)?.GetComponent<SkirmPlayer>()?.ping.Value == marker)));
        rig.Step(10);
    }

    private static bool StepWith(MatchRig rig, RawPeer raw, Func<bool> condition) => rig.StepUntil(() =>
    {
        raw.Poll();
        return condition();
    });

    /// <summary>What a peer holds of the match: every registered player in order, the scores, a pending restart, the chat.</summary>
    private static string Snapshot(NetTestPeer peer)
    {
        var manager = MatchRig.Manager(peer);
        var players = MatchRig.Registry(peer).Get().Select(p =>
            $"{p.NetId}:{p.nick.Value}/{p.Name} {p.GetTeam()} {p.data.modelType} life {p.GetLife()} shield {p.GetShield()} kills {p.GetKills()} deaths {p.GetDeaths()} " +
            $"money {p.inventory?.GetMoney()} slot {p.inventory?.GetSlot()} weapons [{string.Join(",", p.inventory?.GetData().weapons.Select(w => $"{w.type}:{w.bullets}/{w.chargers}") ?? [])}] at {p.Transform.Position}");
        return string.Join("\n", players) +
            $"\nscore {manager.GetScore(Team.Counter)}:{manager.GetScore(Team.Terro)} restarting {manager.IsRestarting()}" +
            $"\nchat {string.Join(" | ", MatchRig.Ui(peer).chatTextListBox!.Lines)}";
    }

    /// <summary>Each player's record as this peer holds it, by nickname.</summary>
    private static Dictionary<string, string> Records(NetTestPeer peer) =>
        MatchRig.Registry(peer).Get().Where(p => p.nick.Value != "late").ToDictionary(
            p => p.nick.Value ?? "",
            p => $"{p.GetTeam()} {p.data.modelType} life {p.GetLife()} shield {p.GetShield()} kills {p.GetKills()} deaths {p.GetDeaths()} slot {p.inventory?.GetSlot()}");

    private static byte[] OnPlayer(uint target, Ids ids, NetFunction call, Action<NetWriter> arguments) =>
        RawPeer.Command(target, ids.PlayerBehaviour, call.Id, arguments);

    private static byte[] OnManager(Ids ids, NetFunction call, Action<NetWriter> arguments) =>
        RawPeer.Command(ids.Manager, ids.ManagerBehaviour, call.Id, arguments);

    private static byte[] AddWeapon(Ids ids, string weapon) => OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdAddWeaponCall, w => w.WriteString(weapon));

    /// <summary>
    /// A grenade lying among the dropped weapons on every peer, where mallory stands, as one just thrown
    /// would; its thrower has left, so its blast hurts nobody whenever it comes.
    /// </summary>
    private static void GrenadeBesideMallory(MatchRig rig, Ids ids)
    {
        var server = rig.Host.Server!;
        var go = server.Instantiate(GrenadeTemplates.GrenadeName, MatchRig.Player(rig.Host, "mallory").Transform.Position, Quaternion.Identity);
        go.GetComponent<Explodable>()!.playerId.Value = 0;
        Assert.True(server.Spawn(go));
        Assert.True(rig.StepUntil(() => rig.Peers.All(p =>
            p.World.Singletons.Get<MapManager>()?.droppeds?.Transform.Children.Any(c => c.GameObject.Name == GrenadeTemplates.GrenadeName) == true)));
    }

    private static byte[] Hit(Ids ids, uint from, uint to, int damage) => OnManager(ids, SkirmGameManager.CmdHitCall, w =>
    {
        NetIds(w, from, to);
        Ints(w, damage);
    });

    private static void NetIds(NetWriter w, params uint[] values)
    {
        foreach (var v in values) w.WritePackedUInt32(v);
    }

    private static void Ints(NetWriter w, params int[] values)
    {
        foreach (var v in values) w.WritePackedInt32(v);
    }

    /// <summary>A text one byte longer than the layer takes: its length prefix (32769 + 1, packed), then the bytes.</summary>
    private static void TooLongText(NetWriter w)
    {
        w.WriteRaw([0x82, 0x80, 0x02]);
        w.WriteRaw(Enumerable.Repeat((byte)'a', 32769).ToArray());
    }
}
