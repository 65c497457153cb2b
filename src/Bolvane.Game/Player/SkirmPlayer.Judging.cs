using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Player;

// What the server keeps of a player to judge the hits it reports and the hits on it: where its body was,
// the slot its commands have chosen, and its knife slashes.
public sealed partial class SkirmPlayer
{
    /// <summary>On the server: where this player's hit boxes were over the last second.</summary>
    public HitBoxHistory? hitHistory;

    /// <summary>Slashes kept waiting for their strikes at the most.</summary>
    private const int MaxSlashes = 8;

    /// <summary>What the log calls the knife.</summary>
    public const string KnifeName = "Knife";

    /// <summary>On the server: hits of this player the server refused.</summary>
    public int refusedHits;

    // The slot a change already sent puts the player in, and a weapon given: the server's own peer applies them
    // after the frame's other commands.
    private Slot? slotOnItsWay;
    private Core.Model? weaponOnItsWay;

    // The slashes whose strikes may still come, oldest first, each with the bodies it struck.
    private readonly List<(double At, HashSet<uint> Struck)> slashes = [];
    private RateLimit? slashLimit;

    /// <summary>The slot the player holds, or is on its way to.</summary>
    public Slot GetSlotToCome() => slotOnItsWay ?? inventory?.GetSlot() ?? Slot.Knife;

    /// <summary>
    /// The values of the weapon in the slot the player holds or is on its way to, the weapon a buy or pickup is
    /// bringing included; null for the knife and an empty slot. The server's own table, whatever the client has.
    /// </summary>
    public WeaponStats? FiringStats()
    {
        var slot = GetSlotToCome();
        if (weaponOnItsWay is { } coming && WeaponTable.Of(coming).Slot == slot) return WeaponTable.Of(coming);
        return inventory?.GetWeapon(slot) is { } weapon ? WeaponTable.Of(weapon.model) : null;
    }

    /// <summary>On the server: a weapon the player was given, which its peer puts in the hand after the frame's other commands.</summary>
    private void WeaponComing(string weapon)
    {
        var model = weapon.Split('-')[0];
        weaponOnItsWay = Enum.TryParse<Core.Model>(model, out var m) && Enum.IsDefined(m) && m.ToString() == model ? m : null;
    }

    /// <summary>On the server: a snapshot of the shown body, while the player is alive.</summary>
    public void RecordHitBoxes(double now)
    {
        if (!IsAlive() || modelController?.GetModel() is not { } model || !model.GameObject.ActiveInHierarchy) return;
        (hitHistory ??= new HitBoxHistory()).Record(now, model.hitBoxes);
    }

    /// <summary>
    /// On the server: a knife slash began. No more slashes count than a knife swings, with room for what the
    /// link bunches: two slashes a swing apart can arrive closer than that.
    /// </summary>
    private void SlashBegan()
    {
        var now = World.TimeAsDouble;
        var rate = (float)(1 / HitRules.SlashInterval);
        var burst = 1 + (int)MathF.Ceiling(rate * HitRules.Bunching(ConnectionToClient?.RoundTripTime ?? 0));
        if (slashLimit is null || slashLimit.Burst != burst) slashLimit = new RateLimit(rate, burst);
        if (!slashLimit.Take(World.Time)) return;
        slashes.RemoveAll(s => now - s.At > HitRules.SlashSeconds);
        if (slashes.Count >= MaxSlashes) slashes.RemoveAt(0);
        slashes.Add((now, []));
    }

    /// <summary>
    /// On the server: whether a knife strike on <paramref name="target"/> belongs to a slash; null when it does,
    /// else why not. Each slash strikes a body once; the oldest slash that has not struck it takes the strike.
    /// </summary>
    public string? TakeSlash(uint target)
    {
        var now = World.TimeAsDouble;
        slashes.RemoveAll(s => now - s.At > HitRules.SlashSeconds);
        if (slashes.Count == 0) return "no shot";
        foreach (var (_, struck) in slashes)
            if (struck.Add(target)) return null;
        return "faster than " + KnifeName + " fires";
    }
}
