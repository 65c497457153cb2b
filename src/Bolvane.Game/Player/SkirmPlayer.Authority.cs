using System.Globalization;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Ui;
using Bolvane.Game.Weapons;
using Bolvane.Net;

namespace Bolvane.Game.Player;

// What the server checks before it relays a weapon a client says it took or dropped. A buy is checked
// against the same rules the buy menu applies, with the server's own copy of the player's money, which it
// charges as the buyer's machine does; equipment never travels, so that copy can only be richer.
public sealed partial class SkirmPlayer
{
    /// <summary>Seconds past the buying window a buy is still taken: the command travels while the clocks differ.</summary>
    public const int BuyGraceSeconds = 5;

    /// <summary>Drops a player may make in one second.</summary>
    public const int DropsPerSecond = 5;

    /// <summary>Weapons of one player that may lie on the map at once.</summary>
    public const int LyingPerPlayer = 8;

    /// <summary>How far from a lying weapon a player may be when it says it took it; generous, for positions a peer sees late.</summary>
    public const float PickupReach = 10f;

    /// <summary>On the server: when this player's refusals were last logged, per limit.</summary>
    public readonly RefusalLog refusals = new();

    private readonly DropLimit drops = new(DropsPerSecond);

    /// <summary>
    /// On the server: why the weapon may not be given (null when it may). A buy is charged to the server's
    /// copy of the money here. The host's own player is not checked: its inventory is this one.
    /// </summary>
    internal string? WeaponGrantRefusal(string? weapon)
    {
        if (weapon is null) return "no weapon named";
        if (ConnectionToClient is { IsLocal: true } || inventory is not { } carried) return null;
        var named = LogText.Line(weapon);
        // Every peer takes the name as its own inventory does: a template of that name, else an object of that
        // name lying on the map. Only a weapon model's name leads to a weapon either way; other objects lie
        // there too (a thrown grenade), and other templates exist, which no inventory can hold.
        if (!IsWeaponName(weapon, carried)) return named + " is not a weapon";
        // A new life's pistol, which every peer hands out itself (the owner's word may come before this
        // peer's own copy has run the restart), or a weapon already carried here: nothing new either way.
        if (weapon == carried.weaponDefault.ToString() || carried.Find(weapon) is not null) return null;
        if (LyingWeapon(weapon) is { } lying)
        {
            var distance = System.Numerics.Vector3.Distance(lying.Transform.Position, Transform.Position);
            return distance <= PickupReach ? null : named + " lies " + N((int)distance) + " m away";
        }
        var stats = WeaponTable.All.FirstOrDefault(s => s.Model.ToString() == weapon && s.Slot is Slot.Primary or Slot.Secondary);
        if (stats is null || !carried.weaponsPrefabs.Contains(weapon)) return named + " is neither for sale nor lying on the map";
        if (gameManager is { } manager && manager.ServerData.roundTime - manager.timeRemainingRound > MenuGrid.BuySeconds + BuyGraceSeconds)
            return "buying is closed for this round";
        if ((data.team == Team.Terro && weapon == "M4A1") || (data.team == Team.Counter && weapon == "AK47") || data.team == Team.Spectator)
            return weapon + " is not for team " + data.team;
        if (carried.GetMoney() < stats.Price) return weapon + " costs " + N(stats.Price) + "$, the player has " + N(carried.GetMoney()) + "$";
        carried.SetMoney(carried.GetMoney() - stats.Price);
        return null;
    }

    /// <summary>On the server: why a drop may not be relayed, with the limit it meets (null when it may).</summary>
    internal (string Limit, string Reason)? DropRefusal()
    {
        if (ConnectionToClient is { IsLocal: true }) return null;
        if (!drops.TryTake(World.Time)) return ("rate", "more than " + N(DropsPerSecond) + " drops in a second");
        var lying = World.Singletons.Get<MapManager>()?.droppeds?.Transform.Children.Count(c => Inventory.IsOwnedBy(c.GameObject.Name, NetId)) ?? 0;
        return lying >= LyingPerPlayer ? ("cap", N(lying) + " weapons of this player lie on the map already") : null;
    }

    /// <summary>Logs a refusal, once a second per limit of the command for this player.</summary>
    internal void LogRefusal(string command, string limit, string reason)
    {
        if (refusals.Due(command + " " + limit, World.Time)) World.Log.Warning("SkirmPlayer:" + command + ": " + nick.Value + ": refused: " + reason);
    }

    /// <summary>The weapon of exactly that name lying on the current map, a direct child of its group: a name is not a path.</summary>
    private Weapon? LyingWeapon(string name) =>
        World.Singletons.Get<MapManager>()?.droppeds?.Transform.Children.FirstOrDefault(c => c.GameObject.Name == name)?.GameObject.GetComponent<Weapon>();

    /// <summary>
    /// Whether the name is a weapon's: a model's name exactly as the weapon table writes it, which the
    /// inventory has a template for, alone (a template) or before a "-" (a weapon made for a player, as it lies).
    /// </summary>
    private static bool IsWeaponName(string name, Inventory carried)
    {
        var dash = name.IndexOf('-', StringComparison.Ordinal);
        var model = dash < 0 ? name : name[..dash];
        return WeaponTable.All.Any(s => s.Model.ToString() == model) && carried.weaponsPrefabs.Contains(model);
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
