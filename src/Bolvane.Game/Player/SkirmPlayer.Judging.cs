using Bolvane.Game.Core;

namespace Bolvane.Game.Player;

// What the server keeps of a player to judge the hits it reports and the hits on it: where its body was,
// the slot its commands have chosen, and its knife slashes.
public sealed partial class SkirmPlayer
{
    /// <summary>On the server: where this player's hit boxes were over the last second.</summary>
    public HitBoxHistory? hitHistory;

    /// <summary>What the log calls the knife.</summary>
    public const string KnifeName = "Knife";

    /// <summary>On the server: hits of this player the server refused.</summary>
    public int refusedHits;

    // The slot a change already sent puts the player in: the server's own peer applies it after the frame's other commands.
    private Slot? slotOnItsWay;

    private double slashAt = double.NegativeInfinity;
    private readonly HashSet<uint> slashed = [];

    /// <summary>The slot the player holds, or is on its way to.</summary>
    public Slot GetSlotToCome() => slotOnItsWay ?? inventory?.GetSlot() ?? Slot.Knife;

    /// <summary>The weapon in the slot the player holds or is on its way to; null for the knife and an empty slot.</summary>
    public Weapons.Weapon? FiringWeapon() => inventory?.GetWeapon(GetSlotToCome());

    /// <summary>On the server: a snapshot of the shown body, while the player is alive.</summary>
    public void RecordHitBoxes(double now)
    {
        if (!IsAlive() || modelController?.GetModel() is not { } model || !model.GameObject.ActiveInHierarchy) return;
        (hitHistory ??= new HitBoxHistory()).Record(now, model.hitBoxes);
    }

    /// <summary>On the server: a knife slash began; one that comes sooner after the last than a slash lasts opens no new strike.</summary>
    private void SlashBegan()
    {
        var now = World.TimeAsDouble;
        if (now - slashAt < HitRules.SlashInterval) return;
        slashAt = now;
        slashed.Clear();
    }

    /// <summary>
    /// On the server: whether a knife strike on <paramref name="target"/> belongs to a slash; null when it does,
    /// else why not. Each slash strikes a body once.
    /// </summary>
    public string? TakeSlash(uint target)
    {
        if (World.TimeAsDouble - slashAt > HitRules.SlashSeconds) return "no shot";
        return slashed.Add(target) ? null : "faster than " + KnifeName + " fires";
    }
}
