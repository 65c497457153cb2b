namespace Bolvane.Game.Core;

/// <summary>An inventory slot.</summary>
public enum Slot
{
    Knife = 0,
    Primary = 1,
    Secondary = 2,
    Grenade = 3,
}
