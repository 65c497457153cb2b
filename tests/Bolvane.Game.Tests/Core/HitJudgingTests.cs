using System.Numerics;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Tests.Support;
using Bolvane.Game.Weapons;
using HitBoxType = Bolvane.Game.Core.Type;

namespace Bolvane.Game.Tests.Core;

/// <summary>
/// A client's reports of hits against the server's judgement, on the game's own player template: a terro
/// eight units from a counter (the host's player) on open ground, each report as a modified client could send it.
/// </summary>
public sealed class HitJudgingTests : IDisposable
{
    private static readonly Vector3 ShooterAt = new(-4, 0, -10);
    private static readonly Vector3 VictimAt = new(4, 0, -10);

    private readonly MatchRig rig = new(clients: 1, roundTime: 600, mapTime: 6000, shippedPlayer: true);
    private readonly SkirmPlayer shooter;
    private readonly SkirmPlayer victim;

    public HitJudgingTests()
    {
        rig.Join("host");
        shooter = rig.Join("shooter", Client);
        MatchRig.Manager(rig.Host).OnChooseTeam("CTA");
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "host").IsAlive())));
        MatchRig.Manager(Client).OnChooseTeam("TEA");
        Assert.True(rig.StepUntil(() => rig.Peers.All(p => MatchRig.Player(p, "shooter").IsAlive())));
        victim = MatchRig.Player(rig.Host, "host");
        Place(ShooterAt, VictimAt);
        // Into the round: a hit in its first second is taken for one of the round before.
        rig.Seconds(HitRules.FreshRoundSeconds);
    }

    private Bolvane.Net.Testing.NetTestPeer Client => rig.Clients[0];

    private SkirmPlayer ShooterOnHost => MatchRig.Player(rig.Host, "shooter");

    public void Dispose() => rig.Dispose();

    public static TheoryData<string, int, string?> Claims => new()
    {
        // what the shooter's client sends → damage that counts, the reason the server logs
        { "fair", 20, null },
        { "no shot", 0, "no shot" },
        { "a rifle bought in the frame it fires", 30, null },
        { "500 m", 0, "out of reach" },
        { "huge damage", 0, "more damage than Glock does" },
        { "ten hits one shot", 20, "no shot" },
        { "ten times the rate", -1, "faster than Glock fires" },
        { "two seconds ago", 0, "not where shooter saw host" },
        { "in line, three units behind", 0, "not where shooter saw host" },
        { "through the wall", 0, "through the map" },
        { "knife at arm's length", 50, null },
        { "knife from 10 m", 0, "out of reach" },
        { "knife with no slash", 0, "no shot" },
        { "knife twice in a slash", 50, "faster than Knife fires" },
        { "a forgery as the round begins", 0, "the round is over" },
        { "two slashes the link bunched", 100, null },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_reported_hit_counts_only_when_the_server_can_believe_it(string claim, int counted, string? reason)
    {
        var life = victim.GetLife() + victim.GetShield();
        rig.Host.Log.Clear();
        switch (claim)
        {
            case "fair":
                Shot(Chest(), 20);
                break;
            case "no shot":
                MatchRig.Manager(Client).CmdHit(shooter.NetId, victim.NetId, 20);
                break;
            case "a rifle bought in the frame it fires":
                // The server's peer puts the rifle in the hand only after the frame's other commands.
                ShooterOnHost.inventory!.SetMoney(Inventory.MaxMoney);
                shooter.CmdAddWeapon("AK47");
                shooter.CmdSetSlot(Slot.Primary);
                Shot(Chest(), 30);
                break;
            case "500 m":
                Shot(Eye() + Vector3.Normalize(Chest() - Eye()) * 500, 20);
                break;
            case "in line, three units behind":
                Shot(Chest() + Vector3.Normalize(Chest() - Eye()) * 3, 20);
                break;
            case "huge damage":
                Shot(Chest(), int.MaxValue);
                break;
            case "ten hits one shot":
                Shot(Chest(), 20, hits: 10);
                break;
            case "ten times the rate":
                // Thirty shots in half a second, a Glock firing four hundred a minute.
                for (var i = 0; i < 30; i++)
                {
                    Shot(Chest(), 1);
                    rig.Step();
                }
                break;
            case "two seconds ago":
                var then = Chest();
                Place(ShooterAt, VictimAt + new Vector3(0, 0, 4));
                rig.Seconds(2);
                life = victim.GetLife() + victim.GetShield();
                Shot(then, 20);
                break;
            case "a forgery as the round begins":
                rig.HostManager.startTimeRound = rig.Host.World.Time;
                Shot(Chest(), int.MaxValue);
                break;
            case "through the wall":
                Place(MatchRig.Wall with { X = -4, Y = 0 }, MatchRig.Wall with { X = 4, Y = 0 });
                Shot(Chest(), 20);
                break;
            default:
                if (claim == "knife from 10 m") Place(ShooterAt, ShooterAt + new Vector3(10, 0, 0));
                else Place(ShooterAt, ShooterAt + new Vector3(1.5f, 0, 0));
                shooter.CmdSetSlot(Slot.Knife);
                if (claim != "knife with no slash") shooter.CmdAnim(AnimState.KnifeA);
                if (claim == "two slashes the link bunched") shooter.CmdAnim(AnimState.KnifeB);
                rig.Step(10);
                MatchRig.Manager(Client).CmdHit(shooter.NetId, victim.NetId, 50);
                if (claim is "knife twice in a slash" or "two slashes the link bunched") MatchRig.Manager(Client).CmdHit(shooter.NetId, victim.NetId, 50);
                break;
        }
        rig.Seconds(1);

        var lost = life - victim.GetLife() - victim.GetShield();
        var warnings = string.Join("\n", rig.Host.Log.Messages(LogLevel.Warning));
        if (counted >= 0) Assert.True(counted == lost, $"{lost} damage counted, not {counted}:\n{warnings}");
        // Past the rate, only the burst the rate allows and what it refills in half a second.
        else Assert.InRange(lost, 1, 10);
        Assert.All(rig.Peers, p => Assert.Equal(victim.GetLife(), MatchRig.Player(p, "host").GetLife()));
        var refusals = rig.Host.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("SkirmGameManager::CmdHit: refused: ", StringComparison.Ordinal)).ToList();
        if (reason is null) Assert.True(refusals.Count == 0, warnings);
        else if (reason == "the round is over") Assert.Single(refusals, "SkirmGameManager::CmdHit: refused: the round is over (shooter)");
        else Assert.Single(refusals, m => m.StartsWith("SkirmGameManager::CmdHit: refused: shooter: " + reason, StringComparison.Ordinal));
    }

    /// <summary>The hits as the shooter's client reports them, then the shot at <paramref name="point"/>.</summary>
    private void Shot(Vector3 point, int damage, int hits = 1)
    {
        for (var i = 0; i < hits; i++) MatchRig.Manager(Client).CmdHit(shooter.NetId, victim.NetId, damage);
        SkirmPlayer.CmdShootCall.Send(shooter, point);
    }

    private Vector3 Chest()
    {
        var torso = victim.modelController!.GetModel()!.hitBoxes.Single(b => b.type == HitBoxType.Torse);
        return torso.ClosestPoint(torso.Transform.Position + new Vector3(0, 10, 0)) - new Vector3(0, 0.1f, 0);
    }

    private Vector3 Eye() => ShooterOnHost.Transform.Position + new Vector3(0, 1.45f, 0);

    /// <summary>Both players where they are wanted on every peer, facing each other, with the server's snapshots of them there.</summary>
    private void Place(Vector3 shooterAt, Vector3 victimAt)
    {
        // The server places them, as at a spawn: a client that moved itself so far would be put back.
        ShooterOnHost.GetComponent<SkirmNetworkTransform>()!.Teleport(shooterAt, Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0));
        victim.GetComponent<SkirmNetworkTransform>()!.Teleport(victimAt, Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2, 0, 0));
        Assert.True(rig.StepUntil(() => Vector3.Distance(ShooterOnHost.Transform.Position, shooterAt) < 0.05f
            && Vector3.Distance(MatchRig.Player(Client, "host").Transform.Position, victimAt) < 0.05f));
        rig.Seconds(0.5f);
    }
}
