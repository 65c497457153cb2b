using System.Globalization;
using Bolvane.Game.Profile;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Core;

// Hits, deaths and scores. The shooter's client finds a hit and the server judges it; every peer takes the same
// damage; only the server decides deaths, scores and round ends, and announces them.
public sealed partial class SkirmGameManager
{
    /// <summary>Money for killing an enemy.</summary>
    public const int KillMoney = 300;

    /// <summary>
    /// Armour and health are one pool: armour takes damage first while health is full, health is
    /// refilled from armour up to 100, and health may fall below 0 when the damage exceeds the pool.
    /// </summary>
    public static (int Life, int Shield) ApplyDamage(int life, int shield, int damage)
    {
        // In 64 bits, and a life held above the least an int holds: no damage may wrap round into a heal.
        var pool = (long)shield + life - damage;
        var newShield = Math.Max(0, pool - 100);
        return ((int)Math.Max(int.MinValue + 1L, pool - newShield), (int)Math.Min(int.MaxValue, newShield));
    }

    /// <summary>From the shooter's client: its own player hit another.</summary>
    public void CmdHit(uint fromPlayerId, uint toPlayerId, int damage) => CmdHitCall.Send(this, fromPlayerId, toPlayerId, damage);

    /// <summary>On the server: a hit that every peer applies (a grenade's, which the server decides itself).</summary>
    public void SendRpcHit(uint fromPlayerId, uint toPlayerId, int damage)
    {
        players?.GetPlayer(toPlayerId)?.HitSent(damage);
        RpcHitCall.Send(this, fromPlayerId, toPlayerId, damage);
    }

    private void OnCmdHit(uint fromPlayerId, uint toPlayerId, int damage)
    {
        // Only the sender's own player may be the shooter.
        if (CommandSender?.PlayerObject?.NetId != fromPlayerId)
        {
            World.Log.Warning("SkirmGameManager::CmdHit: dropped: the shooter " + fromPlayerId + " is not the player of " + CommandSender);
            return;
        }
        // Less than 1 would heal the victim.
        if (damage < 1)
        {
            World.Log.Warning("SkirmGameManager::CmdHit: dropped damage " + damage + " from " + fromPlayerId + " to " + toPlayerId);
            return;
        }
        // A shot the shooter's machine decided may arrive after its death or the round's end: it no longer counts.
        var shooter = players?.GetPlayer(fromPlayerId);
        var refusal = shooter is null ? null
            : shooter.GetTeam() == Team.Spectator ? "the shooter is a spectator"
            : shooter.GetLifeToCome() < 1 ? "the shooter is dead"
            : restarting ? "the round is over"
            : null;
        if (refusal is not null)
        {
            RefuseUnjudged(shooter!, refusal);
            return;
        }
        // The host's own player is this peer's: its hits need no judging.
        if (shooter is not null && CommandSender is { IsLocal: false })
        {
            Claim(shooter, toPlayerId, damage);
            return;
        }
        World.Log.Info("SkirmGameManager::CmdHit: " + (shooter?.Name ?? fromPlayerId.ToString(CultureInfo.InvariantCulture)) + " hit "
            + (players?.GetPlayer(toPlayerId)?.Name ?? toPlayerId.ToString(CultureInfo.InvariantCulture)) + " for " + damage.ToString(CultureInfo.InvariantCulture));
        SendRpcHit(fromPlayerId, toPlayerId, damage);
    }

    /// <summary>A hit refused before any judging (the shooter no longer fights), logged once a second per shooter and not counted.</summary>
    private void RefuseUnjudged(Player.SkirmPlayer shooter, string refusal)
    {
        if (shooter.refusals.Due("CmdHit", World.Time)) World.Log.Warning("SkirmGameManager::CmdHit: refused: " + refusal + " (" + LogText.Line(shooter.nick.Value) + ")");
    }

    private void RpcHit(uint fromPlayerId, uint toPlayerId, int damage)
    {
        var from = players?.GetPlayer(fromPlayerId);
        var to = players?.GetPlayer(toPlayerId);
        if (IsServer) to?.HitTaken(damage);
        if (from is null || to is null)
        {
            World.Log.Error("SkirmGameManager::RPCHit: toPlayer or fromPlayer == null");
            return;
        }
        if (to.GetLife() < 1) return;
        var (life, shield) = ApplyDamage(to.GetLife(), to.GetShield(), damage);
        to.SetLife(life);
        to.SetShield(shield);
        if (to.IsLocalPlayer)
        {
            bloodTweener?.PlayForward();
            ui?.hud?.UpdateLife();
        }
        ui?.hud?.OnHit(from, to);
        if (!IsServer || to.GetLife() >= 1) return;

        RpcDieCall.Send(this, fromPlayerId, toPlayerId);
        // A round already decided (a grenade's blast can still kill during the restart's delay) is won once.
        if (restarting) return;
        // Counted after the damage: the victim is already dead here.
        if (players!.GetAlive(to.GetTeam()) >= 1 && players.GetAlive() > 1) return;
        if (to.GetTeam() != from.GetTeam())
        {
            var team = from.GetTeam();
            RpcSetScoreCall.Send(this, (int)team, score[(int)team] + 1);
        }
        Restart(SameMap, RestartDelay);
    }

    private void RpcDie(uint fromPlayerId, uint toPlayerId)
    {
        var killer = players?.GetPlayer(fromPlayerId);
        var victim = players?.GetPlayer(toPlayerId);
        if (killer is null || victim is null)
        {
            World.Log.Error("SkirmGameManager::RpcDie: toPlayer or fromPlayer == null");
            return;
        }
        World.Log.Info("SkirmGameManager::RpcDie: " + killer.Name + " killed " + victim.Name);
        if (killer == victim)
        {
            ui?.MessageTopLong(MessageType.Red, "[KILL]: " + killer.Name + " killed himself, boooh !");
        }
        else
        {
            ui?.MessageTopLong(MessageType.Red, "[KILL]: " + killer.Name + " killed " + victim.Name + " !");
            if (killer.GetTeam() != victim.GetTeam())
            {
                killer.AddKills();
                if (killer.IsLocalPlayer) Cloud.Of(World)?.AddKill();
            }
        }
        // The player's own record over every game, kept on this machine.
        if (victim.IsLocalPlayer) Cloud.Of(World)?.AddDeath();
        ui?.hud?.OnKill(killer, victim);
        victim.Die(true, false);

        // Whoever was watching the victim, the victim included, watches the killer next.
        var local = LocalPlayer();
        if (local is not null && local.GetLife() <= 0 && local.GetCameraTarget() == victim)
            local.SetCameraTarget(killer.IsAlive() ? killer : null);
    }

    /// <summary>The new absolute score, so a peer that missed one is right again from the next.</summary>
    private void RpcSetScore(int team, int newScore)
    {
        if (team is < 0 or > 2)
        {
            World.Log.Error("SkirmGameManager::RpcSetScore: no team " + team);
            return;
        }
        score[team] = newScore;
        // A dedicated server has no screen: its log is where a round's winner shows.
        World.Log.Info("SkirmGameManager::RpcSetScore: " + (Team)team + " wins ! (score " + newScore + ")");
        ui?.MessageTopLong(MessageType.Info, (Team)team + " wins !");
    }

    private void RpcMessage(string? n) => ui?.MessageTopLong(MessageType.Info, n);

    private void RpcMessageRcon(string? n) => ui?.MessageTopLong(MessageType.Rcon, n);
}
