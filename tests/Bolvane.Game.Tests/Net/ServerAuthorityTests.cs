using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;
using Bolvane.Game.Tests.Support;
using Bolvane.Net;
using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;
using Bolvane.Net.Testing;

namespace Bolvane.Game.Tests.Net;

/// <summary>
/// A modified client ("mallory", a raw connection over UDP on 127.0.0.1 with a player of its own, a terro
/// beside the victim against the host) asks for what its machine alone decides: weapons, hits, drops. The
/// server relays only what the match's own rules allow; the victim's client shows whether it did.
/// </summary>
public sealed class ServerAuthorityTests
{
    /// <summary>A weapon mallory asks for, and whether the server may give it.</summary>
    public static TheoryData<string, float, bool, string> Grants => new()
    {
        { "Deagle", 0, true, "" },
        { "Glock", 0, true, "" },
        { "AWP", 0, false, "SkirmPlayer:CmdAddWeapon: mallory: refused: AWP costs 4750$, the player has " },
        { "M4A1", 0, false, "SkirmPlayer:CmdAddWeapon: mallory: refused: M4A1 is not for team Terro" },
        { "Deagle", 40, false, "SkirmPlayer:CmdAddWeapon: mallory: refused: buying is closed for this round" },
        { "Deagle-7", 0, false, "SkirmPlayer:CmdAddWeapon: mallory: refused: Deagle-7 is neither for sale nor lying on the map" },
        { "Grenade", 0, false, "SkirmPlayer:CmdAddWeapon: mallory: refused: Grenade is neither for sale nor lying on the map" },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_weapon_is_given_only_by_the_buy_rules(string weapon, float secondsIntoRound, bool given, string logged)
    {
        using var match = Match.Start();
        var (rig, mallory, ids) = (match.Rig, match.Mallory, match.Ids);
        if (secondsIntoRound > 0) match.Seconds(secondsIntoRound);
        var onServer = MatchRig.Player(rig.Host, "mallory").inventory!;
        var moneyBefore = onServer.GetMoney();
        var carried = onServer.Find(weapon) is not null;
        var price = Bolvane.Game.Content.BuyMenuScreen.WeaponOf(weapon)?.Price ?? 0;
        rig.Host.Log.Clear();

        mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdAddWeaponCall, w => w.WriteString(weapon)));
        match.Settle();

        var onVictim = MatchRig.Player(rig.Clients[0], "mallory").inventory!;
        Assert.Equal(given, onVictim.Find(weapon) is not null);
        Assert.Equal(given, onServer.Find(weapon) is not null);
        // A buy is charged to the server's copy as the buyer's machine charges its own; a refusal charges nothing.
        Assert.Equal(given && !carried ? moneyBefore - price : moneyBefore, onServer.GetMoney());
        if (logged.Length > 0) Assert.True(rig.Host.Log.Contains(logged), "the server did not log '" + logged + "'");
        else Assert.DoesNotContain(rig.Host.Log.Messages(LogLevel.Warning), m => m.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Buys_beyond_the_money_are_refused_and_logged_once_a_second()
    {
        using var match = Match.Start();
        var (rig, mallory, ids) = (match.Rig, match.Mallory, match.Ids);
        var onServer = MatchRig.Player(rig.Host, "mallory").inventory!;
        onServer.SetMoney(3500);
        rig.Host.Log.Clear();
        // Every one of these costs more than what is left once the first two are paid.
        foreach (var weapon in new[] { "AK47", "Deagle", "AWP", "Smg", "AWP", "AWP" })
            mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdAddWeaponCall, w => w.WriteString(weapon)));
        match.Settle();

        var onVictim = MatchRig.Player(rig.Clients[0], "mallory").inventory!;
        Assert.NotNull(onVictim.Find("AK47"));
        Assert.NotNull(onVictim.Find("Deagle"));
        Assert.Null(onVictim.Find("AWP"));
        Assert.Null(onVictim.Find("Smg"));
        Assert.Equal(3500 - 2700 - 700, onServer.GetMoney());
        Assert.Single(rig.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("SkirmPlayer:CmdAddWeapon: mallory: refused:", StringComparison.Ordinal));
    }

    /// <summary>Who shoots when the hit arrives, and whether the victim takes it.</summary>
    public static TheoryData<string, bool> Hits => new()
    {
        { "alive", true },
        { "dead", false },
        { "spectator", false },
        { "restarting", false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_counts_only_from_a_living_player_in_a_running_round(string shooter, bool counts)
    {
        using var match = Match.Start(team: shooter != "spectator");
        var (rig, mallory, ids) = (match.Rig, match.Mallory, match.Ids);
        if (shooter == "dead")
        {
            // The host kills mallory; the victim, a terro too, keeps the round going.
            MatchRig.Manager(rig.Host).CmdHit(ids.Host, ids.Mallory, 500);
            Assert.True(match.Until(() => rig.Peers.All(p => MatchRig.Player(p, "mallory").IsDead())));
            Assert.False(rig.HostManager.IsRestarting());
        }
        if (shooter == "restarting") rig.HostManager.Restart(SkirmGameManager.SameMap, SkirmGameManager.RestartDelay);
        var host = MatchRig.Player(rig.Host, "host");
        var (life, shield) = (host.GetLife(), host.GetShield());
        rig.Host.Log.Clear();

        // A fair shot from two units away: the hit, then the shot it came with.
        MatchRig.Player(rig.Host, "mallory").Transform.Position = host.Transform.Position + new Vector3(2, 0, 0);
        mallory.Send(OnManager(ids, SkirmGameManager.CmdHitCall, w =>
        {
            w.WritePackedUInt32(ids.Mallory);
            w.WritePackedUInt32(ids.Host);
            w.WritePackedInt32(30);
        }));
        mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdShootCall, w => w.WriteVector3(host.Transform.Position + Vector3.UnitY)));
        match.Settle();

        var expected = counts ? SkirmGameManager.ApplyDamage(life, shield, 30) : (life, shield);
        Assert.All(rig.Peers, p => Assert.Equal(expected, (MatchRig.Player(p, "host").GetLife(), MatchRig.Player(p, "host").GetShield())));
        Assert.Equal(!counts, rig.Host.Log.Contains("SkirmGameManager::CmdHit: refused: "));
    }

    [Fact]
    public void A_flood_of_drops_is_relayed_at_most_five_a_second()
    {
        using var match = Match.Start();
        var (rig, mallory, ids) = (match.Rig, match.Mallory, match.Ids);
        var victim = rig.Clients[0];
        victim.Log.Clear();
        rig.Host.Log.Clear();
        for (var i = 0; i < 50; i++) mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdDropWeaponCall, w => { w.WritePackedInt32(1); w.WritePackedInt32(0); }));
        match.Settle();

        var relayed = victim.Log.Messages(LogLevel.Info).Count(m => m == "SkirmPlayer:RpcDropWeapon(): mallory");
        Assert.InRange(relayed, 1, SkirmPlayer.DropsPerSecond);
        // The server's log has a line per drop it relayed and one for the refusals, not one per message.
        Assert.Equal(relayed, rig.Host.Log.Messages(LogLevel.Info).Count(m => m == "SkirmPlayer:CmdDropWeapon(): mallory"));
        Assert.Single(rig.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("SkirmPlayer:CmdDropWeapon: mallory: refused: more than 5 drops in a second", StringComparison.Ordinal));
        // The mallory's pistol went down once, on every peer.
        Assert.All(rig.Peers, p => Assert.Null(MatchRig.Player(p, "mallory").inventory!.GetWeapon(Slot.Secondary)));
    }

    [Fact]
    public void A_flood_of_shots_is_relayed_no_faster_than_the_weapon_fires()
    {
        using var match = Match.Start();
        var (rig, mallory, ids) = (match.Rig, match.Mallory, match.Ids);
        // Every peer's copy of the pistol spends a round on each shot it replays.
        var copies = rig.Peers.Select(p => MatchRig.Player(p, "mallory").inventory!.GetWeapon()!).ToList();
        int Spent() => WeaponTable.Of(Bolvane.Game.Core.Model.Glock).BulletsStock - copies.Max(c => c.data.bullets);
        rig.Host.Log.Clear();
        var wall = new Vector3(3, 1.2f, 5);
        for (var i = 0; i < 50; i++) mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdShootCall, w => w.WriteVector3(wall)));
        match.Settle();

        Assert.InRange(Spent(), SkirmPlayer.ShotBurst, SkirmPlayer.ShotBurst + 1);
        Assert.True(copies.All(c => c.data.bullets == copies[0].data.bullets));
        Assert.Single(rig.Host.Log.Messages(LogLevel.Warning), m => m.StartsWith("SkirmPlayer:CmdShoot: mallory: ", StringComparison.Ordinal) && m.EndsWith("past what a Glock fires (400 a minute)", StringComparison.Ordinal));

        // At the weapon's own pace every shot goes through.
        match.Seconds(2);
        var before = Spent();
        for (var i = 0; i < 6; i++)
        {
            mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdShootCall, w => w.WriteVector3(wall)));
            match.Settle();
            match.Seconds(60f / 400);
        }
        Assert.Equal(before + 6, Spent());
    }

    [Fact]
    public void Drops_at_a_pace_a_player_could_keep_stop_once_eight_of_its_weapons_lie_on_the_map()
    {
        using var match = Match.Start();
        var (rig, mallory, ids) = (match.Rig, match.Mallory, match.Ids);
        rig.Host.Log.Clear();
        // A new life's pistol costs nothing, so only the cap holds the map: take it, hold it, drop it, four times a second.
        for (var i = 0; i < LyingPerPlayer + 4; i++)
        {
            mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdAddWeaponCall, w => w.WriteString("Glock")));
            mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetSlotCall, w => w.WritePackedInt32((int)Slot.Secondary)));
            mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdDropWeaponCall, w => { w.WritePackedInt32(1); w.WritePackedInt32(0); }));
            // Handled before the next: datagrams do not follow the stepped clock, and may come bunched.
            match.Settle();
            match.Seconds(0.25f);
        }
        match.Settle();

        Assert.All(rig.Peers, p => Assert.Equal(LyingPerPlayer, Lying(p, ids.Mallory)));
        Assert.True(rig.Host.Log.Contains($"SkirmPlayer:CmdDropWeapon: mallory: refused: {LyingPerPlayer} weapons of this player lie on the map already"));
        Assert.False(rig.Host.Log.Contains("drops in a second"));
    }

    [Fact]
    public void Only_the_throwers_client_sets_a_grenade_off_early_and_the_others_are_logged_once_a_second()
    {
        using var match = Match.Start();
        var (rig, mallory, ids) = (match.Rig, match.Mallory, match.Ids);
        var server = rig.Host.Server!;
        // The victim's grenade, high above everybody: its blast hurts nobody.
        var go = server.Instantiate(GrenadeTemplates.GrenadeName, new Vector3(0f, 60f, 0f), Quaternion.Identity);
        var grenade = go.GetComponent<Explodable>()!;
        grenade.playerId.Value = ids.Victim;
        Assert.True(server.Spawn(go, server.Connections.First(c => c.PlayerObject?.NetId == ids.Victim)));
        var made = rig.Host.World.Time;
        Assert.True(match.Until(() => rig.Clients[0].Find(grenade.NetId) is not null));
        rig.Host.Log.Clear();

        for (var i = 0; i < 5; i++) mallory.Send(RawPeer.Command(grenade.NetId, IndexOf(grenade), Explodable.CmdExplodeCall.Id, _ => { }));
        match.Settle();

        Assert.False(grenade.exploding);
        Assert.True(GameObject.IsAlive(go));
        Assert.Single(rig.Host.Log.Messages(LogLevel.Warning), m => m == "Explodable::CmdExplode: dropped: mallory did not throw " + go.Name);

        rig.Clients[0].Find(grenade.NetId)!.GetComponent<Explodable>()!.CmdExplode();
        Assert.True(match.Until(() => !GameObject.IsAlive(go)));
        // Well before the fuse: the thrower's own request set it off.
        Assert.True(rig.Host.World.Time - made < Explodable.FuseSeconds, "the fuse set it off");
    }

    private const int LyingPerPlayer = SkirmPlayer.LyingPerPlayer;

    private static int Lying(NetTestPeer peer, uint owner) =>
        peer.World.Singletons.Get<MapManager>()!.droppeds!.Transform.Children.Count(c => c.GameObject.Name == "Glock-" + owner || c.GameObject.Name.StartsWith("Glock-" + owner + "-", StringComparison.Ordinal));

    public sealed record Ids(uint Host, uint Victim, uint Mallory, uint Manager, int PlayerBehaviour, int ManagerBehaviour);

    /// <summary>The host (counter), the victim (terro) and mallory (terro, or a spectator when asked), all alive in a fresh round.</summary>
    private sealed class Match : IDisposable
    {
        private int marker = 40;

        private Match(MatchRig rig, RawPeer mallory, Ids ids)
        {
            Rig = rig;
            Mallory = mallory;
            Ids = ids;
        }

        public MatchRig Rig { get; }

        public RawPeer Mallory { get; }

        public Ids Ids { get; }

        public static Match Start(bool team = true)
        {
            var rig = new MatchRig(clients: 1, roundTime: 600, mapTime: 6000, transport: NetTestTransport.LiteNet);
            var mallory = new RawPeer(rig.Cluster.Transport, rig.Host.Server!.ListeningPort);
            try
            {
                Assert.True(rig.StepUntil(() => { mallory.Poll(); return mallory.Connected; }));
                rig.Join("host");
                rig.Join("victim", rig.Clients[0]);
                var malloryPlayer = rig.GiveRawPlayer("mallory");
                var ids = new Ids(MatchRig.Player(rig.Host, "host").NetId, MatchRig.Player(rig.Host, "victim").NetId, malloryPlayer.NetId,
                    rig.HostManager.NetId, IndexOf(malloryPlayer), IndexOf(rig.HostManager));
                var match = new Match(rig, mallory, ids);
                MatchRig.Manager(rig.Host).OnChooseTeam("CTA");
                MatchRig.Manager(rig.Clients[0]).OnChooseTeam("TEA");
                if (team) mallory.Send(OnPlayer(ids.Mallory, ids, SkirmPlayer.CmdSetTeamCall, w => { w.WritePackedInt32((int)Team.Terro); w.WritePackedInt32((int)ModelType.TEA); }));
                // Choices that land while others spawn wait for the next round: every team is known everywhere first.
                Assert.True(match.Until(() => rig.Peers.All(p => MatchRig.Player(p, "host").GetTeam() == Team.Counter && MatchRig.Player(p, "victim").GetTeam() == Team.Terro)));
                match.Settle();
                Assert.True(match.Until(() => rig.Peers.All(p => MatchRig.Player(p, "mallory").GetTeam() == (team ? Team.Terro : Team.Spectator))));
                Assert.True(match.Until(() => !rig.HostManager.IsRestarting()));
                // A new round brings mallory to life with the others.
                rig.HostManager.SendRestartNow(SkirmGameManager.SameMap);
                Assert.True(match.Until(() => rig.Peers.All(p => MatchRig.Player(p, "host").IsAlive() && MatchRig.Player(p, "victim").IsAlive()
                    && MatchRig.Player(p, "mallory").IsAlive() == team)));
                // A fresh joiner's money on every machine, mallory's own included.
                foreach (var p in rig.Peers) MatchRig.Player(p, "mallory").inventory!.SetMoney(800);
                match.Settle();
                return match;
            }
            catch
            {
                mallory.Dispose();
                rig.Dispose();
                throw;
            }
        }

        public bool Until(Func<bool> condition) => Rig.StepUntil(() =>
        {
            Mallory.Poll();
            return condition();
        });

        public void Seconds(float seconds)
        {
            var frames = (int)MathF.Ceiling(seconds * 60);
            for (var i = 0; i < frames; i++)
            {
                // Like any client, a ping report every few seconds, or the server lets a silent one go.
                if (i % (5 * 60) == 0) Mallory.Send(OnPlayer(Ids.Mallory, Ids, SkirmPlayer.CmdSetPingCall, w => w.WritePackedInt32(0)));
                Mallory.Poll();
                Rig.Step();
            }
        }

        /// <summary>A ping report after what was sent, stepped until both peers hold it: calls travel in order.</summary>
        public void Settle()
        {
            var value = ++marker;
            Mallory.Send(OnPlayer(Ids.Mallory, Ids, SkirmPlayer.CmdSetPingCall, w => w.WritePackedInt32(value)));
            Assert.True(Until(() => Rig.Peers.All(p => p.Find(Ids.Mallory)?.GetComponent<SkirmPlayer>()?.ping.Value == value)));
            Rig.Step(10);
        }

        public void Dispose()
        {
            Mallory.Dispose();
            Rig.Dispose();
        }
    }

    private static int IndexOf(NetworkBehaviour behaviour) => behaviour.Identity!.Behaviours.ToList().IndexOf(behaviour);

    private static byte[] OnPlayer(uint target, Ids ids, NetFunction call, Action<NetWriter> arguments) =>
        RawPeer.Command(target, ids.PlayerBehaviour, call.Id, arguments);

    private static byte[] OnManager(Ids ids, NetFunction call, Action<NetWriter> arguments) =>
        RawPeer.Command(ids.Manager, ids.ManagerBehaviour, call.Id, arguments);
}
