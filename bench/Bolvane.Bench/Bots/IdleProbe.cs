using System.Numerics;
using Bolvane.Game.Core;
using Bolvane.Game.Player;

namespace Bolvane.Bench.Bots;

/// <summary>
/// Looks every half second for a bot that has an enemy in plain view (eye to eye, nothing of the map
/// between) within reach and has not fired for a while, and counts those moments by what the bot was
/// doing: the engage rule's faults show up here.
/// </summary>
public sealed class IdleProbe
{
    public const float Reach = 20f;
    public const float IdleSeconds = 3f;

    private readonly Dictionary<BotBrain, (int Shots, float At)> lastShot = [];

    public Dictionary<string, int> Reasons { get; } = [];

    public int Samples { get; private set; }

    public void Look(IEnumerable<BotBrain> brains)
    {
        foreach (var brain in brains)
        {
            var world = brain.World;
            if (brain.gameManager?.players is not { } players || players.GetLocalPlayer() is not { } me || me.IsDead() || me.GetTeam() == Team.Spectator) continue;
            var now = world.Time;
            if (!lastShot.TryGetValue(brain, out var last) || last.Shots != brain.ShotsFired || me.GetInventory()?.GetSlot() == Slot.Knife && brain.Target is not null)
                lastShot[brain] = last = (brain.ShotsFired, now);
            if (now - last.At < IdleSeconds) continue;
            var eye = me.Transform.Position + new Vector3(0, BotBrain.EyeHeight, 0);
            foreach (var other in players.Get())
            {
                if (other == me || other.IsDead() || other.GetTeam() is Team.Spectator || other.GetTeam() == me.GetTeam()) continue;
                var to = other.Transform.Position + new Vector3(0, BotBrain.EyeHeight, 0) - eye;
                var distance = to.Length();
                if (distance > Reach || distance < 0.5f || world.Physics.Raycast(eye, to / distance, out _, distance, BotBrain.SolidMask)) continue;
                Samples++;
                var weapon = me.GetInventory()?.GetWeapon();
                var reason = brain.Target is null ? "sees nobody" : brain.Target != other ? "fights another" : "sees it, no shot";
                reason += weapon is null ? ", knife" : weapon.GetBullets() == 0 && weapon.GetChargers() == 0 ? ", gun spent" : weapon.nextFireTime > now ? ", weapon blocked" : "";
                Reasons[reason] = Reasons.GetValueOrDefault(reason) + 1;
                break;
            }
        }
    }
}
