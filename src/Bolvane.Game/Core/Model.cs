namespace Bolvane.Game.Core;

/// <summary>
/// A weapon model. The names, case included, are also the names of the weapon templates and objects and
/// travel as text in the weapon commands, so they must not change.
/// </summary>
public enum Model
{
    Glock = 0,
    Deagle = 1,
    AK47 = 2,
    M4A1 = 3,
    MAC10 = 4,
    Smg = 5,
    AWP = 6,
    Shotgun = 7,
    Grenade = 8,
}
