using System.Text;

namespace Bolvane.Game.Core;

/// <summary>A player's weapons, in the order they were added, and the selected slot.</summary>
public sealed class InventoryData
{
    public const string Separator = "---------------";

    public Slot slot = Slot.Secondary;

    public List<WeaponData> weapons = [];

    /// <summary>The log form: each weapon between dashed lines; the slot is left out.</summary>
    public override string ToString()
    {
        var text = new StringBuilder("Inventory: \n");
        foreach (var w in weapons)
        {
            text.Append(Separator).Append('\n')
                .Append("type: ").Append(w.type.ToString()).Append('\n')
                .Append("chargers: ").Append(w.chargers).Append('\n')
                .Append("bullets: ").Append(w.bullets).Append('\n')
                .Append(Separator);
        }
        return text.ToString();
    }
}
