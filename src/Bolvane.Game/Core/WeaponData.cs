namespace Bolvane.Game.Core;

/// <summary>One weapon's ammunition, as held in an inventory record.</summary>
public sealed class WeaponData
{
    /// <summary>Which weapon this belongs to; the weapon writes its own model here.</summary>
    public Model type;

    /// <summary>Spare magazines.</summary>
    public int chargers;

    /// <summary>Rounds in the loaded magazine.</summary>
    public int bullets;
}
