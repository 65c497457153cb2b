namespace Bolvane.Game.Core;

/// <summary>Which animation set a body uses: the one of the weapon it holds, or the knife's.</summary>
public enum AnimType
{
    Knife = 0,
    Handgun = 1,
    Assault = 2,
    Rifle = 3,
    Machinegun = 4,
}
