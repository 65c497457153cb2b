using System.Globalization;
using System.Numerics;
using Bolvane.Game.Player;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Core;

// The server judges every hit a client reports against what it knows: the shot it came with, the weapon
// that fired, and where the target's body was when the shooter saw it. Shooting stays instant on the
// shooter's machine; a claim the server cannot believe changes nobody's life.
public sealed partial class SkirmGameManager
{
    private readonly List<HitClaim> claims = [];
    private readonly List<HitClaim> judged = [];
    private readonly Dictionary<uint, int> hitsPerTarget = [];
    private double nextSnapshot;

    /// <summary>On the server: hits refused since the server started.</summary>
    public int RefusedHits { get; private set; }

    /// <summary>On the server: a hit a client reported, judged at once for the knife, else when its shot arrives.</summary>
    private void Claim(SkirmPlayer shooter, uint toPlayerId, int damage)
    {
        if (shooter.GetSlotToCome() == Slot.Knife)
        {
            JudgeStrike(shooter, toPlayerId, damage);
            return;
        }
        claims.Add(new HitClaim(shooter.NetId, toPlayerId, damage, World.TimeAsDouble));
    }

    /// <summary>
    /// On the server: a shot of <paramref name="shooter"/> struck <paramref name="point"/>; the hits it reported
    /// before it are judged now. <paramref name="admitted"/> is false for a shot past the weapon's rate.
    /// </summary>
    public void JudgeShot(SkirmPlayer shooter, Vector3 point, bool admitted)
    {
        judged.Clear();
        for (var i = claims.Count - 1; i >= 0; i--)
        {
            if (claims[i].From != shooter.NetId) continue;
            judged.Insert(0, claims[i]);
            claims.RemoveAt(i);
        }
        if (judged.Count == 0) return;

        var weapon = shooter.FiringStats();
        var name = weapon?.Model.ToString() ?? SkirmPlayer.KnifeName;
        var roundTrip = shooter.ConnectionToClient?.RoundTripTime ?? 0;
        var feet = shooter.Transform.Position;
        var slack = HitRules.ShooterSlack(roundTrip);
        // The shooter's own distance runs from behind its muzzle, which sits about at this height.
        var distance = Vector3.Distance(feet + new Vector3(0, HitRules.EyeHeights[1], 0), point);
        var perTarget = hitsPerTarget;
        perTarget.Clear();
        foreach (var claim in judged)
        {
            var target = players?.GetPlayer(claim.To);
            var refusal = weapon is null || !weapon.IsFirearm ? "no shot"
                : !admitted ? "faster than " + name + " fires"
                : distance > weapon.Range + slack ? "out of reach"
                : (perTarget[claim.To] = perTarget.GetValueOrDefault(claim.To) + 1) > weapon.BulletsPerFire ? "no shot"
                : target is null ? null
                : target.GetTeam() == shooter.GetTeam() ? "a teammate"
                : claim.Damage > HitRules.MaxDamage(weapon.BulletDamage, weapon.BulletDamageOverDistance, distance - slack - 1f) ? "more damage than " + name + " does"
                : SeenRefusal(shooter, target, weapon, point, roundTrip);
            if (refusal is not null) Refuse(shooter, target, refusal);
            else Accept(shooter, claim);
        }
    }

    /// <summary>Why the target was not where the shot says the shooter saw it, or behind the map; null when it was there.</summary>
    private string? SeenRefusal(SkirmPlayer shooter, SkirmPlayer target, WeaponStats weapon, Vector3 point, double roundTrip)
    {
        // A player the server has no body of (none shown yet) is taken at the shooter's word, as before.
        if (target.hitHistory is not { Count: > 0 } history) return null;
        var (from, to) = HitRules.Window(World.TimeAsDouble, roundTrip);
        var feet = shooter.Transform.Position;
        var tolerance = HitRules.BodyTolerance + HitRules.LinkMargin(roundTrip);
        // The point is where this pellet struck; with several pellets it is where the last one ended, and the
        // others parted from it by up to the spread.
        var spread = weapon.BulletsPerFire > 1
            ? HitRules.PelletAngle(weapon.PrecisionAngle, weapon.PrecisionRunningFactor, Math.Min(HitRules.TopSpeed, shooter.hitHistory?.Velocity(World.TimeAsDouble - 0.3).Length() ?? HitRules.TopSpeed) + 1f)
            : 0f;
        // A single pellet's point is where it struck the body: on it, not merely in line with it.
        if (spread == 0) return history.Nearest(from, to, point) <= tolerance ? SeenOrBlocked(shooter, point, roundTrip) : NotWhere(shooter, target, history, from, to, point);
        foreach (var height in HitRules.EyeHeights)
        {
            var eye = feet + new Vector3(0, height, 0);
            var along = point - eye;
            var length = along.Length();
            if (length < 1e-4f) continue;
            var direction = along / length;
            var reach = tolerance + Vector3.Distance(eye, target.Transform.Position) * spread;
            if (!history.Meets(from, to, eye, eye + direction * weapon.Range, reach)) continue;
            return SeenOrBlocked(shooter, eye + direction * Vector3.Dot(target.Transform.Position + new Vector3(0, 1, 0) - eye, direction), roundTrip);
        }
        return NotWhere(shooter, target, history, from, to, point);
    }

    private string? SeenOrBlocked(SkirmPlayer shooter, Vector3 spot, double roundTrip) => SeenFromSomewhere(shooter, spot, roundTrip) ? null : "through the map";

    private static string NotWhere(SkirmPlayer shooter, SkirmPlayer target, HitBoxHistory history, double from, double to, Vector3 point)
    {
        // How far off the point was, for an admin reading the log: a fraction of a metre is a slow link, metres a forgery.
        var off = history.Nearest(from, to, point);
        return "not where " + shooter.Name + " saw " + target.Name + " (" + off.ToString("0.0", CultureInfo.InvariantCulture) + " m off)";
    }

    /// <summary>
    /// Whether the spot was in sight from anywhere the shooter may have stood: the server holds it a little
    /// behind, so a shooter stepping out from a corner shoots from a place further along its way, which the
    /// server does not have yet; and its muzzle is a little off its middle.
    /// </summary>
    private bool SeenFromSomewhere(SkirmPlayer shooter, Vector3 spot, double roundTrip)
    {
        if (World.Singletons.Get<MapManager>() is not { } maps) return true;
        var feet = shooter.Transform.Position;
        var velocity = shooter.hitHistory?.Velocity(World.TimeAsDouble - HitRules.LeadSeconds) ?? Vector3.Zero;
        var lead = new Vector3(velocity.X, 0, velocity.Z) * HitRules.ShooterLag(roundTrip);
        var reach = HitRules.MuzzleReach + HitRules.LinkMargin(roundTrip);
        foreach (var along in HitRules.LeadSteps)
            foreach (var height in HitRules.EyeHeights)
                foreach (var around in HitRules.Around)
                    if (!maps.Blocks(feet + lead * along + new Vector3(0, height, 0) + around * reach, spot, HitRules.TargetSkin)) return true;
        return false;
    }

    /// <summary>A knife strike: a slash before it, within the blade's reach of where the target was, no more than the knife does.</summary>
    private void JudgeStrike(SkirmPlayer shooter, uint toPlayerId, int damage)
    {
        var target = players?.GetPlayer(toPlayerId);
        var knife = shooter.modelController?.GetModel()?.knife;
        var power = knife?.power ?? 50;
        var roundTrip = shooter.ConnectionToClient?.RoundTripTime ?? 0;
        var (from, to) = HitRules.Window(World.TimeAsDouble, roundTrip);
        var reach = Knife.Reach + HitRules.KnifeArm + HitRules.ShooterSlack(roundTrip);
        var chest = shooter.Transform.Position + new Vector3(0, 1, 0);
        var refusal = target is null ? null
            : target.GetTeam() == shooter.GetTeam() ? "a teammate"
            : damage > power ? "more damage than " + SkirmPlayer.KnifeName + " does"
            : target.hitHistory is { Count: > 0 } history && history.Nearest(from, to, chest) > reach ? "out of reach"
            : shooter.TakeSlash(toPlayerId);
        var claim = new HitClaim(shooter.NetId, toPlayerId, damage, World.TimeAsDouble);
        if (refusal is not null) Refuse(shooter, target, refusal);
        else Accept(shooter, claim);
    }

    private void Accept(SkirmPlayer shooter, HitClaim claim)
    {
        World.Log.Info("SkirmGameManager::CmdHit: " + shooter.Name + " hit " + (players?.GetPlayer(claim.To)?.Name ?? claim.To.ToString(CultureInfo.InvariantCulture)) + " for " + claim.Damage.ToString(CultureInfo.InvariantCulture));
        SendRpcHit(claim.From, claim.To, claim.Damage);
    }

    /// <summary>Counts a refused hit and logs it, once a second per shooter and reason.</summary>
    private void Refuse(SkirmPlayer shooter, SkirmPlayer? target, string reason)
    {
        // Just after a restart every body was moved: a hit that does not fit is one of the round before, still on its way.
        if (RoundAge() < HitRules.FreshRoundSeconds)
        {
            RefuseUnjudged(shooter, "the round is over");
            return;
        }
        RefusedHits++;
        shooter.refusedHits++;
        var kind = reason.StartsWith("not where", StringComparison.Ordinal) ? "not where" : reason;
        if (!shooter.refusals.Due("CmdHit " + kind, World.Time)) return;
        World.Log.Warning("SkirmGameManager::CmdHit: refused: " + LogText.Line(shooter.Name) + ": " + LogText.Line(reason) +
            (target is null || reason.Contains(target.Name, StringComparison.Ordinal) ? "" : " (target " + LogText.Line(target.Name) + ")") +
            " (" + shooter.refusedHits.ToString(CultureInfo.InvariantCulture) + " refused in all)");
    }

    /// <summary>On the server: hits whose shot never came are refused; every body's place is kept for the next hits.</summary>
    protected override void LateUpdate()
    {
        if (!IsServer || players is null) return;
        var now = World.TimeAsDouble;
        if (claims.Count > 0 && now - claims[0].At > HitRules.ClaimSeconds)
        {
            foreach (var claim in claims.Where(c => now - c.At > HitRules.ClaimSeconds).ToList())
            {
                claims.Remove(claim);
                if (players.GetPlayer(claim.From) is { } shooter) Refuse(shooter, players.GetPlayer(claim.To), "no shot");
            }
        }
        // Snapshots are an interval apart: most frames have none due.
        if (now < nextSnapshot) return;
        nextSnapshot = now + HitBoxHistory.Interval - 1e-6;
        foreach (var player in players.Get()) player.RecordHitBoxes(now);
    }
}
