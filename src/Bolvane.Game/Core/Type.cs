namespace Bolvane.Game.Core;

/// <summary>The kind of a hit box: named in the shooter's damage message and scaling bullet damage.</summary>
public enum Type
{
    Head = 0,
    Torse = 1,
    LegL = 2,
    LegR = 3,
    ArmL = 4,
    ArmR = 5,
}
